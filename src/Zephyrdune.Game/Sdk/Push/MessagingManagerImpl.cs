using System.Collections;
using Zephyrdune.Game.App;
using Zephyrdune.Game.UI.Events;
using Zephyrdune.Platform.Push;

namespace Zephyrdune.Game.Sdk.Push;

/// <summary>
/// Announces the device's push token to the maker API once per run of the app, when the hub asks for it and the
/// cloud platform passed its check at start, and passes the body of each arriving push message to a string event.
/// </summary>
public sealed class MessagingManagerImpl
{
    /// <summary>Path of the registration under the maker API base URL.</summary>
    public const string PUSH_REGISTER_API = PushRegistration.PUSH_REGISTER_API;

    /// <summary>Tag of the push messaging.</summary>
    public const string TAG = "[FIREBASE]";

    private StringEvent? messageNotifyEvent;
    private string? token;
    private string vtuid = "";
    private bool isInitCall;
    private GameInfo? gameInfo;
    private GameApplication? _hub;

    /// <summary>The latest push token; null until the client gave one.</summary>
    public string? Token => token;

    /// <summary>True once the start was asked for; it stays set even when the start stopped.</summary>
    public bool IsInitCall => isInitCall;

    /// <summary>Follows the hub: its build configuration, its device uid and its push-registration check.</summary>
    public void Init()
    {
        _hub = GameApplication.Instance;
        if (_hub is null)
        {
            Logger.Error("The application hub must exist before push messaging starts", TAG);
            return;
        }
        _hub.OnInitialize += Initialize;
        _hub.OnSetVTUID += SetUserID;
        _hub.OnRegisterPN += OnInitializeFireBaseMessenger;
    }

    /// <summary>Stops following the hub and the push client.</summary>
    public void Shutdown()
    {
        if (_hub is not null)
        {
            _hub.OnInitialize -= Initialize;
            _hub.OnSetVTUID -= SetUserID;
            _hub.OnRegisterPN -= OnInitializeFireBaseMessenger;
        }
        PushClient.TokenReceived -= OnTokenReceived;
        PushClient.MessageReceived -= OnMessageReceived;
    }

    public void Initialize() => gameInfo = _hub?.gameInfo;

    public void SetUserID(string VTUID) => vtuid = VTUID ?? "";

    public void SetGameInfo(GameInfo info) => gameInfo = info;

    public void SetMessageNotifyEvent(StringEvent? notifyEvent) => messageNotifyEvent = notifyEvent;

    /// <summary>The start: at most one attempt per process, and none unless the cloud platform is enabled.</summary>
    public void OnInitializeFireBaseMessenger()
    {
        if (isInitCall)
            return;
        isInitCall = true;
        if (_hub is not { isFirebaseEnabled: true })
            return;
        InitFirebaseDelegate();
        _hub.StartRoutine(StartRegisterPN());
    }

    /// <summary>Installs the token and message handlers on the push client.</summary>
    public void InitFirebaseDelegate()
    {
        PushClient.TokenReceived += OnTokenReceived;
        PushClient.MessageReceived += OnMessageReceived;
    }

    /// <summary>Waits, without a time limit, for the device uid and the token, then registers once.</summary>
    public IEnumerator StartRegisterPN()
    {
        while (string.IsNullOrEmpty(vtuid) || string.IsNullOrEmpty(token))
            yield return null;
        yield return PushRegistration.Send(token, vtuid, _hub?.GetVantoroToken());
    }

    public void OnTokenReceived(object? sender, PushTokenEventArgs e) => token = e.Token;

    public void OnMessageReceived(object? sender, PushMessageEventArgs e) => PushRegistration.RaiseBody(messageNotifyEvent, e.Message);
}
