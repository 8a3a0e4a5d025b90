using System.Collections;
using Zephyrdune.Engine;
using Zephyrdune.Game.Sdk;

namespace Zephyrdune.Game.App;

/// <summary>The boot component: holds the build configuration and the maker API's base address, runs the start-up
/// sequence, and applies each delivered game configuration.</summary>
public class Boot : SingletonPersistent<Boot>
{
    private static string _baseApiUrl = "http://127.0.0.1:5080/sdk/";
    private bool _started;

    /// <summary>The maker API base URL, ending in "/"; a deployment setting (the desktop sets it at start).</summary>
    public static string BASE_API_URL
    {
        get => _baseApiUrl;
        set => _baseApiUrl = Request.WithTrailingSlash(value);
    }

    /// <summary>The build configuration; the start refuses to proceed without one.</summary>
    public GameInfo? gameInfo;

    /// <summary>True once the start-up sequence ran to its end.</summary>
    public bool HasStarted => _started;

    protected override void Start()
    {
        if (gameInfo is null)
            throw new InvalidOperationException("Please add your GameInfo object to run the game");
        StartRoutine(StartSequence(gameInfo));
    }

    /// <summary>The start-up sequence: device identity, analytics, registration and remote configuration.</summary>
    protected virtual IEnumerator StartSequence(GameInfo info)
    {
        VantoroSDK.SetupSoundModeDetector();
        VantoroSDK.StartListeningSoundModeChange();
        var tracking = TrackingManager.Instance;
        tracking.Initialize(info);
        var hub = GameApplication.Instance;
        hub?.Initialize(info);

        var device = DeviceInfo.Instance;
        var deviceLoaded = false;
        device.Init(() => deviceLoaded = true);
        // A device identity initialised earlier does not call back again.
        yield return new WaitUntil(() => deviceLoaded || device.isInitialized);
        OnVTUIDCallback(device.VTUID);
        hub?.SetUserID(device.VTUID);

        VantoroSDK.RequestAppSetId();
        yield return new WaitUntil(device.HasAppSetId);

        tracking.SendEvent("vtsdk_open");
        if (hub is not null)
            yield return hub.RunStartLoadFunctions();
        tracking.SendEvent("vtsdk_boot_start");
        hub?.Init();
        device.TrackFirstOpen();

        var remoteConfig = RemoteConfig.Instance;
        if (VantoroSDK.IsInternetConnected())
        {
            if (device.ShouldReAuthen)
                yield return device.RequestingVTUID(info, false);
            yield return remoteConfig.StartLoadingConfig(info, OnGameConfigResponse);
        }
        else
        {
            var buildChanged = OfflineData.GetString(RemoteConfig.BuildNumberKey) != info.buildNumber;
            yield return remoteConfig.LoadOfflineConfig(OnGameConfigResponse, buildChanged);
        }

        OfflineData.SetString(RemoteConfig.BuildNumberKey, info.buildNumber ?? "");
        tracking.SendEvent("vtsdk_boot_end");
        _started = true;
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus && _started && gameInfo is not null && VantoroSDK.IsInternetConnected())
            StartRoutine(CheckAgain(gameInfo));
    }

    private IEnumerator CheckAgain(GameInfo info)
    {
        var device = DeviceInfo.Instance;
        if (device.ShouldReAuthen)
            yield return device.RequestingVTUID(info, false);
        yield return RemoteConfig.Instance.StartCheckingNewConfig(info, OnGameConfigResponse);
    }

    /// <summary>The answer to a known device uid: analytics takes it.</summary>
    public virtual void OnVTUIDCallback(string VTUID) => TrackingManager.Instance.SetVTUID(VTUID);

    /// <summary>The hook of every remote-configuration routine; runs for each configuration delivered, so more than once per process.</summary>
    public virtual void OnGameConfigResponse(GameConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        TrackingManager.Instance.SetCFGID(config.cfgId);
        OfflineData.SetString("CFGID", config.cfgId);
    }
}
