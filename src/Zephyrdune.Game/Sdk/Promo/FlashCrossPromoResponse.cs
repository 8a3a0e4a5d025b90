using Newtonsoft.Json;

namespace Zephyrdune.Game.Sdk.Promo;

/// <summary>One campaign of the video feed; texts are empty and <see cref="creatives"/> empty when the feed leaves them out.</summary>
public sealed class FlashCrossPromoResponse
{
    /// <summary>One video of a campaign; its link (and its poster's) are read.</summary>
    public sealed class Creative
    {
        public string id = "";
        public string link = "";
        public string name = "";
        public string groupGameId = "";
        public string category = "";
        public string version = "";
        public string type = "";
        public long size;
        public string md5 = "";
        public string resolution = "";
        public long createdAt;
        public long updateAt;

        /// <summary>The video's first frame as a picture, shown where the video cannot be decoded; may be empty.</summary>
        public string poster = "";
    }

    public string id = "";
    public string name = "";
    public string gameId = "";
    public List<Creative> creatives = [];
    public string clickTrackingUrl = "";
    public string impressionTrackingUrl = "";
    public string platform = "";
    public string bundleId = "";
    public string appStoreId = "";

    /// <summary>"LINK" opens <see cref="clickTrackingUrl"/>; anything else the store page.</summary>
    public string targetType = "";

    /// <summary>Parses the campaigns under "data" of a JSON object; throws on text that is no such object.</summary>
    public static List<FlashCrossPromoResponse> ParseFeed(string json)
    {
        var array = PromoJson.ArrayUnder(json, "data");
        var list = array.ToObject<List<FlashCrossPromoResponse?>>(JsonSerializer.Create(PromoJson.Settings)) ?? [];
        return list.Select(c => Normalise(c ?? new FlashCrossPromoResponse())).ToList();
    }

    internal static FlashCrossPromoResponse Normalise(FlashCrossPromoResponse c)
    {
        PromoJson.Normalise(c);
        c.creatives = (c.creatives ?? []).Select(x => PromoJson.Normalise(x ?? new Creative())).ToList();
        return c;
    }
}
