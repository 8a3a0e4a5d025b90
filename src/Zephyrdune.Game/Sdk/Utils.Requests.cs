using System.Text;
using Zephyrdune.Engine;

namespace Zephyrdune.Game.Sdk;

public static partial class Utils
{
    /// <summary>The header that carries the app token of the maker's web services.</summary>
    public const string TokenHeader = "Vantoro-Token";

    /// <summary>An unsent request: "Vantoro-Token" when a token is given (an empty one too), a JSON body when
    /// the bytes are not empty, and the time-out in seconds.</summary>
    public static WebRequest GetRequest(string URL, string method, string? token = null, byte[]? bodyRaw = null, int timeout = 5)
    {
        Logger.Info("Request to : " + URL);
        var request = CreateRequest(URL, method, bodyRaw, timeout);
        if (token is not null)
            request.SetRequestHeader(TokenHeader, token);
        return request;
    }

    /// <summary>A request with its method, an optional JSON body and the time-out; the shared part of every builder.</summary>
    internal static WebRequest CreateRequest(string url, string method, byte[]? bodyRaw, int timeout)
    {
        var request = new WebRequest(url, method);
        if (bodyRaw is { Length: > 0 })
            request.SetBody(bodyRaw, "application/json");
        request.TimeoutSeconds = timeout;
        return request;
    }

    /// <summary>True when the request ended with a network error (no complete reply) or an HTTP error (status 400 or more).</summary>
    public static bool IsFailed(WebRequest request) =>
        request.Result is WebRequestResult.ConnectionError or WebRequestResult.DataProcessingError || request.ResponseCode >= 400;

    /// <summary>The UTF-8 bytes of the record's compact JSON (declared names, nulls written).</summary>
    public static byte[] GetBodyRawFromSerializeClass<T>(T data) => Encoding.UTF8.GetBytes(JsonUtil.ToJson(data));
}
