using System.Collections;
using Newtonsoft.Json;
using Zephyrdune.Engine;
using Zephyrdune.Game.App;
using Zephyrdune.Platform.Social;

namespace Zephyrdune.Game.Sdk.Startup;

/// <summary>
/// The social start-up step: initialises the social-network SDK and reports the app's activation (again at every
/// return to the foreground once the hub has loaded), and mirrors every analytics event as a social app event.
/// </summary>
public sealed class FacebookManagerImpl
{
    private static readonly JsonSerializerSettings ReadSettings = new()
    {
        DateParseHandling = DateParseHandling.None,
        TypeNameHandling = TypeNameHandling.None,
        MetadataPropertyHandling = MetadataPropertyHandling.Ignore,
    };

    // Reused for every event and emptied after use; events are mirrored one at a time on the main thread.
    private readonly Dictionary<string, object> sendParameters = new(StringComparer.Ordinal);
    private TrackingManager? _tracking;

    /// <summary>Adds the start-up step to the hub's start-load routines and follows the analytics events.</summary>
    public void Init()
    {
        if (GameApplication.Instance is { } hub)
            hub.AddStartLoadFunction(WaitStart);
        else
            Logger.Error("The application hub must exist before the social start-up step is added");
        _tracking = TrackingManager.Instance;
        _tracking.OnSendEvent += SendFBEvent;
    }

    /// <summary>Stops following the analytics events.</summary>
    public void Shutdown()
    {
        if (_tracking.IsAlive())
            _tracking.OnSendEvent -= SendFBEvent;
        _tracking = null;
    }

    /// <summary>Initialises the SDK and waits, frame by frame, until that completes.</summary>
    public IEnumerator WaitStart()
    {
        var hasDone = false;
        InitFacebook(() => hasDone = true);
        while (!hasDone)
            yield return null;
    }

    /// <summary>Initialises the SDK when needed, reports the app's activation, then calls back.</summary>
    public void InitFacebook(Action? callback)
    {
        if (!SocialSdk.IsInitialized)
        {
            SocialSdk.Init(() =>
            {
                SocialSdk.ActivateApp();
                callback?.Invoke();
            });
            return;
        }
        SocialSdk.ActivateApp();
        callback?.Invoke();
    }

    /// <summary>At a return to the foreground after the hub's load routines: initialises (if needed) and reports the activation again.</summary>
    public void OnApplicationPause(bool pauseStatus)
    {
        if (!pauseStatus && GameApplication.Instance is { hasLoaded: true })
            InitFacebook(null);
    }

    /// <summary>Logs the analytics event as a social app event whose parameters are the payload's non-null members.</summary>
    public void SendFBEvent(string eventName, TrackBaseData? eventValue)
    {
        if (!SocialSdk.IsInitialized)
            return;
        if (eventValue is null)
        {
            SocialSdk.LogAppEvent(eventName);
            return;
        }
        Dictionary<string, object?>? members = null;
        try
        {
            members = JsonConvert.DeserializeObject<Dictionary<string, object?>>(JsonUtil.ToJson(eventValue), ReadSettings);
        }
        catch (Exception ex)
        {
            Log.Error(ex.Message);
        }
        sendParameters.Clear();
        foreach (var (name, value) in members ?? [])
        {
            if (value is not null)
                sendParameters[name] = value;
        }
        if (sendParameters.Count == 0)
        {
            SocialSdk.LogAppEvent(eventName);
            return;
        }
        try
        {
            SocialSdk.LogAppEvent(eventName, null, sendParameters);
        }
        catch (Exception ex)
        {
            Log.Error(ex.Message);
        }
        sendParameters.Clear();
    }
}
