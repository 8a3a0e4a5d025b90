namespace Zephyrdune.LocalCloud.Auth;

/// <summary>Which profile photo URLs an account may keep: other players' clients download them, so only absolute
/// http(s) addresses of a bounded length.</summary>
public static class PhotoUrls
{
    public const int MaxLength = 512;

    public static bool IsAllowed(string? url) =>
        !string.IsNullOrEmpty(url) && url.Length <= MaxLength
        && Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && uri.Host.Length > 0;

    /// <summary>The URL when it may be kept, else none (a provider's unusable photo is dropped, not the sign-in).</summary>
    public static string? OrNone(string? url) => IsAllowed(url) ? url : null;
}
