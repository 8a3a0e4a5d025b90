using System.Collections;
using Zephyrdune.Game.UI.Events;
using Zephyrdune.Platform.Dependencies;
using Zephyrdune.Platform.Push;

namespace Zephyrdune.Game.Sdk.Push;

/// <summary>
/// The older push component: set up by the boot component with the build configuration and device uid, it runs the
/// cloud platform's dependency check itself and registers the token once. Nothing in the game starts it.
/// </summary>
public sealed class FireBaseMgr : SingletonPersistent<FireBaseMgr>
{
    /// <summary>Tag of the component's lines.</summary>
    public const string TAG = "[FIREBASE]";

    /// <summary>Receives push message bodies when set.</summary>
    public StringEvent? MessageNotifyEvent;

    private bool isSetUp;
    private bool isInitCall;
    private GameInfo? gameInfo;
    private string vtuid = "";
    private volatile string? token;

    /// <summary>Takes the build configuration and device uid; only the first call counts.</summary>
    public void SetupInfo(GameInfo gameInfo, string VTUID)
    {
        if (isSetUp)
            return;
        this.gameInfo = gameInfo;
        vtuid = VTUID ?? "";
        isSetUp = true;
    }

    /// <summary>Once per process: the dependency check (whose answer installs the handlers on a worker thread) and, at once, the registration routine.</summary>
    public void OnInitializeFireBaseMessenger()
    {
        if (isInitCall)
            return;
        isInitCall = true;
        Logger.Info("Checking the cloud platform's dependencies", TAG);
        DependencyCheck.CheckAndFixDependenciesAsync().ContinueWith(check =>
        {
            if (check.IsCompletedSuccessfully && check.Result == DependencyStatus.Available)
                InitFirebaseDelegate();
            else
                Logger.Error("Could not resolve all Firebase dependencies: " + (check.IsCompletedSuccessfully ? check.Result.ToString() : check.Exception?.GetBaseException().Message), TAG);
        }, TaskScheduler.Default);
        StartRoutine(StartRegisterPN());
    }

    /// <summary>Installs the token and message handlers on the push client.</summary>
    public void InitFirebaseDelegate()
    {
        PushClient.TokenReceived += OnTokenReceived;
        PushClient.MessageReceived += OnMessageReceived;
        Logger.Info("Push handlers installed", TAG);
    }

    /// <summary>Waits for the set-up and the token, then registers once.</summary>
    public IEnumerator StartRegisterPN()
    {
        while (!isSetUp || string.IsNullOrEmpty(token))
            yield return null;
        yield return PushRegistration.Send(token, vtuid, gameInfo?.vantoroToken,
            ok => Logger.Info(ok ? "Push registration done" : "Push registration failed", TAG));
    }

    public void OnTokenReceived(object? sender, PushTokenEventArgs e)
    {
        token = e.Token;
        Logger.Info("Push token received", TAG);
    }

    public void OnMessageReceived(object? sender, PushMessageEventArgs e) => PushRegistration.RaiseBody(MessageNotifyEvent, e.Message);

    protected override void OnDestroy()
    {
        PushClient.TokenReceived -= OnTokenReceived;
        PushClient.MessageReceived -= OnMessageReceived;
    }
}
