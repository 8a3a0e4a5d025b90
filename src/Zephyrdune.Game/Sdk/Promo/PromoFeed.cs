using System.Collections;
using Zephyrdune.Game.App;

namespace Zephyrdune.Game.Sdk.Promo;

/// <summary>The feed part both promotions share: ask the maker API, hold the campaigns that parse and cache their text, fall
/// back to the cached text when the answer is unusable, and drop a cache that no longer parses.</summary>
internal sealed class PromoFeed<T>(string api, string saveKey, string tag, string parseTag, Func<string, List<T>> parse)
{
    /// <summary>The campaigns held, or none.</summary>
    public List<T>? Responses { get; set; }

    /// <summary>Fetches the feed into <see cref="Responses"/>; an earlier feed stays when the request fails.</summary>
    public IEnumerator Fetch(GameInfo gameInfo)
    {
        var body = Utils.GetBodyRawFromSerializeClass(CrossPromoRequest.ForThisDevice());
        using (var request = Utils.GetRequest(Boot.BASE_API_URL + api, "POST", gameInfo.vantoroToken ?? "", body, 5))
        {
            yield return request.SendWebRequest();
            if (Utils.IsFailed(request))
                Logger.Error("Error: " + request.Error, tag);
            else if (request.ResponseCode == 200)
                Take(request.Text, store: true);
        }
        if (Responses is null && OfflineData.GetString(saveKey) is { Length: > 0 } saved)
            Take(saved, store: false);
    }

    private void Take(string json, bool store)
    {
        try
        {
            Responses = parse(json);
            if (store)
                OfflineData.SetString(saveKey, json);
        }
        catch (Exception ex) when (ex is Newtonsoft.Json.JsonException or InvalidCastException or FormatException or ArgumentException)
        {
            Logger.Important(ex.Message, parseTag);
            Responses = null;
            OfflineData.ClearKey(saveKey);
        }
    }
}
