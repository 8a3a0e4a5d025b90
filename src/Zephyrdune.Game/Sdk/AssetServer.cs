namespace Zephyrdune.Game.Sdk;

/// <summary>The maker's asset server, from which song bundles and newer database files are downloaded.</summary>
public static class AssetServer
{
    /// <summary>The product's fixed identifier on the asset server.</summary>
    public const string GameId = "a7c0e19d42b6f8053c1d9e72";

    private static string _baseUrl = "http://127.0.0.1:5080/assets/";

    /// <summary>The asset server's base URL, ending in "/"; a deployment setting (the desktop sets it at start).</summary>
    public static string BaseURL
    {
        get => _baseUrl;
        set => _baseUrl = Request.WithTrailingSlash(value);
    }
}
