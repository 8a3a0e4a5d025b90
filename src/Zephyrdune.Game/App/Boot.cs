using System.Collections;
using System.Globalization;
using Zephyrdune.Engine;
using Zephyrdune.Game.Sdk;
using Zephyrdune.Game.Sdk.Push;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Game.App;

/// <summary>The boot component: carries the program from its first frame to its first game screen (device identity,
/// analytics, splash, remote configuration, splash minimum, the game's screens) and then re-runs the network services
/// when the application regains focus. Subclasses add their steps through the virtual hooks.</summary>
public class Boot : SingletonPersistent<Boot>
{
    /// <summary>Path of the SDK's default splash.</summary>
    public const string DefaultSplashPath = "UI/Views/Splash";

    /// <summary>The splash stays at least this long, in seconds.</summary>
    public const float SplashMinimumSeconds = 3f;

    /// <summary>Conversion-value thresholds of the first day's ad revenue.</summary>
    public static readonly float[] LTV_BIN = BuildLtvBins();

    private static string _baseApiUrl = "http://127.0.0.1:5080/sdk/";
    private static List<Action<AuthorizationTrackingStatus>>? authorizationStatusDelegates;

    /// <summary>The maker API base URL, ending in "/"; a deployment setting (the desktop sets it at start).</summary>
    public static string BASE_API_URL
    {
        get => _baseApiUrl;
        set => _baseApiUrl = Request.WithTrailingSlash(value);
    }

    /// <summary>The build configuration; the start refuses to proceed without one.</summary>
    public GameInfo? gameInfo;

    /// <summary>The configuration is never fetched from the network.</summary>
    public bool ForceTestOfflineData;

    /// <summary>Start the ads in the last step of the start routine.</summary>
    public bool SetupAdsAtStart = true;

    /// <summary>Show the banner once the ads are initialised in that step.</summary>
    public bool ShowBannerAfterLoad = true;

    /// <summary>The last sound mode the platform reported.</summary>
    public string soundMode = "";

    /// <summary>A new sound mode waits to be reported.</summary>
    public bool soundModeChanged;

    /// <summary>The first start of the program on this device, in milliseconds since 1970.</summary>
    public long installTime;

    /// <summary>The lifetime ad revenue changed since the last conversion-value update.</summary>
    public bool dirtyLTV;

    /// <summary>This start stored a new install time.</summary>
    public bool newInstall;

    private bool isBootLoaded;
    private bool _startRan;

    /// <summary>Connectivity as last seen by the component.</summary>
    public bool IsInternetConnected { get; set; }

    /// <summary>True from the end of the start routine on.</summary>
    public bool IsBootLoaded => isBootLoaded;

    /// <summary>True once the start-up sequence ran to its end.</summary>
    public bool HasStarted => isBootLoaded;

    /// <summary>The analytics payload of "vtsdk_boot_end".</summary>
    public sealed class TrackBootEndData : TrackBaseData
    {
        public int boot_time;
    }

    /// <summary>The analytics payload of "vtsdk_audio_sound_mode".</summary>
    public sealed class TrackSoundModeData : TrackBaseData
    {
        public string sound_mode = "";
    }

    /// <summary>The analytics payload of "vtsdk_att_authorization_tracking_status".</summary>
    public sealed class TrackAuthorizationTrackingStatusData : TrackBaseData
    {
        public string status = "";
    }

    protected override void OnAwake()
    {
        IsInternetConnected = false;
        OnCreated();
    }

    /// <summary>The creation hook of subclasses; runs right after the base's.</summary>
    protected virtual void OnCreated()
    {
    }

    protected override void Start()
    {
        if (IsDuplicate || _startRan)
            return;
        if (gameInfo is null)
            throw new InvalidOperationException("Please add your GameInfo object to run the game");
        _startRan = true;
        InternalInit();
        StartRoutine(StartLoadingGame(DefaultSplashPath));
    }

    /// <summary>Install time, the sound-mode detector, then the base components.</summary>
    protected virtual void InternalInit()
    {
        SetupInstallTime();
        VantoroSDK.SetupSoundModeDetector();
        InitBaseComponents();
    }

    /// <summary>Starts analytics with the build configuration (the attribution wrapper is not part of this platform).</summary>
    protected virtual void InitBaseComponents() => TrackingManager.Instance.Initialize(gameInfo!);

    /// <summary>Runs before the splash is shown; the base waits one frame.</summary>
    protected virtual IEnumerator PreGameLoading()
    {
        yield return null;
    }

    /// <summary>Runs after the configuration step; the base waits one frame.</summary>
    protected virtual IEnumerator EndGameLoading()
    {
        yield return null;
    }

    /// <summary>Receives the device's user id; the base does nothing.</summary>
    protected virtual void PostSetUserId(string id)
    {
    }

    /// <summary>Runs after the splash minimum; the base waits one frame.</summary>
    protected virtual IEnumerator PushGameView()
    {
        yield return null;
    }

    /// <summary>Called just before the splash is pushed.</summary>
    protected virtual void OnStartBooting()
    {
    }

    /// <summary>Called when booting is complete.</summary>
    protected virtual void OnEndBooting()
    {
    }

    /// <summary>The start routine, from the device identity to the ads.</summary>
    protected virtual IEnumerator StartLoadingGame(string splashScreenPath)
    {
        var info = gameInfo!;
        var device = DeviceInfo.Instance;
        var deviceLoaded = false;
        device.Init(() => deviceLoaded = true);
        IsInternetConnected = VantoroSDK.IsInternetConnected();
        yield return WaitLimited(() => deviceLoaded || device.isInitialized, "device identity");

        OnVTUIDCallback(device.VTUID);
        StartPromotionAndVersionCheck(info);
        VantoroSDK.RequestAppSetId();
        yield return WaitLimited(device.HasAppSetId, "app-set id");

        TrackingManager.Instance.SendEvent("vtsdk_open");
        yield return RunLimited(PreGameLoading(), "start-load steps");

        TrackingManager.Instance.SendEvent("vtsdk_boot_start");
        double startTime = Clock.RealtimeAsDouble;
        OnStartBooting();
        UIManager.Instance?.PushView(splashScreenPath, UILayer.OVERLAY);
        yield return WaitForViews();

        device.TrackFirstOpen();

        var remoteConfig = RemoteConfig.Instance;
        if (IsInternetConnected && !ForceTestOfflineData)
        {
            if (device.ShouldReAuthen)
                StartRoutine(device.RequestingVTUID(info, false));
            yield return RunLimited(remoteConfig.StartLoadingConfig(info, OnGameConfigResponse), "configuration");
        }
        else
        {
            if (IsInternetConnected && device.ShouldReAuthen)
                StartRoutine(device.RequestingVTUID(info, false));
            var forceLoadDefault = OfflineData.GetString(RemoteConfig.BuildNumberKey) != (info.buildNumber ?? "");
            yield return remoteConfig.LoadOfflineConfig(OnGameConfigResponse, forceLoadDefault);
        }

        yield return RunLimited(EndGameLoading(), "load steps");

        var remaining = SplashMinimumSeconds - (float)(Clock.RealtimeAsDouble - startTime);
        if (remaining > 0)
            yield return new WaitForSeconds(remaining);

        if (newInstall)
        {
            VantoroSDK.SkAdNetworkRegisterAppForNetworkAttribution();
            VantoroSDK.SkAdNetworkUpdateConversionValue(0);
        }
        yield return PushGameView();

        UIManager.Instance?.PopView(UILayer.OVERLAY);
        yield return WaitForViews();

        isBootLoaded = true;
        OfflineData.SetString(RemoteConfig.BuildNumberKey, info.buildNumber ?? "");
        TrackingManager.Instance.SendEvent("vtsdk_boot_end", new TrackBootEndData { boot_time = (int)((Clock.RealtimeAsDouble - startTime) * 1000) });
        OnEndBooting();

        if (SetupAdsAtStart)
        {
            SetupAds();
            yield return WaitForAds();
            Sdk.Ads.VantoroAttribution.Instance.Init();
            // Through the hub, so it knows the banner is up and a later hide takes it down.
            if (ShowBannerAfterLoad)
            {
                if (GameApplication.Instance is { } hub)
                    hub.ShowBanner();
            }
        }
        soundMode = VantoroSDK.GetSoundMode();
        TrackSoundMode();
        VantoroSDK.StartListeningSoundModeChange();
    }

    /// <summary>Waits for the view manager to be idle (nothing when there is none).</summary>
    protected static IEnumerator WaitForViews()
    {
        if (UIManager.Instance is { } views)
            yield return views.WaitForReady();
    }

    /// <summary>Starts the ad mediation. The installed mediation initialises itself when it is installed; without one there
    /// is nothing to start and the ads count as ready.</summary>
    public void SetupAds()
    {
        var mediation = Sdk.Ads.AdsInstaller.Install(gameInfo);
        mediation.SetAdsFrequency(adsFrequency);
        if (mediation.IsInitialized || isAdsStarting)
            return;
        isAdsStarting = true;
        mediation.SetUserID(DeviceInfo.Instance.VTUID);
        mediation.Initialize(gameInfo?.adNetworkKey ?? "");
    }

    private bool isAdsStarting;

    /// <summary>The ad timing record of the last configuration answer, for a mediation made after it.</summary>
    protected AdsFrequencyDef? adsFrequency;

    /// <summary>Waits, within a limit, until the ad mediation reports it is initialised; no mediation counts as ready and a
    /// mediation that never answers only costs the ads, never the start.</summary>
    protected IEnumerator WaitForAds()
    {
        double deadline = Clock.RealtimeAsDouble + LimitedWait.LimitSeconds;
        while (GameApplication.Instance?.adMediation is { IsInitialized: false } && Clock.RealtimeAsDouble < deadline)
            yield return null;
        if (GameApplication.Instance?.adMediation is { IsInitialized: false })
            Log.Error("The ads did not initialise in " + LimitedWait.LimitSeconds + " s; the game goes on without them");
    }

    /// <summary>Waits for the condition within the start-up limit (a retry popup each time it passes).</summary>
    protected static IEnumerator WaitLimited(Func<bool> done, string what) => LimitedWait.Until(done, what);

    /// <summary>Runs the routine on this component and waits for it within the limit of <see cref="WaitLimited"/>.</summary>
    protected IEnumerator RunLimited(IEnumerator routine, string what)
    {
        var run = StartRoutine(routine);
        yield return WaitLimited(() => run.IsDone, what);
    }

    /// <summary>Reads the install time, or stores now as a new install when there is none (absent, unreadable or 0).</summary>
    public void SetupInstallTime()
    {
        long now = Utils.GetTimeStamp();
        installTime = 0;
        if (long.TryParse(OfflineData.GetString("INSTALL_TIME"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var stored) && stored != 0)
        {
            installTime = stored;
            newInstall = false;
            return;
        }
        installTime = now;
        OfflineData.SetString("INSTALL_TIME", now.ToString(CultureInfo.InvariantCulture));
        newInstall = true;
    }

    /// <summary>The answer to a known device uid: analytics, the older push component when there is one, then the hook.</summary>
    public virtual void OnVTUIDCallback(string VTUID)
    {
        TrackingManager.Instance.SetVTUID(VTUID);
        if (gameInfo is not null)
            FireBaseMgr.Instance?.SetupInfo(gameInfo, VTUID);
        PostSetUserId(VTUID);
    }

    /// <summary>The hook of every remote-configuration routine; runs for each configuration delivered, so more than once per process.</summary>
    public virtual void OnGameConfigResponse(GameConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        TrackingManager.Instance.SetCFGID(config.cfgId);
        OfflineData.SetString("CFGID", config.cfgId);
        if (Sdk.Promo.CrossPromo.Instance is { } promo)
            promo.isEnableCP = config.showCrossPromote;
        if (Sdk.Promo.FlashCrossPromo.Instance is { } flash)
            flash.isEnableCP = config.showFlashCrossPromote;
    }

    protected override void Update()
    {
        if (soundModeChanged)
        {
            soundModeChanged = false;
            TrackSoundMode();
        }
        if (dirtyLTV)
        {
            dirtyLTV = false;
            if (Utils.GetTimeStamp() - installTime > 86_399_999)
                return;
            // This platform has no conversion value to report the lifetime revenue to; the call stands for it.
            VantoroSDK.SkAdNetworkUpdateConversionValue(FindLTVBin(Sdk.Ads.MaxMediation.GetMaxLTV()));
        }
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus && isBootLoaded)
            OnInternetConnectionResponse(VantoroSDK.IsInternetConnected());
    }

    /// <summary>Records the connectivity and, when connected, restarts registration and the configuration check.</summary>
    public void OnInternetConnectionResponse(bool isConnected)
    {
        IsInternetConnected = isConnected;
        if (!isConnected || gameInfo is null)
            return;
        Sdk.Ads.VantoroAttribution.Instance.Init();
        var device = DeviceInfo.Instance;
        if (device.ShouldReAuthen)
            StartRoutine(device.RequestingVTUID(gameInfo, false));
        if (!ForceTestOfflineData)
            StartRoutine(RemoteConfig.Instance.StartCheckingNewConfig(gameInfo, OnGameConfigResponse));
        NewVersionCheckerOf().StartCheckingNewVersion(gameInfo);
    }

    /// <summary>Once the device uid is known: the promotion feeds and their built-in campaigns, and the store version check when online.</summary>
    private void StartPromotionAndVersionCheck(GameInfo info)
    {
        var promo = Sdk.Promo.CrossPromo.Instance ?? new SceneObject("CrossPromo").AddComponent<Sdk.Promo.CrossPromo>();
        StartRoutine(promo.LoadDefaultData());
        promo.CheckCrossPromoLink(info);
        var flash = Sdk.Promo.FlashCrossPromo.Instance ?? new SceneObject("FlashCrossPromo").AddComponent<Sdk.Promo.FlashCrossPromo>();
        StartRoutine(flash.LoadDefaultData());
        flash.CheckCrossPromoLink(info);
        if (IsInternetConnected)
            NewVersionCheckerOf().StartCheckingNewVersion(info);
    }

    private NewVersionChecker NewVersionCheckerOf() => NewVersionChecker.Instance ?? SceneObject.AddComponent<NewVersionChecker>();

    public void MarkDirtyLTV() => dirtyLTV = true;

    public void OnSoundModeChanged(string newSoundMode)
    {
        soundMode = newSoundMode;
        soundModeChanged = true;
    }

    public void TrackSoundMode() => TrackingManager.Instance.SendEvent("vtsdk_audio_sound_mode", new TrackSoundModeData { sound_mode = soundMode });

    /// <summary>The first conversion value whose threshold reaches the revenue; 63 above the last.</summary>
    public static int FindLTVBin(float value)
    {
        for (int i = 0; i < LTV_BIN.Length; i++)
        {
            if (LTV_BIN[i] >= value)
                return i;
        }
        return 63;
    }

    private static float[] BuildLtvBins()
    {
        var bins = new float[64];
        for (int i = 0; i < 64; i++)
            bins[i] = i <= 8 ? (i + 1) / 1000f : (i - 8) / 100f;
        return bins;
    }

    // --- Tracking consent ---

    public bool CanTriggerATT() => VantoroSDK.GetAuthorizationTrackingStatus() == AuthorizationTrackingStatus.NOT_DETERMINED;

    /// <summary>Asks for consent when it is undecided; otherwise answers the callback at once.</summary>
    public void TriggerATTPopup(Action<AuthorizationTrackingStatus>? callbackDone)
    {
        var status = VantoroSDK.GetAuthorizationTrackingStatus();
        if (status == AuthorizationTrackingStatus.NOT_DETERMINED)
        {
            RegisterAuthorizationStatusCallback(callbackDone);
            RegisterAuthorizationStatusCallback(TrackAuthorizationTrackingStatus);
            VantoroSDK.RequestAuthorizationTracking();
            return;
        }
        callbackDone?.Invoke(status);
    }

    public static void RegisterAuthorizationStatusCallback(Action<AuthorizationTrackingStatus>? statusCallback)
    {
        authorizationStatusDelegates ??= new List<Action<AuthorizationTrackingStatus>>();
        if (statusCallback is not null && !authorizationStatusDelegates.Contains(statusCallback))
            authorizationStatusDelegates.Add(statusCallback);
    }

    /// <summary>The platform's consent answer: every waiting callback gets the status, then the list is emptied.</summary>
    public void OnRequestTrackingAuthorizationCompleted(string value)
    {
        if (authorizationStatusDelegates is null)
            return;
        var status = short.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? (AuthorizationTrackingStatus)n : AuthorizationTrackingStatus.NOT_DETERMINED;
        foreach (var callback in authorizationStatusDelegates.ToArray())
            callback(status);
        authorizationStatusDelegates.Clear();
    }

    public void TrackAuthorizationTrackingStatus(AuthorizationTrackingStatus status) =>
        TrackingManager.Instance.SendEvent("vtsdk_att_authorization_tracking_status",
            new TrackAuthorizationTrackingStatusData { status = GetAuthorizationTrackingStatusString(status) });

    public static string GetAuthorizationTrackingStatusString(AuthorizationTrackingStatus status) => status switch
    {
        AuthorizationTrackingStatus.DENIED => "denied",
        AuthorizationTrackingStatus.AUTHORIZED => "authorized",
        AuthorizationTrackingStatus.RESTRICTED => "restricted",
        _ => "not_determined",
    };
}
