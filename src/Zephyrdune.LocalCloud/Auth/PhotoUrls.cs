using GameData.Net;

namespace Zephyrdune.LocalCloud.Auth;

/// <summary>Which profile photo URLs an account may keep: other players' clients download them, so only absolute
/// http(s) addresses of public hosts, of a bounded length (<see cref="PhotoUrlRules"/>, which the client checks too).</summary>
public static class PhotoUrls
{
    public const int MaxLength = PhotoUrlRules.MaxLength;

    public static bool IsAllowed(string? url) => PhotoUrlRules.IsAllowed(url);

    /// <summary>The URL when it may be kept, else none (a provider's unusable photo is dropped, not the sign-in).</summary>
    public static string? OrNone(string? url) => PhotoUrlRules.OrNone(url);
}
