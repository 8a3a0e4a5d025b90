using Zephyrdune.Game.Sdk;

namespace Zephyrdune.Game.App;

/// <summary>The boot component: holds the build configuration and the maker API's base address, and applies each delivered game configuration.</summary>
public class Boot : SingletonPersistent<Boot>
{
    private static string _baseApiUrl = "http://127.0.0.1:5080/sdk/";

    /// <summary>The maker API base URL, ending in "/"; a deployment setting (the desktop sets it at start).</summary>
    public static string BASE_API_URL
    {
        get => _baseApiUrl;
        set => _baseApiUrl = Request.WithTrailingSlash(value);
    }

    /// <summary>The build configuration; the start refuses to proceed without one.</summary>
    public GameInfo? gameInfo;

    protected override void Start()
    {
        if (gameInfo is null)
            throw new InvalidOperationException("Please add your GameInfo object to run the game");
    }

    /// <summary>The hook of every remote-configuration routine; runs for each configuration delivered, so more than once per process.</summary>
    public virtual void OnGameConfigResponse(GameConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        OfflineData.SetString("CFGID", config.cfgId);
    }
}
