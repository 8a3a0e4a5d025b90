/*
 * Calls server functions over HTTP, either with the "data"/"result" envelope or with a bare body.
 * Both forms go through SendAsync, which attaches the ID token, repeats the request once after a
 * 401 and turns error replies and network failures into CloudFunctionException. A signed-in user
 * is required: without a token the call fails before anything is sent.
 */
using System.Globalization;
using Newtonsoft.Json.Linq;
using Zephyrdune.Platform.Cloud.Shared;

namespace Zephyrdune.Platform.Cloud;

/// <summary>The server-function client: calls by name with the signed-in user's ID token.</summary>
public sealed class CloudFunctions
{
    private readonly CloudHttp _http;
    private readonly CloudAuth _auth;

    internal CloudFunctions(CloudHttp http, CloudAuth auth)
    {
        _http = http;
        _auth = auth;
    }

    /// <summary>The functions' base address, ending with "/"; a function's address is this plus its name.</summary>
    public Uri BaseAddress => _http.Resolve("functions/");

    /// <summary>Posts {"data": data} and returns the reply's "result"; fails with <see cref="CloudFunctionException"/>.</summary>
    public async Task<JToken> CallAsync(string name, JToken? data, CancellationToken cancellationToken = default)
    {
        // Null data is still sent, as {"data":null}, so the envelope keeps its shape.
        var body = CloudJson.Write(new JObject { ["data"] = data ?? JValue.CreateNull() });
        var reply = await SendAsync(HttpMethod.Post, name, body, cancellationToken).ConfigureAwait(false);
        // Only a missing "result" is an error; a result that is JSON null is returned as a token.
        if (reply.Body is not JObject envelope || !envelope.TryGetValue("result", out var result))
        {
            throw new CloudFunctionException("Invalid result format", "INTERNAL", reply.Status);
        }
        return result;
    }

    /// <summary>The legacy form: PUTs a bare JSON body (still with the ID token) and returns the reply's text.</summary>
    public async Task<string> CallLegacyAsync(string name, string jsonBody, CancellationToken cancellationToken = default)
    {
        // The reply needs no "result" here, but a JSON object with an "error" still fails in
        // SendAsync.
        var reply = await SendAsync(HttpMethod.Put, name, jsonBody, cancellationToken).ConfigureAwait(false);
        return reply.Text;
    }

    private async Task<CloudHttp.JsonReply> SendAsync(HttpMethod method, string name, string body, CancellationToken cancellationToken)
    {
        // Escaping keeps a slash in the name from adding a path segment: "a/b" becomes
        // "functions/a%2Fb".
        var uri = new Uri(BaseAddress, Uri.EscapeDataString(name));
        try
        {
            var token = await TokenAsync(false, cancellationToken).ConfigureAwait(false);
            var reply = await _http.SendJsonAsync(method, uri, body, token, cancellationToken).ConfigureAwait(false);
            if (reply.Status == 401)
            {
                // Refused before the function ran, so a retry with a renewed token is safe.
                token = await TokenAsync(true, cancellationToken).ConfigureAwait(false);
                reply = await _http.SendJsonAsync(method, uri, body, token, cancellationToken).ConfigureAwait(false);
            }
            // Checked before the HTTP status, so an error inside a 200 reply also fails, and a
            // failed reply keeps the server's own words. A 404 with
            // {"error":{"status":"NOT_FOUND"}} gives "Unknown error", "NOT_FOUND" and 404.
            if (reply.Body is JObject { } envelope && envelope["error"] is { } error)
            {
                throw new CloudFunctionException(
                    error["message"]?.Type == JTokenType.String ? (string)error["message"]! : "Unknown error",
                    error["status"]?.Type == JTokenType.String ? (string)error["status"]! : "UNKNOWN",
                    reply.Status);
            }
            if (!reply.IsSuccess)
            {
                throw new CloudFunctionException("HTTP " + reply.Status.ToString(CultureInfo.InvariantCulture), "UNKNOWN", reply.Status);
            }
            return reply;
        }
        catch (Exception ex) when (ex is HttpRequestException or TimeoutException or IOException || ex is CloudAuthException { Code: CloudAuthException.NetworkError })
        {
            // The exceptions thrown above do not match this filter and keep their own status; only
            // transport failures become "UNAVAILABLE".
            throw new CloudFunctionException(ex.Message, "UNAVAILABLE", 0, ex);
        }
    }

    private async Task<string> TokenAsync(bool forceRefresh, CancellationToken cancellationToken)
    {
        try
        {
            return await _auth.GetIdTokenAsync(forceRefresh, cancellationToken).ConfigureAwait(false);
        }
        catch (CloudAuthException ex) when (ex.Code == CloudAuthException.NoCurrentUser || ex.IsCredentialRejected)
        {
            // Unlike the database client, which goes on without a token, a signed-out or refused
            // user ends the call here. A network failure during renewal passes on to SendAsync,
            // which reports it as "UNAVAILABLE".
            throw new CloudFunctionException("No Id Token", "UNAUTHENTICATED", 0, ex);
        }
    }
}
