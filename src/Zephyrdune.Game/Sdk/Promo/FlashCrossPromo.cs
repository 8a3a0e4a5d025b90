/*
 * Keeps the video campaigns in memory and hands them out by index, with −1 standing for the
 * built-in record in defaultData. CheckCrossPromoLink starts one Fetch routine, which waits for
 * the shared feed, rebuilds cpData from its campaigns and then downloads their media one after
 * another. The position in cpData is also the number of the media files, so names, links, paths
 * and tracking all meet on the same index. LoadDefaultData is separate and fills only the built-in
 * record. Screens and buttons read names and paths here and report taps back.
 */
using System.Collections;
using Zephyrdune.Engine;
using Zephyrdune.Game.App;

namespace Zephyrdune.Game.Sdk.Promo;

/// <summary>The video promotion's feed: fetched and cached like the image feed, with one randomly chosen video of each
/// campaign downloaded into the private data folder ("video.mp4", "video1.mp4", ...).</summary>
public sealed class FlashCrossPromo : SingletonPersistent<FlashCrossPromo>
{
    public const string PROMO_API = "player/promo/flash/v0";
    public const string PROMO_DIR = "FlashCrossPromoData";
    public const string PROMO_DATA_NAME = "video";
    public const string PROMO_DATA_EXT = ".mp4";
    public const string PROMO_SAVE = "flash_promo_save_v0";
    public const string DEFAULT_DATA_PATH = "fcp_def.bin";
    public const string DEFAULT_VIDEO_PATH = "fcp_def_vid.mp4";
    public const string TAG = "[FlashCrossPromo]";
    private const string ParseTag = "[FLASHCROSSPROMOTE]";

    /// <summary>One campaign in memory.</summary>
    public sealed class FlashCrossPromoData
    {
        public FlashCrossPromoResponse? response;
    }

    public bool isEnableCP;
    private readonly PromoFeed<FlashCrossPromoResponse> feed = new(PROMO_API, PROMO_SAVE, TAG, ParseTag, FlashCrossPromoResponse.ParseFeed);

    /// <summary>The parsed feed, or none.</summary>
    public List<FlashCrossPromoResponse>? cpResponses
    {
        // Reads and writes go straight to the feed, which swaps the list on each usable answer and
        // sets it to null when a text does not parse.
        get => feed.Responses;
        set => feed.Responses = value;
    }
    public readonly List<FlashCrossPromoData> cpData = [];
    public readonly FlashCrossPromoData defaultData = new();
    private Routine? fetching;

    internal readonly PromoMediaCache media = new(PROMO_DIR, PROMO_DATA_NAME, PROMO_DATA_EXT, TAG);
    /// <summary>
    /// Shares folder and stem with the videos, so only the extension keeps them apart: campaign 1
    /// has "video1.mp4" and "video1.png".
    /// </summary>
    internal readonly PromoMediaCache posters = new(PROMO_DIR, PROMO_DATA_NAME, ".png", TAG);

    /// <summary>Picks the creative of a campaign (uniformly at random unless a test sets it).</summary>
    internal Func<int, int> pick = n => Random.Shared.Next(n);

    public bool IsEnableCP => isEnableCP;

    /// <summary>
    /// False before the first fetch and again once the routine has ended, downloads included.
    /// </summary>
    public bool IsFetching => fetching is { IsDone: false };

    public void CheckCrossPromoLink(GameInfo gameInfo)
    {
        ArgumentNullException.ThrowIfNull(gameInfo);
        // A call during a running fetch is dropped, not queued, so two routines never fill cpData
        // or write the same files at once.
        if (IsFetching)
            return;
        fetching = StartRoutine(Fetch(gameInfo));
    }

    private IEnumerator Fetch(GameInfo gameInfo)
    {
        yield return feed.Fetch(gameInfo);
        // The old entries stay readable while the request runs and go only now. After a failed
        // request the feed may still hold earlier campaigns, and the list is rebuilt from those.
        DisposeCPData();
        if (cpResponses is null)
            yield break;
        media.EnsureFolder();
        for (int i = 0; i < cpResponses.Count; i++)
        {
            var campaign = cpResponses[i];
            // Added before its download and even without a video link, so that entry i keeps
            // matching campaign i and file number i.
            cpData.Add(new FlashCrossPromoData { response = campaign });
            // With three creatives pick gets 3 and must return 0, 1 or 2. Choosing another
            // creative than last time changes the link, which makes the cache replace the file.
            var creative = campaign.creatives.Count == 0 ? null : campaign.creatives[pick(campaign.creatives.Count)];
            var link = creative?.link ?? "";
            if (link.Length == 0)
            {
                yield return null;
                continue;
            }
            // A failed download is logged by the cache and ends normally, so the loop goes on to
            // the next campaign.
            yield return media.Download(link, i);
            if (creative!.poster.Length > 0)
                yield return posters.Download(creative.poster, i);
            yield return null;
            yield return null;
        }
    }

    /// <summary>Reads the built-in campaign record from the streaming folder.</summary>
    public IEnumerator LoadDefaultData()
    {
        string text = "";
        yield return Utils.GetStreamingAssetText(DEFAULT_DATA_PATH, t => text = t);
        if (text.Length == 0)
            yield break;
        try
        {
            // A text of JSON null gives an empty record rather than none, and null fields become
            // empty, so readers need no null checks on them.
            defaultData.response = FlashCrossPromoResponse.Normalise(
                Newtonsoft.Json.JsonConvert.DeserializeObject<FlashCrossPromoResponse>(text, PromoJson.Settings) ?? new FlashCrossPromoResponse());
        }
        catch (Newtonsoft.Json.JsonException ex)
        {
            Logger.Important(ex.Message, ParseTag);
        }
    }

    /// <summary>The full path of campaign <paramref name="index"/>'s video file.</summary>
    public string GetVideoLink(int index) => media.PathOf(index);

    /// <summary>The full path of campaign <paramref name="index"/>'s poster.</summary>
    public string GetPosterLink(int index) => posters.PathOf(index);

    /// <summary>True when campaign 0 can show something: its poster on disk, or its video with a decoder to play it.</summary>
    public bool HasPlayable() => cpData.Count > 0
        && (File.Exists(GetPosterLink(0)) || File.Exists(GetVideoLink(0)) && PromoVideoDecoder.IsAvailable);

    /// <summary>
    /// Indexes other than −1 are clamped: with three campaigns 7 gives the last and −5 the first.
    /// An empty list gives null.
    /// </summary>
    private FlashCrossPromoData? At(int index) => index == -1 ? defaultData : cpData.Count == 0 ? null : cpData[Math.Clamp(index, 0, cpData.Count - 1)];

    public string GetGameName(int index) => At(index)?.response?.name ?? "";

    public bool HasDefaultCrossPromo() => defaultData.response is not null;

    /// <summary>
    /// Tells only that campaigns are listed; whether campaign 0 has media on disk is for
    /// HasPlayable.
    /// </summary>
    public bool HasCrossPromo() => cpData.Count > 0;

    public void DisposeCPData() => cpData.Clear();

    public void SendImpressionEvent(int index) => Track(index, "vtsdk_ad_impression", r => r.impressionTrackingUrl);

    public void SendClickEvent(int index) => Track(index, "vtsdk_ad_click", r => r.clickTrackingUrl);

    /// <summary>
    /// The link comes as a function because the record it is read from is found only here. The
    /// built-in campaign is never tracked.
    /// </summary>
    private void Track(int index, string eventName, Func<FlashCrossPromoResponse, string> link)
    {
        if (index == -1 || cpData.Count == 0 || At(index)?.response is not { } r)
            return;
        TrackingManager.Instance.SendEvent(eventName, new CrossPromo.TrackCrossPromoData
        {
            placement_type = "flash_cross_promo",
            campaign_id = r.id,
            bundle_id = r.bundleId,
        });
        if (cpResponses is not null)
            StartRoutine(PromoTracking.Ping(link(r)));
    }

    /// <summary>A "LINK" campaign opens its link; any other its store page.</summary>
    public void OpenStore(int index)
    {
        if (At(index)?.response is not { } r)
            return;
        // Open refuses links that are not http, https or market, so a campaign's own link passes
        // that check too.
        PromoLinks.Open(r.targetType == "LINK" ? r.clickTrackingUrl : PromoLinks.StoreUrl(r.bundleId, r.id), TAG);
    }

    /// <summary>
    /// Reports the click before the link takes the player out of the game. For −1 nothing is
    /// reported, but the built-in campaign's link still opens.
    /// </summary>
    public void OnCrossPromoTap(int index)
    {
        SendClickEvent(index);
        OpenStore(index);
    }
}
