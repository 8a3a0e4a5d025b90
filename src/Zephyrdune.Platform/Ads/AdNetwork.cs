using Zephyrdune.Engine;

namespace Zephyrdune.Platform.Ads;

/// <summary>
/// An in-process ad network that behaves as a real one: it initialises after a short delay, loads one banner, interstitial
/// and rewarded video per unit with fill, delays and failures from its <see cref="AdNetworkScript"/>, shows full-screen ads
/// that a presenter draws from <see cref="Showing"/>, and sends its events in the order real networks do (load, loaded or
/// load failed; shown with its revenue; clicked; reward; hidden). Rewarded videos are served and timed by the network's
/// server half, which confirms each reward to the game's server. Everything runs on the main thread, moved by
/// <see cref="Tick"/> with the frame's unscaled seconds.
/// </summary>
public sealed class AdNetwork
{
    public const string NetworkName = "Zephyrdune Local Ads";

    /// <summary>How many generated advertisements there are to choose from.</summary>
    public const int CardCount = 4;

    /// <summary>Retries of a completion the server says has not run its length yet, half a second apart.</summary>
    private const int CompletionRetries = 60;

    private readonly List<(double Due, Action Action)> _timers = [];
    private readonly Dictionary<(AdKind, string), bool> _loading = [];
    private readonly Dictionary<(AdKind, string), AdInfo> _ready = [];
    private readonly IRewardServer? _server;
    private double _now;
    private int _served;
    private string? _bannerUnit;
    private bool _bannerRefresh = true;
    private Task<(string VideoId, float Seconds)>? _starting;
    private Task<AdReward?>? _completing;
    private int _completionTries;
    private AdReward? _reward;
    private double? _closedAt;
    private FullscreenAd? _pendingCompletion;

    public AdNetwork(AdNetworkScript script, IRewardServer? server)
    {
        Script = script ?? throw new ArgumentNullException(nameof(script));
        _server = server;
    }

    public AdNetworkScript Script { get; }

    public bool IsInitialized { get; private set; }

    /// <summary>The user id the app named; passed on with the served ads.</summary>
    public string UserId { get; private set; } = "";

    /// <summary>The banner's unit while it is on screen, else null.</summary>
    public string? VisibleBanner { get; private set; }

    public Color BannerBackground { get; private set; }

    /// <summary>The full-screen ad on screen, or null.</summary>
    public FullscreenAd? Showing { get; private set; }

    public event Action<AdKind, string, AdInfo>? Loaded;

    public event Action<AdKind, string, AdErrorCode>? LoadFailed;

    public event Action<AdKind, string, AdErrorCode>? DisplayFailed;

    public event Action<AdKind, string, AdInfo>? Hidden;

    public event Action<AdKind, string, AdInfo>? Clicked;

    public event Action<AdKind, string, AdInfo?>? RevenuePaid;

    public event Action<string, AdReward, AdInfo>? RewardReceived;

    public void SetSdkKey(string key)
    {
        // Checked by the server half; the client keeps nothing of it.
        ArgumentNullException.ThrowIfNull(key);
    }

    public void SetUserId(string userId) => UserId = userId ?? "";

    /// <summary>Starts the network; <paramref name="initialized"/> runs once, after the script's delay, whatever else happens.</summary>
    public void Initialize(Action initialized)
    {
        ArgumentNullException.ThrowIfNull(initialized);
        After(Script.InitSeconds, () =>
        {
            IsInitialized = true;
            initialized();
        });
    }

    // --- Banner ---

    /// <summary>Creates the banner of a unit at the bottom centre and loads it; it refreshes itself while refresh is on.</summary>
    public void CreateBanner(string adUnitId)
    {
        _bannerUnit = adUnitId;
        Load(AdKind.Banner, adUnitId);
    }

    public void SetBannerBackgroundColor(string adUnitId, Color color) => BannerBackground = color;

    public void ShowBanner(string adUnitId)
    {
        if (VisibleBanner == adUnitId || !_ready.TryGetValue((AdKind.Banner, adUnitId), out var info))
            return;
        VisibleBanner = adUnitId;
        RevenuePaid?.Invoke(AdKind.Banner, adUnitId, info);
    }

    public void HideBanner(string adUnitId)
    {
        if (VisibleBanner == adUnitId)
            VisibleBanner = null;
    }

    /// <summary>Whether the banner refreshes itself on its timer.</summary>
    public bool BannerAutoRefresh => _bannerRefresh;

    public void StartBannerAutoRefresh(string adUnitId) => _bannerRefresh = true;

    public void StopBannerAutoRefresh(string adUnitId) => _bannerRefresh = false;

    /// <summary>The player taps the banner.</summary>
    public void ClickBanner()
    {
        if (VisibleBanner is { } unit && _ready.TryGetValue((AdKind.Banner, unit), out var info))
            Clicked?.Invoke(AdKind.Banner, unit, info);
    }

    // --- Interstitial and rewarded video ---

    public void LoadInterstitial(string adUnitId) => Load(AdKind.Interstitial, adUnitId);

    public bool IsInterstitialReady(string adUnitId) => _ready.ContainsKey((AdKind.Interstitial, adUnitId));

    public void ShowInterstitial(string adUnitId)
    {
        if (Begin(AdKind.Interstitial, adUnitId) is not { } ad)
            return;
        ad.Connecting = false;
        ad.Length = ad.SecondsLeft = Script.InterstitialSeconds;
        RevenuePaid?.Invoke(AdKind.Interstitial, adUnitId, ad.Info);
    }

    public void LoadRewarded(string adUnitId) => Load(AdKind.Rewarded, adUnitId);

    public bool IsRewardedReady(string adUnitId) => _ready.ContainsKey((AdKind.Rewarded, adUnitId));

    /// <summary>Shows a ready rewarded video for a placement: the server half serves it and starts its clock.</summary>
    public void ShowRewarded(string adUnitId, string placement)
    {
        if (_server is null)
        {
            DisplayFailed?.Invoke(AdKind.Rewarded, adUnitId, AdErrorCode.ServerRefused);
            return;
        }
        if (Begin(AdKind.Rewarded, adUnitId) is null)
            return;
        _reward = null;
        _closedAt = null;
        _completing = null;
        _completionTries = 0;
        _starting = _server.StartAsync(placement ?? "");
    }

    /// <summary>The player taps the ad's card.</summary>
    public void ClickShowing()
    {
        if (Showing is { Info: { } info } ad)
            Clicked?.Invoke(ad.Kind, ad.AdUnitId, info);
    }

    /// <summary>The player closes the ad; only once it has run its length.</summary>
    public void CloseShowing()
    {
        if (Showing is not { CanClose: true } ad)
            return;
        Showing = null;
        ad.Closed = true;
        _closedAt = _now;
        Hidden?.Invoke(ad.Kind, ad.AdUnitId, ad.Info!);
        if (ad.Kind == AdKind.Rewarded)
            ScheduleLateReward(ad);
    }

    /// <summary>Moves the network's clock: due timers fire, the ad on screen counts down, the server's answers are taken.</summary>
    public void Tick(float unscaledSeconds)
    {
        _now += Math.Max(0f, unscaledSeconds);
        for (var i = 0; i < _timers.Count;)
        {
            if (_timers[i].Due <= _now)
            {
                var action = _timers[i].Action;
                _timers.RemoveAt(i);
                action();
                i = 0;
                continue;
            }
            i++;
        }
        if (Showing is { Connecting: false, SecondsLeft: > 0 } counting)
            counting.SecondsLeft = MathF.Max(0f, counting.SecondsLeft - unscaledSeconds);
        TakeServerAnswers();
    }

    private void Load(AdKind kind, string adUnitId)
    {
        var key = (kind, adUnitId);
        if (_loading.ContainsKey(key))
            return;
        _loading[key] = true;
        After(Script.LoadSeconds, () =>
        {
            _loading.Remove(key);
            AdErrorCode? failure = null;
            if (Script.FailLoads > 0)
            {
                Script.FailLoads--;
                failure = AdErrorCode.NetworkError;
            }
            else if (Script.Fill < 1f && Random.Shared.NextSingle() >= Script.Fill)
            {
                failure = AdErrorCode.NoFill;
            }
            if (failure is { } code)
            {
                LoadFailed?.Invoke(kind, adUnitId, code);
                return;
            }
            var info = new AdInfo(adUnitId, Revenue(kind), NetworkName, kind == AdKind.Banner ? "bottom" : "fullscreen");
            _ready[key] = info;
            Loaded?.Invoke(kind, adUnitId, info);
            if (kind == AdKind.Banner)
                ScheduleBannerRefresh(adUnitId);
        });
    }

    private void ScheduleBannerRefresh(string adUnitId) => After(Script.BannerRefreshSeconds, () =>
    {
        if (_bannerUnit != adUnitId)
            return;
        if (!_bannerRefresh)
        {
            ScheduleBannerRefresh(adUnitId);
            return;
        }
        var wasVisible = VisibleBanner == adUnitId;
        var info = new AdInfo(adUnitId, Revenue(AdKind.Banner), NetworkName, "bottom");
        _ready[(AdKind.Banner, adUnitId)] = info;
        Loaded?.Invoke(AdKind.Banner, adUnitId, info);
        if (wasVisible && VisibleBanner == adUnitId)
            RevenuePaid?.Invoke(AdKind.Banner, adUnitId, info);
        ScheduleBannerRefresh(adUnitId);
    });

    /// <summary>Takes the ready ad of the unit onto the screen, or reports why it cannot show.</summary>
    private FullscreenAd? Begin(AdKind kind, string adUnitId)
    {
        if (Showing is not null)
        {
            DisplayFailed?.Invoke(kind, adUnitId, AdErrorCode.AlreadyShowing);
            return null;
        }
        if (!_ready.Remove((kind, adUnitId), out var info))
        {
            DisplayFailed?.Invoke(kind, adUnitId, AdErrorCode.NotReady);
            return null;
        }
        if (Script.FailDisplay)
        {
            DisplayFailed?.Invoke(kind, adUnitId, AdErrorCode.DisplayFailed);
            return null;
        }
        Showing = new FullscreenAd(kind, adUnitId, _served++ % CardCount) { Info = info };
        return Showing;
    }

    private void TakeServerAnswers()
    {
        if (_starting is { IsCompleted: true } starting)
        {
            _starting = null;
            if (Showing is not { Kind: AdKind.Rewarded } ad)
                return;
            if (!starting.IsCompletedSuccessfully)
            {
                Log.Warning("The ad network's server did not serve the video: " + starting.Exception?.GetBaseException().Message);
                Showing = null;
                DisplayFailed?.Invoke(AdKind.Rewarded, ad.AdUnitId, AdErrorCode.ServerRefused);
                return;
            }
            var (videoId, seconds) = starting.Result;
            ad.VideoId = videoId;
            ad.Length = ad.SecondsLeft = Math.Max(0f, seconds);
            ad.Connecting = false;
            RevenuePaid?.Invoke(AdKind.Rewarded, ad.AdUnitId, ad.Info);
            After(ad.Length, () => Complete(ad));
        }
        if (_completing is { IsCompleted: true } completing)
        {
            _completing = null;
            var ad = _pendingCompletion!;
            if (completing.IsCompletedSuccessfully && completing.Result is { } reward)
            {
                _reward = reward;
                if (Script.RewardTiming == RewardTiming.BeforeClose || (ad.Closed && Script.RewardTiming == RewardTiming.AfterClose && _closedAt + 1 <= _now))
                    GiveReward(ad);
                return;
            }
            if (completing.IsFaulted)
                Log.Warning("The ad network's server did not confirm the video: " + completing.Exception?.GetBaseException().Message);
            // Not run its length on the server's clock yet (the clocks differ a little), or a failed request: ask again.
            if (++_completionTries < CompletionRetries)
                After(0.5f, () => Complete(ad));
        }
    }

    private void Complete(FullscreenAd ad)
    {
        if (_server is null || ad.VideoId is null)
            return;
        _pendingCompletion = ad;
        _completing = _server.CompleteAsync(ad.VideoId);
    }

    private void ScheduleLateReward(FullscreenAd ad)
    {
        var delay = Script.RewardTiming switch
        {
            RewardTiming.AfterClose => 1f,
            RewardTiming.Late => 4f,
            _ => -1f,
        };
        if (delay >= 0)
        {
            After(delay, () =>
            {
                if (_reward is not null)
                    GiveReward(ad);
            });
        }
    }

    private void GiveReward(FullscreenAd ad)
    {
        if (_reward is not { } reward)
            return;
        _reward = null;
        RewardReceived?.Invoke(ad.AdUnitId, reward, ad.Info!);
    }

    private double Revenue(AdKind kind) => kind switch
    {
        AdKind.Banner => Script.BannerRevenue,
        AdKind.Interstitial => Script.InterstitialRevenue,
        _ => Script.RewardedRevenue,
    };

    private void After(float seconds, Action action) => _timers.Add((_now + Math.Max(0f, seconds), action));
}
