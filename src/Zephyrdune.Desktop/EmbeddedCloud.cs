using Zephyrdune.Engine;
using Zephyrdune.Game.App;
using Zephyrdune.Game.Sdk;
using Zephyrdune.LocalCloud;

namespace Zephyrdune.Desktop;

/// <summary>
/// The LocalCloud the desktop game talks to: started in this process on a free loopback port with the shared
/// secrets, or one running elsewhere, given by its address.
/// </summary>
public sealed class EmbeddedCloud : IDisposable
{
    /// <summary>The embedded server's folder inside the game's data folder.</summary>
    public const string DataFolder = "localcloud";

    private EmbeddedCloud(Uri baseAddress, LocalCloudServer? server)
    {
        BaseAddress = baseAddress;
        Server = server;
    }

    /// <summary>The root of every service, ending in "/".</summary>
    public Uri BaseAddress { get; }

    /// <summary>The server started here; null when another one is used.</summary>
    public LocalCloudServer? Server { get; }

    /// <summary>Starts a LocalCloud on a free loopback port in the data folder, with the secrets as its SDK settings.</summary>
    public static EmbeddedCloud Start(string dataPath, CloudSecrets secrets)
    {
        ArgumentNullException.ThrowIfNull(secrets);
        var settings = new LocalCloudServerSettings
        {
            DataDir = Path.Combine(dataPath, DataFolder),
            Port = 0,
            ConfigureOptions = options =>
            {
                options.AppToken = secrets.AppToken;
                options.GroupId = secrets.GroupId;
                options.AppSecret = secrets.AppSecret;
            },
        };
        // Off the main thread: the engine's context there runs continuations only between frames.
        var server = Task.Run(() => LocalCloudServer.StartAsync(settings)).GetAwaiter().GetResult();
        return new EmbeddedCloud(server.BaseAddress, server);
    }

    /// <summary>Uses a LocalCloud that runs elsewhere.</summary>
    public static EmbeddedCloud Connect(Uri baseAddress)
    {
        ArgumentNullException.ThrowIfNull(baseAddress);
        var text = baseAddress.AbsoluteUri;
        return new EmbeddedCloud(new Uri(text.EndsWith('/') ? text : text + "/"), null);
    }

    /// <summary>The LocalCloud at the given address, or else one started here; the shared secrets are made at the first start.
    /// Needs a running engine (the secrets live in its data folder).</summary>
    public static EmbeddedCloud Open(Uri? cloudAddress)
    {
        var secrets = CloudSecrets.LoadOrCreate();
        return cloudAddress is null ? Start(Application.PersistentDataPath, secrets) : Connect(cloudAddress);
    }

    /// <summary>Gives the game this cloud's addresses as the build's base URLs.</summary>
    public void ApplyToGame()
    {
        Boot.BASE_API_URL = BaseAddress + "sdk/";
        Request.BaseURL = BaseAddress + "iam/";
        Request.GameServerURL = BaseAddress + "zephyrdune/";
        GameApplication.DATABASE_URL = BaseAddress.AbsoluteUri;
        GameApplication.CLOUD_FUNCTION_HOST = BaseAddress + "functions/";
    }

    public void Dispose()
    {
        if (Server is { } server)
            Task.Run(() => server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
    }
}
