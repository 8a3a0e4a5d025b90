using Newtonsoft.Json;

namespace Zephyrdune.Game.Sdk.Promo;

/// <summary>One campaign of the image feed; every field is a string, empty when the feed leaves it out.</summary>
public sealed class CrossPromoResponse
{
    public string imageLink = "";
    public string clickedLink = "";
    public string name = "";
    public string impressionLink = "";
    public string campaignId = "";
    public string bundleId = "";
    public string appId = "";

    /// <summary>One animation cell's size as width, "x", height; only the width is read.</summary>
    public string resolution = "";

    /// <summary>Parses a bare JSON array of campaigns; throws on text that is no such array. A null entry becomes an empty campaign.</summary>
    public static List<CrossPromoResponse> ParseFeed(string json)
    {
        var list = JsonConvert.DeserializeObject<List<CrossPromoResponse?>>(json, PromoJson.Settings)
            ?? throw new JsonException("The feed is empty.");
        return list.Select(c => PromoJson.Normalise(c ?? new CrossPromoResponse())).ToList();
    }
}
