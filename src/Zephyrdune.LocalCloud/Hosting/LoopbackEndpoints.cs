/*
 * Turns a semicolon-separated URL list into the IP endpoints a server can listen on, and throws at
 * the first entry that is not plain http on a loopback address. RequireLoopback applies the same
 * address rule to endpoints that were built some other way.
 */
using System.Net;

namespace Zephyrdune.LocalCloud.Hosting;

/// <summary>Turns "--urls" values into loopback endpoints, refusing any other address.</summary>
public static class LoopbackEndpoints
{
    public const string DefaultUrls = "http://127.0.0.1:5080";

    /// <summary>The endpoints of a ";"-separated URL list; throws <see cref="ArgumentException"/> for a non-loopback or non-http URL.</summary>
    public static IReadOnlyList<IPEndPoint> Parse(string? urls)
    {
        var result = new List<IPEndPoint>();
        foreach (var url in (string.IsNullOrWhiteSpace(urls) ? DefaultUrls : urls).Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp || uri.AbsolutePath != "/")
            {
                throw new ArgumentException($"'{url}' is not an http://host:port address.");
            }
            var port = uri.Port;
            if (uri.IsLoopback && uri.HostNameType == UriHostNameType.Dns)
            {
                // The name yields up to two endpoints, and port 0 would let each family receive a
                // different port.
                if (port == 0)
                {
                    throw new ArgumentException($"'{url}': a free port can be chosen only with an IP address such as 127.0.0.1.");
                }
                // "localhost": both loopback families.
                result.Add(new IPEndPoint(IPAddress.Loopback, port));
                if (System.Net.Sockets.Socket.OSSupportsIPv6)
                {
                    result.Add(new IPEndPoint(IPAddress.IPv6Loopback, port));
                }
                continue;
            }
            // Brackets are trimmed so that "[::1]" parses as an address. Host names other than the
            // loopback one fail here, without a DNS lookup.
            if (!IPAddress.TryParse(uri.Host.Trim('[', ']'), out var address) || !IPAddress.IsLoopback(address))
            {
                throw new ArgumentException($"LocalCloud listens on loopback addresses only; '{url}' is not one.");
            }
            result.Add(new IPEndPoint(address, port));
        }
        return result;
    }

    public static void RequireLoopback(IPAddress address)
    {
        if (!IPAddress.IsLoopback(address))
        {
            throw new ArgumentException($"LocalCloud listens on loopback addresses only; {address} is not one.");
        }
    }
}
