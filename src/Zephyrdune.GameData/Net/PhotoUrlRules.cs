using System.Net;
using System.Net.Sockets;

namespace GameData.Net;

/// <summary>
/// Which profile photo addresses one player may give for other players' clients to download. A photo is fetched by every
/// client that shows the player's row, so an address aimed at the viewer's own machine or network (loopback, link-local,
/// private, unspecified, in any spelling the URL parser or resolver accepts) would have those clients call local services
/// for the sender. The server keeps only addresses that pass; the client checks again before it downloads.
/// </summary>
public static class PhotoUrlRules
{
    public const int MaxLength = 512;

    /// <summary>Where LocalCloud serves the photos it makes itself, under its own root.</summary>
    public const string OwnPhotoRoute = "dev/photos/";

    /// <summary>Whether the text is an absolute http(s) address of a public host, without user info, white space or control
    /// characters, of at most <see cref="MaxLength"/> characters.</summary>
    public static bool IsAllowed(string? url)
    {
        if (string.IsNullOrEmpty(url) || url.Length > MaxLength || url.Any(c => c <= ' ' || c == '\u007f' || char.IsControl(c) || char.IsWhiteSpace(c) || c == '\\'))
        {
            return false;
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || uri.UserInfo.Length > 0 || url.AsSpan(0, url.Length - uri.PathAndQuery.Length - uri.Fragment.Length).Contains('@'))
        {
            return false;
        }
        // The name the connection is made to: Unicode digits and dots ("１２７。0。0。1") fold to ASCII here.
        var host = uri.IdnHost.TrimEnd('.');
        if (host.Length == 0)
        {
            return false;
        }
        if (uri.HostNameType is UriHostNameType.IPv4 or UriHostNameType.IPv6 || IPAddress.TryParse(host, out _))
        {
            return IPAddress.TryParse(host.Trim('[', ']'), out var address) && IsPublic(address);
        }
        var labels = host.ToLowerInvariant().Split('.');
        // A single label ("intranet") or a local name resolves inside the viewer's network.
        if (labels.Length < 2 || labels.Any(label => label.Length == 0) || labels[^1] is "localhost" or "local" or "internal")
        {
            return false;
        }
        // A last label without a letter, or a "0x…" number, is an address spelling some resolvers take, not a top-level domain.
        return labels[^1].Any(char.IsAsciiLetter) && !IsHexNumber(labels[^1]);
    }

    /// <summary>The URL when it may be kept, else none (a provider's unusable photo is dropped, not the sign-in).</summary>
    public static string? OrNone(string? url) => IsAllowed(url) ? url : null;

    /// <summary>Whether the address is a photo LocalCloud serves itself under <paramref name="ownRoot"/> (its own root with
    /// <see cref="OwnPhotoRoute"/>): the same scheme, host and port, one file directly under that path, and no query.</summary>
    public static bool IsOwnPhoto(string? url, Uri? ownRoot)
    {
        if (ownRoot is null || string.IsNullOrEmpty(url) || url.Length > MaxLength || url.Any(c => c <= ' ' || char.IsControl(c) || char.IsWhiteSpace(c) || c == '\\')
            || !Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.UserInfo.Length > 0 || uri.Query.Length > 0 || uri.Fragment.Length > 0)
        {
            return false;
        }
        var prefix = ownRoot.AbsolutePath.EndsWith('/') ? ownRoot.AbsolutePath : ownRoot.AbsolutePath + "/";
        return uri.Scheme == ownRoot.Scheme && string.Equals(uri.IdnHost, ownRoot.IdnHost, StringComparison.OrdinalIgnoreCase) && uri.Port == ownRoot.Port
            && uri.AbsolutePath.StartsWith(prefix, StringComparison.Ordinal) && uri.AbsolutePath.Length > prefix.Length
            && !uri.AbsolutePath.AsSpan(prefix.Length).Contains('/');
    }

    private static bool IsHexNumber(string label) =>
        label.StartsWith("0x", StringComparison.Ordinal) && label.Length > 2 && label.AsSpan(2).ToString().All(char.IsAsciiHexDigit);

    /// <summary>Whether the address is one of the public internet's: not loopback, link-local, private, shared, unspecified,
    /// multicast or reserved, nor an IPv6 form carrying such an IPv4 address.</summary>
    public static bool IsPublic(IPAddress address)
    {
        if (address.AddressFamily == AddressFamily.InterNetworkV6)
        {
            if (address.IsIPv4MappedToIPv6)
            {
                return IsPublic(address.MapToIPv4());
            }
            var b = address.GetAddressBytes();
            // IPv4-compatible (::a.b.c.d), the well-known translation prefix 64:ff9b::/96 and 6to4 (2002::/16) carry an IPv4 address.
            if (b.AsSpan(0, 12).IndexOfAnyExcept((byte)0) < 0)
            {
                return IsPublic(new IPAddress(b.AsSpan(12, 4)));
            }
            if (b[0] == 0x00 && b[1] == 0x64 && b[2] == 0xff && b[3] == 0x9b && b.AsSpan(4, 8).IndexOfAnyExcept((byte)0) < 0)
            {
                return IsPublic(new IPAddress(b.AsSpan(12, 4)));
            }
            if (b[0] == 0x20 && b[1] == 0x02)
            {
                return IsPublic(new IPAddress(b.AsSpan(2, 4)));
            }
            return !(IPAddress.IsLoopback(address) || address.Equals(IPAddress.IPv6Any) || address.IsIPv6LinkLocal || address.IsIPv6SiteLocal
                || address.IsIPv6Multicast || address.IsIPv6UniqueLocal || (b[0] == 0xfe && (b[1] & 0xc0) == 0x80));
        }
        if (address.AddressFamily != AddressFamily.InterNetwork)
        {
            return false;
        }
        var v = address.GetAddressBytes();
        return !(v[0] == 0 // "this network", 0.0.0.0 among it
            || v[0] == 10
            || v[0] == 127
            || (v[0] == 100 && (v[1] & 0xc0) == 64) // shared address space
            || (v[0] == 169 && v[1] == 254)
            || (v[0] == 172 && (v[1] & 0xf0) == 16)
            || (v[0] == 192 && v[1] == 168)
            || (v[0] == 192 && v[1] == 0 && v[2] == 0)
            || (v[0] == 198 && (v[1] & 0xfe) == 18) // benchmarking
            || v[0] >= 224); // multicast, reserved and broadcast
    }
}
