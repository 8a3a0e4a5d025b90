using Zephyrdune.Engine;

namespace Zephyrdune.Game.Sdk;

/// <summary>Requests to the identity service and the game server; the path is appended to the base as it comes. No token header.</summary>
public static class Request
{
    private static string _baseUrl = "http://127.0.0.1:5080/iam/";
    private static string _gameServerUrl = "http://127.0.0.1:5080/zephyrdune/";

    /// <summary>The identity-service base URL (path "/iam/"); a deployment setting.</summary>
    public static string BaseURL
    {
        get => _baseUrl;
        set => _baseUrl = WithTrailingSlash(value);
    }

    /// <summary>The game-server base URL (path "/zephyrdune/"); a deployment setting.</summary>
    public static string GameServerURL
    {
        get => _gameServerUrl;
        set => _gameServerUrl = WithTrailingSlash(value);
    }

    public static WebRequest Get(string apiURL, byte[]? bodyRaw, int timeout = 5) => GetRequest(apiURL, "GET", bodyRaw, timeout);

    public static WebRequest Post(string apiURL, byte[]? bodyRaw, int timeout = 5) => GetRequest(apiURL, "POST", bodyRaw, timeout);

    public static WebRequest GetGameServer(string apiURL, byte[]? bodyRaw, int timeout = 5) => GetGameServerRequest(apiURL, "GET", bodyRaw, timeout);

    public static WebRequest PostGameServer(string apiURL, byte[]? bodyRaw, int timeout = 5) => GetGameServerRequest(apiURL, "POST", bodyRaw, timeout);

    private static WebRequest GetRequest(string apiURL, string method, byte[]? bodyRaw = null, int timeout = 5) =>
        Utils.CreateRequest(BaseURL + apiURL, method, bodyRaw, timeout);

    private static WebRequest GetGameServerRequest(string apiURL, string method, byte[]? bodyRaw = null, int timeout = 5) =>
        Utils.CreateRequest(GameServerURL + apiURL, method, bodyRaw, timeout);

    internal static string WithTrailingSlash(string url)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        return url.EndsWith('/') ? url : url + "/";
    }
}
