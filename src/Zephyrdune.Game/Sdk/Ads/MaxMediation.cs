/*
 * Drives three ad formats through one cycle of request, loaded or failed event, show, and reload,
 * with the network's events only setting flags or scheduling work. Initialize picks the ad units,
 * subscribes to the installed network and starts it; once the network answers, the three set-up
 * methods request the first ads. Full-screen ads use a waiting routine: the show method raises a
 * showing flag, the network's hidden or failed event lowers it, and the routine then runs the
 * caller's callbacks and requests the next ad. The banner has no such routine; it is shown or
 * hidden from a remembered wish, the pause state and a start delay. The timing record held in
 * AdsFrequency supplies the retry waits, delays and the interstitial gap.
 */
using System.Collections;
using Zephyrdune.Engine;
using Zephyrdune.Game.App;
using Zephyrdune.Platform.Ads;

namespace Zephyrdune.Game.Sdk.Ads;

/// <summary>
/// The one place that talks to the ad network: one banner, one interstitial and one rewarded video, loaded, retried, shown
/// and paced by the remote timing record. Callbacks run exactly once on every path: a show that cannot happen calls back
/// at once with a failure.
/// </summary>
public sealed partial class MaxMediation : SingletonPersistent<MaxMediation>, IAdMediation
{
    /// <summary>Seconds a rewarded video's reward may lag its close, and the extra wait of a reload due during a pause.</summary>
    public const float DELAY_AFTER_INTERRUPT_TIMER = 3.0f;

    /// <summary>
    /// ToFormat casts the network's AdKind to this enum by number, so the values here must stay in
    /// line with that enum.
    /// </summary>
    public enum AdFormat
    {
        BANNER = 0,
        INTERSTITIAL_AD = 1,
        REWARDED_VIDEO = 2,
    }

    /// <summary>
    /// Holds the defaults until SetAdsFrequency replaces it. The retry waits, banner delay and
    /// interstitial gap are read at each use, so a new record affects them at once, while
    /// DelayLoadRV is read only during the rewarded set-up.
    /// </summary>
    public AdsFrequencyDef AdsFrequency = new();
    public Color bannerBackground = new(0.88235295f, 0.88235295f, 0.88235295f, 0f);

    /// <summary>Shows (true) and hides the busy overlay around a rewarded video.</summary>
    public Action<bool>? LoadingEvent;

    public List<string> androidBannerAdUnit = ["zd-banner-0"];
    public List<string> androidInterstitialAdUnit = ["zd-interstitial-0"];
    public List<string> androidRVAdUnit = ["zd-rewarded-0"];
    public List<string> iOSBannerAdUnit = [];
    public List<string> iOSInterstitialAdUnit = [];
    public List<string> iOSRVAdUnit = [];

    /// <summary>
    /// Null until Initialize copies the configured lists here. The load methods treat null and
    /// empty alike and do nothing, and they request only the first entry of a list.
    /// </summary>
    private List<string>? _bannerAdUnits;
    private List<string>? _interstitialAdUnits;
    private List<string>? _rewardedVideoAdUnits;

    /// <summary>
    /// Becomes true at the end of the network's initialisation callback; ShowInterstitial refuses
    /// to show before that.
    /// </summary>
    public bool isInitialize;
    /// <summary>
    /// Blocks showing the banner and interstitials. Rewarded videos do not look at it, so they stay
    /// available with ads turned off.
    /// </summary>
    public bool isAdsTurnedOff;

    /// <summary>
    /// The unit reported by the last load, empty until one succeeds. Shows use this value rather
    /// than the configured list.
    /// </summary>
    private string _loadedBannerAdUnit = "";
    private string _loadedInterstitialAdUnit = "";
    private string _loadedRVAdUnit = "";

    // Banner
    public bool isAppPaused;
    /// <summary>
    /// The wish for a banner, not its visibility: it stays true while the app is paused or the
    /// banner is still loading, so that the resume or loaded event can show it.
    /// </summary>
    public bool shouldShowBanner;
    public bool isBannerLoaded;
    public bool isBannerSetup;
    /// <summary>
    /// Stamped once, at banner set-up. The start delay is counted from here, not from the moment a
    /// banner finishes loading.
    /// </summary>
    public double BannerLoadTime;
    public int bannerRetryCount;
    /// <summary>
    /// Non-null while a delayed show is waiting, which also makes ShowBanner ignore further calls.
    /// </summary>
    private Routine? delayShowBanner;

    // Interstitial
    public bool isInterstitialSetup;
    public bool isInterstitialLoaded;
    public bool isShowingInterstitial;
    public int interstitalRetryCount;
    /// <summary>
    /// The start of the current interstitial gap: the set-up time at first, then the moment after
    /// each interstitial's closed callback has run.
    /// </summary>
    public double InterSeenTime;
    private Action? InterstitialClosedCallback;
    private Routine? waitingInterstitial;

    // Rewarded video
    public bool isRewardedVideoSetup;
    public bool isRewardedVideoReady;
    /// <summary>
    /// Keeps WaitRewardedVideoClosed waiting while true; cleared by the hidden and the
    /// display-failed events.
    /// </summary>
    public bool isRewardedVideoShowing;
    /// <summary>
    /// Set when the reward arrives, which may be before or after the video closes. The waiting
    /// routine accepts either order.
    /// </summary>
    public bool isRewardedCallbackReturn;
    /// <summary>
    /// Set by a display failure or when the reward wait runs out. It decides the result: the reward
    /// callback gets true only when this is still false.
    /// </summary>
    public bool isRewardedFailedToDisplay;
    public int rvRetryCount;
    private Action<bool>? rewardedVideoCallback;
    private Action? rewardedVideoClosedCallback;
    private Routine? waitingRewardedVideo;
    /// <summary>
    /// Called after every rewarded load, not just the next one, until the callback is unregistered.
    /// </summary>
    private readonly List<Action> rewardedVideoLoadedCallback = [];

    /// <summary>Raised with true when a rewarded video becomes ready and with false when one starts showing.</summary>
    public event Action<bool>? RewardedVideoStatusChange;

    /// <summary>The network, installed before <see cref="Initialize"/>.</summary>
    public AdNetwork? Network { get; set; }

    /// <summary>The clock of the time stamps and the pacing (seconds): the engine's unscaled time, so pauses of the game's
    /// time scale do not stop it and a headless run is deterministic.</summary>
    public Func<double> Now { get; set; } = () => Clock.UnscaledTimeAsDouble;

    /// <summary>The network's confirmation id of the last rewarded video's reward; null until its reward arrives.</summary>
    public string? RewardConfirmationId { get; private set; }

    /// <summary>The placement the next rewarded video is shown for.</summary>
    private string _rewardedPlacement = "";

    public bool IsInitialized => isInitialize;

    /// <summary>
    /// The public method below already uses this name, so the interface's property has to be
    /// implemented explicitly.
    /// </summary>
    bool IAdMediation.IsRewardedVideoReady => isRewardedVideoReady;

    public bool IsRewardedVideoReady() => isRewardedVideoReady;

    // --- Initialisation ---

    public void Initialize(string key)
    {
        // The unit lists are copied by reference before anything is requested, so the configured
        // lists must be filled before this call.
        _bannerAdUnits = androidBannerAdUnit;
        _interstitialAdUnits = androidInterstitialAdUnit;
        _rewardedVideoAdUnits = androidRVAdUnit;
        ResetCounters();
        if (Network is not { } network)
        {
            Logger.Error("No ad network is installed; the ads stay off.", "[Max Mediation]");
            return;
        }
        // Subscribing comes before the network starts, so events raised during its start are not
        // lost. Each call adds new handlers that are not removed here, so initialise a given
        // network once.
        Subscribe(network);
        network.SetSdkKey(key ?? "");
        network.Initialize(() =>
        {
            Log.Info("The ad network is initialised");
            SetupBanner();
            SetupInterstitial();
            SetupRewardedVideo();
            // Set after the three set-ups; each of them has its own guard flag, so a repeated
            // initialisation callback does not set a format up again.
            isInitialize = true;
        });
    }

    /// <summary>
    /// The id is passed straight on and not remembered, so a call made before Network is installed
    /// has no effect.
    /// </summary>
    public void SetUserID(string vtUid) => Network?.SetUserId(vtUid);

    /// <summary>Adopts the remote timing record; zero retry values are replaced in the record itself.</summary>
    public void SetAdsFrequency(AdsFrequencyDef? def)
    {
        if (def is null)
            return;
        // The caller's object is kept, not copied, so later changes to it show here too. Null
        // leaves the current record in place. Only zeros in the three retry values are replaced; a
        // zero gap or delay elsewhere is kept as given.
        AdsFrequency = def;
        if (def.NumOfRetry == 0)
            def.NumOfRetry = 3;
        if (def.WaitingTime == 0)
            def.WaitingTime = 2;
        if (def.RetryTime == 0)
            def.RetryTime = 2;
    }

    private void Subscribe(AdNetwork network)
    {
        // Three handlers are built for each event but Dispatch runs only the one for its kind.
        // Banners get empty handlers for display failures and closes, since those events matter
        // only to full-screen ads.
        network.Loaded += (kind, id, info) => Dispatch(kind, () => OnBannerLoaded(id, info), () => OnInterstitialLoaded(id, info), () => OnRewardedLoaded(id, info));
        network.LoadFailed += (kind, id, code) => Dispatch(kind, () => OnBannerLoadFailed(code), () => OnInterstitialLoadFailed(code), () => OnRewardedLoadFailed(code));
        network.DisplayFailed += (kind, id, code) => Dispatch(kind, () => { }, () => OnInterstitialDisplayFailed(code), () => OnRewardedDisplayFailed(code));
        network.Hidden += (kind, id, info) => Dispatch(kind, () => { }, () => OnInterstitialHidden(id), () => OnRewardedHidden(id));
        network.Clicked += (kind, id, info) => OnClicked(ToFormat(kind), id);
        network.RevenuePaid += (kind, id, info) => OnAdRevenuePaidEvent(ToFormat(kind), id, info);
        network.RewardReceived += (id, reward, info) => OnRewardReceived(id, reward);
    }

    /// <summary>
    /// Kinds other than banner and interstitial fall to the rewarded handler.
    /// </summary>
    private static void Dispatch(AdKind kind, Action banner, Action interstitial, Action rewarded) =>
        (kind switch { AdKind.Banner => banner, AdKind.Interstitial => interstitial, _ => rewarded })();

    private static AdFormat ToFormat(AdKind kind) => (AdFormat)(int)kind;

    // --- Banner ---

    private void SetupBanner()
    {
        if (isBannerSetup)
            return;
        isBannerSetup = true;
        BannerLoadTime = Now();
        if (!isAdsTurnedOff)
            LoadBanner();
    }

    public void LoadBanner()
    {
        // Does nothing before Initialize, without a network or without units, so callers such as
        // TurnOnAds need no check of their own.
        if (Network is not { } network || _bannerAdUnits is not { Count: > 0 } units)
            return;
        StampRequest(AdFormat.BANNER);
        network.CreateBanner(units[0]);
        network.SetBannerBackgroundColor(units[0], bannerBackground);
    }

    private void OnBannerLoaded(string id, AdInfo info)
    {
        Logger.Important("Banner Load", "[Max Mediation]");
        TrackLoaded(AdFormat.BANNER, id);
        isBannerLoaded = true;
        // Falls back to the configured unit when the network reports an empty id, because
        // HideBanner reads an empty name as no banner loaded.
        _loadedBannerAdUnit = id.Length > 0 ? id : _bannerAdUnits![0];
        // The wish may have been withdrawn, or the app paused, while the request was under way, so
        // a banner that just loaded is hidden unless it is wanted now.
        if (!shouldShowBanner || isAppPaused)
            Network?.HideBanner(_loadedBannerAdUnit);
        else
            ShowBanner();
    }

    private void OnBannerLoadFailed(AdErrorCode code)
    {
        Logger.Error("Failed to load with error code: " + code, "[Max Mediation Banner]");
        bannerRetryCount++;
        float wait;
        // Compares with "less than" where NextRetryWait allows equality, so the banner gets one
        // short wait fewer. With NumOfRetry 3, failures one and two wait RetryTime, and the third
        // waits WaitingTime and restarts the count.
        if (bannerRetryCount < AdsFrequency.NumOfRetry)
        {
            wait = AdsFrequency.RetryTime;
        }
        else
        {
            bannerRetryCount = 0;
            wait = AdsFrequency.WaitingTime;
        }
        StartRoutine(After(wait, LoadBanner));
    }

    public void ShowBanner()
    {
        // A show already waiting is left to finish, so repeated calls do not stack timers. With
        // ads turned off the call returns before the wish is recorded.
        if (isAdsTurnedOff || delayShowBanner is not null)
            return;
        if (isBannerLoaded && !isAppPaused)
        {
            var elapsed = Now() - BannerLoadTime;
            // The whole seconds elapsed are subtracted, so the wait is never shorter than what
            // remains. With a delay of 5 and 3.4 seconds elapsed, it waits 5 - 3 = 2 seconds, and
            // the check then sees about 5.4 and shows the banner.
            if (elapsed > AdsFrequency.DelayLoadBanner)
                Network?.ShowBanner(_loadedBannerAdUnit);
            else
                delayShowBanner = StartRoutine(DelayShowBanner(AdsFrequency.DelayLoadBanner - (int)elapsed));
        }
        // Recorded even when nothing could be shown yet; OnBannerLoaded or the resume then shows
        // the banner.
        shouldShowBanner = true;
    }

    private IEnumerator DelayShowBanner(int seconds)
    {
        yield return new WaitForSeconds(seconds);
        // Must be cleared before the call below, because ShowBanner returns at once while this
        // field is set. ShowBanner checks everything again, so a pause or a switch-off during the
        // wait is respected.
        delayShowBanner = null;
        ShowBanner();
    }

    /// <summary>Stops wanting the banner; a pending delayed show is cancelled, so a hidden banner stays hidden.</summary>
    public void HideBanner()
    {
        shouldShowBanner = false;
        if (delayShowBanner is not null)
        {
            StopRoutine(delayShowBanner);
            delayShowBanner = null;
        }
        // Before the first load there is nothing to hide; OnBannerLoaded will hide the new banner
        // because the wish is now false.
        if (_loadedBannerAdUnit.Length > 0)
            Network?.HideBanner(_loadedBannerAdUnit);
    }

    /// <summary>Whether a delayed banner show is waiting.</summary>
    public bool IsBannerShowPending => delayShowBanner is not null;

    public void DisableBannerRefresh(bool isDisable)
    {
        if (Network is not { } network || _bannerAdUnits is not { Count: > 0 } units)
            return;
        if (isDisable)
            network.StopBannerAutoRefresh(units[0]);
        else
            network.StartBannerAutoRefresh(units[0]);
    }

    public void TurnOffAds()
    {
        if (_bannerAdUnits is { Count: > 0 } units)
            Network?.HideBanner(units[0]);
        // The wish is left unchanged, and a delayed show still waiting ends without effect because
        // ShowBanner checks this flag.
        isAdsTurnedOff = true;
    }

    public void TurnOnAds()
    {
        isAdsTurnedOff = false;
        // A loaded banner is shown, which also records the wish. Otherwise one is requested, and
        // it appears on loading only if it was already wanted.
        if (isBannerLoaded)
            ShowBanner();
        else
            LoadBanner();
    }

    protected override void OnApplicationPause(bool paused)
    {
        // Set before ShowBanner is called on resume, since ShowBanner shows nothing while this is
        // true.
        isAppPaused = paused;
        if (paused)
        {
            // Hides through the network directly instead of calling HideBanner, which would clear
            // the wish and leave no banner to restore on resume.
            if (shouldShowBanner && _bannerAdUnits is { Count: > 0 } units)
                Network?.HideBanner(units[0]);
        }
        else if (shouldShowBanner)
        {
            ShowBanner();
        }
    }

    // --- Interstitial ---

    private void SetupInterstitial()
    {
        if (isInterstitialSetup)
            return;
        isInterstitialSetup = true;
        LoadInterstitial();
        // Starts the gap at set-up, so the first interstitial must wait it out as well: more than
        // 90 seconds with the default record.
        InterSeenTime = Now();
    }

    private void LoadInterstitial()
    {
        // Skips the request while a loaded interstitial is still unused. ShowInterstitial clears
        // the flag, which is what lets the reload after closing go through.
        if (isInterstitialLoaded || Network is not { } network || _interstitialAdUnits is not { Count: > 0 } units)
            return;
        StampRequest(AdFormat.INTERSTITIAL_AD);
        Logger.Important("[Max Mediation]Request Load Interstitial");
        network.LoadInterstitial(units[0]);
    }

    private void OnInterstitialLoaded(string id, AdInfo info)
    {
        Logger.Important("Interstitial Ad Loaded: " + id);
        TrackLoaded(AdFormat.INTERSTITIAL_AD, id);
        _loadedInterstitialAdUnit = id.Length > 0 ? id : _interstitialAdUnits![0];
        isInterstitialLoaded = true;
    }

    private void OnInterstitialLoadFailed(AdErrorCode code)
    {
        Logger.Error("Failed to loaded with error code: " + code, "[Max Mediation Interstitial]");
        // A failure reported while one is on screen only ends the showing state. No retry is
        // scheduled here because WaitInterstitialClosed will then request the next one itself.
        if (isShowingInterstitial)
        {
            isShowingInterstitial = false;
            return;
        }
        StartRoutine(After(NextRetryWait(ref interstitalRetryCount), LoadInterstitial));
    }

    private void OnInterstitialDisplayFailed(AdErrorCode code)
    {
        Logger.Error("Failed to display with error code:" + code, "[Max Mediation Interstitial]");
        // Ends the wait in WaitInterstitialClosed, so a failed display reaches the caller through
        // the same closed callback and is followed by a reload and a new gap.
        isShowingInterstitial = false;
    }

    private void OnInterstitialHidden(string id)
    {
        Logger.Important("[Max Mediation]InterstitialAdClosed");
        TrackEvent("vtsdk_ad_close", AdFormat.INTERSTITIAL_AD, new TrackAdCloseData { ad_unit = id });
        isShowingInterstitial = false;
    }

    /// <summary>Whether enough time has passed since the last interstitial (or the set-up): strictly more than the gap,
    /// compared in single precision.</summary>
    public bool IsInterstitialPaced() => AdsFrequency.Interstitial - (float)(Now() - InterSeenTime) < 0f;

    public void ShowInterstitial(Action callbackClosed)
    {
        if (isShowingInterstitial)
        {
            // One is on screen: this request is dropped, but its caller still hears back.
            callbackClosed?.Invoke();
            return;
        }
        // The local flag says a load succeeded, and the network is asked as well whether the ad
        // can still be shown. If one condition fails, the caller's callback runs at once so that
        // its flow continues without an ad.
        if (!isAdsTurnedOff && isInitialize && isInterstitialLoaded && Network is { } network
            && network.IsInterstitialReady(_loadedInterstitialAdUnit) && IsInterstitialPaced())
        {
            interstitalRetryCount = 0;
            // A loaded interstitial is used up by one show, so it stops counting as loaded here,
            // before the wait routine asks for the next.
            isInterstitialLoaded = false;
            InterstitialClosedCallback = callbackClosed;
            network.ShowInterstitial(_loadedInterstitialAdUnit);
            isShowingInterstitial = true;
            StopRoutine(waitingInterstitial);
            waitingInterstitial = StartRoutine(WaitInterstitialClosed());
            return;
        }
        callbackClosed?.Invoke();
    }

    private IEnumerator WaitInterstitialClosed()
    {
        while (isShowingInterstitial)
            yield return null;
        var callback = InterstitialClosedCallback;
        // Cleared before the callback runs, so the stored callback cannot run a second time.
        InterstitialClosedCallback = null;
        callback?.Invoke();
        // Stamped after the callback, so the gap runs from the close of the ad and not from its
        // start.
        InterSeenTime = Now();
        LoadInterstitial();
        waitingInterstitial = null;
    }

    // --- Rewarded video ---

    private void SetupRewardedVideo()
    {
        if (isRewardedVideoSetup)
            return;
        isRewardedVideoSetup = true;
        LoadRewardedVideo();
        if (AdsFrequency.DelayLoadRV != 0)
            StartRoutine(ReloadRewardedVideo(AdsFrequency.DelayLoadRV));
        else
            LoadRewardedVideo();
    }

    private void LoadRewardedVideo()
    {
        // Unlike the interstitial load, this does not check whether a video is already ready.
        if (Network is not { } network || _rewardedVideoAdUnits is not { Count: > 0 } units)
            return;
        StampRequest(AdFormat.REWARDED_VIDEO);
        network.LoadRewarded(units[0]);
    }

    private IEnumerator ReloadRewardedVideo(float time)
    {
        yield return new WaitForSeconds(time);
        // Only a pause in force when the wait ends adds the extra time. If a 5 second wait ends
        // during a pause, the load comes 3 seconds after the resume; a pause that is over by then
        // adds nothing.
        var pausedAtNote = isAppPaused;
        while (isAppPaused)
            yield return null;
        if (pausedAtNote)
            yield return new WaitForSeconds(DELAY_AFTER_INTERRUPT_TIMER);
        LoadRewardedVideo();
    }

    private void OnRewardedLoaded(string id, AdInfo info)
    {
        Logger.Important("RewardedVideoAdLoaded : " + id, "[Max Mediation]");
        TrackEvent("vtsdk_ad_availability", AdFormat.REWARDED_VIDEO, new TrackAdAvailabilitydData { ad_unit = id });
        TrackLoaded(AdFormat.REWARDED_VIDEO, id);
        _loadedRVAdUnit = id.Length > 0 ? id : _rewardedVideoAdUnits![0];
        // Set before the callbacks and the event, so a listener that asks sees the video as ready.
        isRewardedVideoReady = true;
        // Iterates over a copy, so a callback may register or unregister callbacks while the loop
        // runs.
        foreach (var callback in rewardedVideoLoadedCallback.ToArray())
            callback();
        RewardedVideoStatusChange?.Invoke(true);
    }

    private void OnRewardedLoadFailed(AdErrorCode code)
    {
        Logger.Error("Failed to loaded with error code: " + code, "[Max Mediation RV]");
        StartRoutine(ReloadRewardedVideo(NextRetryWait(ref rvRetryCount)));
    }

    private void OnRewardedDisplayFailed(AdErrorCode code)
    {
        Logger.Important("RewardedVideoAdShowFailed: " + code, "[Max Mediation]");
        isRewardedVideoShowing = false;
        // Makes the waiting routine skip the reward wait and report false straight after the
        // closed callback.
        isRewardedFailedToDisplay = true;
    }

    private void OnRewardedHidden(string id)
    {
        Logger.Important("RewardedVideoAdClosed", "[Max Mediation]");
        TrackEvent("vtsdk_ad_close", AdFormat.REWARDED_VIDEO, new TrackAdCloseData { ad_unit = id });
        // Only the close is noted here. Whether a reward was earned is settled in
        // WaitRewardedVideoClosed, since the reward event may still follow.
        isRewardedVideoShowing = false;
    }

    private void OnRewardReceived(string id, AdReward reward)
    {
        Logger.Important("RewardedVideoAdRewarded : " + id, "[Max Mediation]");
        TrackEvent("vtsdk_ad_received", AdFormat.REWARDED_VIDEO, new TrackAdReceivedData { ad_unit = id, item = reward.Label, amount = reward.Amount });
        RewardConfirmationId = reward.ConfirmationId;
        isRewardedCallbackReturn = true;
    }

    private void OnClicked(AdFormat format, string id)
    {
        Logger.Important(format switch
        {
            AdFormat.BANNER => "Banner Clicked: ",
            AdFormat.INTERSTITIAL_AD => "Interstitial Ad Clicked: ",
            _ => "Rewarded Video Clicked: ",
        } + id);
        TrackEvent("vtsdk_ad_click", format, new TrackAdClickData { ad_unit = id });
    }

    public void RegisterRewardedLoadedCallback(Action callback)
    {
        // Registering an equal delegate twice has no effect, so one unregister call is enough to
        // remove it.
        if (!rewardedVideoLoadedCallback.Contains(callback))
            rewardedVideoLoadedCallback.Add(callback);
    }

    public void UnRegisterRewardedLoadedCallback(Action callback) => rewardedVideoLoadedCallback.Remove(callback);

    /// <summary>Shows the ready rewarded video for a placement; <paramref name="closedCallback"/> runs when it closes and
    /// <paramref name="rewardedCallback"/> once after the reward wait. When none can show, both run at once (the reward with false).</summary>
    public void ShowRewardedVideo(string placement, Action<bool> rewardedCallback, Action? closedCallback)
    {
        ArgumentNullException.ThrowIfNull(rewardedCallback);
        // Closed runs before the reward callback here, the same order as after a real show, so
        // callers can rely on it in both cases.
        if (isRewardedVideoShowing || !isRewardedVideoReady || Network is not { } network)
        {
            closedCallback?.Invoke();
            rewardedCallback(false);
            return;
        }
        // Cleared before listeners are told, so they read the same state that the event reports.
        isRewardedVideoReady = false;
        RewardedVideoStatusChange?.Invoke(false);
        LoadingEvent?.Invoke(true);
        rewardedVideoCallback = rewardedCallback;
        rewardedVideoClosedCallback = closedCallback;
        // The results of the previous show are cleared before the network is called. A reward that
        // came after the last wait had run out would otherwise count for this video.
        isRewardedFailedToDisplay = false;
        isRewardedCallbackReturn = false;
        RewardConfirmationId = null;
        // Set before the network call, so a close or failure reported during that call is not
        // overwritten.
        isRewardedVideoShowing = true;
        _rewardedPlacement = placement ?? "";
        network.ShowRewarded(_loadedRVAdUnit, _rewardedPlacement);
        StopRoutine(waitingRewardedVideo);
        waitingRewardedVideo = StartRoutine(WaitRewardedVideoClosed());
    }

    void IAdMediation.ShowRewardedVideo(string placement, Action<bool> rewarded) => ShowRewardedVideo(placement, rewarded, null);

    private IEnumerator WaitRewardedVideoClosed()
    {
        while (isRewardedVideoShowing)
            yield return null;
        var closed = rewardedVideoClosedCallback;
        rewardedVideoClosedCallback = null;
        closed?.Invoke();
        // The reward may arrive after the close, so it is waited for in frame time. A reward one
        // second after the close gives true; with none after 3 seconds the show counts as failed
        // and gives false. A reward that came before the close skips the wait.
        var timer = 0f;
        while (!isRewardedCallbackReturn && !isRewardedFailedToDisplay)
        {
            timer += Clock.DeltaTime;
            if (timer >= DELAY_AFTER_INTERRUPT_TIMER)
                isRewardedFailedToDisplay = true;
            else
                yield return null;
        }
        LoadingEvent?.Invoke(false);
        var callback = rewardedVideoCallback;
        rewardedVideoCallback = null;
        // A display failure outweighs a reward, because only the failure flag is read.
        callback?.Invoke(!isRewardedFailedToDisplay);
        isRewardedFailedToDisplay = false;
        waitingRewardedVideo = null;
        LoadRewardedVideo();
    }

    public void ShowMediationDebugger() => Logger.Important("Ad network: " + (Network?.Script.RewardTiming.ToString() ?? "none"), "[Max Mediation]");

    /// <summary>The wait before the next load after one more failure of the interstitial or the video: the short one for
    /// up to <c>NumOfRetry</c> failures in a row, then the long one, after which the count starts again.</summary>
    private float NextRetryWait(ref int retryCount)
    {
        // The caller's own counter is passed by reference, so the two formats count separately.
        // With NumOfRetry 3, failures one to three wait RetryTime; the fourth waits WaitingTime
        // and sets the count back to 0.
        if (++retryCount <= AdsFrequency.NumOfRetry)
            return AdsFrequency.RetryTime;
        retryCount = 0;
        return AdsFrequency.WaitingTime;
    }

    /// <summary>
    /// Used for banner and interstitial retries. It does not look at the pause state, unlike
    /// ReloadRewardedVideo.
    /// </summary>
    private IEnumerator After(float seconds, Action action)
    {
        yield return new WaitForSeconds(seconds);
        action();
    }
}
