using Zephyrdune.Engine;

namespace Zephyrdune.Game.Sdk.Promo;

/// <summary>The store and web links a promotion may open: only http, https and "market://" links leave the game; a link of any
/// other kind (a file, a script, an app scheme) that a feed might carry is refused with a log line.</summary>
public static class PromoLinks
{
    /// <summary>The store page of a promoted game, with the campaign as the store's referrer (its "=" encoded twice, as the
    /// store's referrer expects); the bundle id and campaign are percent-encoded so they cannot add query parts.</summary>
    public static string StoreUrl(string bundleId, string campaignId) => string.IsNullOrEmpty(campaignId)
        ? string.Format(System.Globalization.CultureInfo.InvariantCulture, "market://details?id={0}", Uri.EscapeDataString(bundleId))
        : string.Format(System.Globalization.CultureInfo.InvariantCulture, "market://details?id={0}&referrer=campaign_id%253D{1}",
            Uri.EscapeDataString(bundleId), Uri.EscapeDataString(Uri.EscapeDataString(campaignId)));

    /// <summary>True for an absolute http or https link with a host, or a "market://" link.</summary>
    public static bool IsAllowed(string? url)
    {
        if (string.IsNullOrWhiteSpace(url))
            return false;
        if (url.StartsWith("market://", StringComparison.OrdinalIgnoreCase))
            return url.Length > "market://".Length && !url.Any(char.IsControl);
        return Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" && uri.Host.Length > 0;
    }

    /// <summary>Hands an allowed link to the engine's URL opener; refuses any other with a log line. True when opened.</summary>
    public static bool Open(string? url, string tag)
    {
        if (!IsAllowed(url))
        {
            Logger.Error("Refused to open a promotion link that is not http(s) or market://: " + Describe(url), tag);
            return false;
        }
        Application.OpenUrl(url!);
        return true;
    }

    // Enough of the link to tell it in the log, without filling the log with whatever a feed sent.
    private static string Describe(string? url) => url is null ? "(none)" : url.Length > 80 ? url[..80] + "…" : url;
}
