namespace Zephyrdune.LocalCloud.Hosting;

/// <summary>Finds the ID token a request presents.</summary>
public static class BearerToken
{
    /// <summary>The token of an "Authorization: Bearer …" header, or of the "auth" query parameter when allowed; null when none.</summary>
    public static string? From(HttpRequest request, bool allowQuery = false)
    {
        var header = request.Headers.Authorization.ToString();
        if (header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase))
        {
            var token = header["Bearer ".Length..].Trim();
            return token.Length > 0 ? token : null;
        }
        if (allowQuery && request.Query.TryGetValue("auth", out var query) && !string.IsNullOrEmpty(query.ToString()))
        {
            return query.ToString();
        }
        return null;
    }

    /// <summary>Whether the request presents any token at all (a token that fails its checks is refused, never ignored).</summary>
    public static bool IsPresented(HttpRequest request, bool allowQuery = false) =>
        request.Headers.Authorization.Count > 0 || (allowQuery && request.Query.ContainsKey("auth"));
}
