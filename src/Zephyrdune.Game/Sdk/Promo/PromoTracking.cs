using System.Collections;

namespace Zephyrdune.Game.Sdk.Promo;

/// <summary>The tracking requests of the promotions: a plain GET whose answer is only logged.</summary>
internal static class PromoTracking
{
    private const string TAG = "[Xpromo]";

    public static IEnumerator Ping(string url)
    {
        // Only web links are requested; a feed cannot make the game read a local file through its tracking link.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
            yield break;
        using var request = Utils.GetRequest(url, "GET", null, null, 5);
        yield return request.SendWebRequest();
        Logger.Important("Response code: " + request.ResponseCode, TAG);
        if (Utils.IsFailed(request))
            Logger.Error("Error: " + request.Error, TAG);
    }
}
