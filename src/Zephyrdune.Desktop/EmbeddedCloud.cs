using System.Globalization;
using System.Net.Sockets;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Zephyrdune.Engine;
using Zephyrdune.Game.App;
using Zephyrdune.Game.Sdk;
using Zephyrdune.LocalCloud;

namespace Zephyrdune.Desktop;

/// <summary>
/// The LocalCloud the desktop game talks to: started in this process on a loopback port with the shared secrets,
/// or one running elsewhere, given by its address. The embedded one keeps its port across starts, so the addresses
/// the game stores with its caches (the remote configuration's among them) stay valid.
/// </summary>
public sealed class EmbeddedCloud : IDisposable
{
    /// <summary>The embedded server's folder inside the game's data folder.</summary>
    public const string DataFolder = "localcloud";

    /// <summary>The local settings key that keeps the embedded server's port.</summary>
    public const string PortKey = "localCloudPort";

    private EmbeddedCloud(Uri baseAddress, LocalCloudServer? server)
    {
        BaseAddress = baseAddress;
        Server = server;
    }

    /// <summary>The root of every service, ending in "/".</summary>
    public Uri BaseAddress { get; }

    /// <summary>The server started here; null when another one is used.</summary>
    public LocalCloudServer? Server { get; }

    /// <summary>Starts a LocalCloud in the data folder with the secrets as its SDK settings, on the port it had last
    /// time (kept in the local settings), or on a free one (then kept) when there is none or it is taken.</summary>
    public static EmbeddedCloud Start(string dataPath, CloudSecrets secrets)
    {
        ArgumentNullException.ThrowIfNull(secrets);
        int? stored = int.TryParse(LocalSettings.Get(PortKey), NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port is > 0 and <= 65535
            ? port
            : null;
        LocalCloudServer server;
        try
        {
            server = StartOn(dataPath, secrets, stored ?? 0);
        }
        catch (IOException ex) when (stored is not null && IsAddressInUse(ex))
        {
            Log.Info($"LocalCloud's port {stored} is taken; taking a new one");
            server = StartOn(dataPath, secrets, 0);
        }
        if (server.BaseAddress.Port != stored && !LocalSettings.Set(PortKey, server.BaseAddress.Port.ToString(CultureInfo.InvariantCulture)))
            Log.Warning("LocalCloud's port could not be kept in " + LocalSettings.FileName + "; the next start takes a new one");
        return new EmbeddedCloud(server.BaseAddress, server);
    }

    private static bool IsAddressInUse(Exception? ex)
    {
        for (; ex is not null; ex = ex.InnerException)
        {
            if (ex is Microsoft.AspNetCore.Connections.AddressInUseException or SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse })
                return true;
        }
        return false;
    }

    private static LocalCloudServer StartOn(string dataPath, CloudSecrets secrets, int port)
    {
        var settings = new LocalCloudServerSettings
        {
            DataDir = Path.Combine(dataPath, DataFolder),
            Port = port,
            ConfigureServices = services => services.AddSingleton<Microsoft.Extensions.Hosting.IHostLifetime, EmbeddedLifetime>(),
            ConfigureOptions = options =>
            {
                options.AppToken = secrets.AppToken;
                options.GroupId = secrets.GroupId;
                options.AppSecret = secrets.AppSecret;
                options.AdNetworkKey = secrets.AdNetworkKey;
            },
            Configuration = WalletConfiguration(dataPath),
        };
        // Off the main thread: the engine's context there runs continuations only between frames.
        return Task.Run(() => LocalCloudServer.StartAsync(settings)).GetAwaiter().GetResult();
    }

    // The local chain's node, token and treasury key, when the chain command has written them into the data folder.
    private static IConfiguration? WalletConfiguration(string dataPath)
    {
        if (Zephyrdune.Game.Screens.Wallet.WalletChainFile.Read(dataPath) is not { } chain)
            return null;
        // LocalCloud__* variables still apply, over the file's values.
        return new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["LocalCloud:Wallet:RpcUrl"] = chain.RpcUrl,
            ["LocalCloud:Wallet:TokenContract"] = chain.TokenContract,
            ["LocalCloud:Wallet:TreasuryKey"] = chain.TreasuryKey,
            ["LocalCloud:Wallet:ChainId"] = Zephyrdune.Platform.Wallet.Shared.ChainJson.ParseHex(chain.ChainId).ToString(CultureInfo.InvariantCulture),
        }).AddEnvironmentVariables().Build();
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
    public static EmbeddedCloud Open(Uri? cloudAddress) => Open(cloudAddress, CloudSecrets.LoadOrCreate(), Application.PersistentDataPath);

    /// <summary>The LocalCloud at the given address, or else one started in <paramref name="dataPath"/> with the secrets
    /// already read; needs no running engine, so it may run off the main thread.</summary>
    public static EmbeddedCloud Open(Uri? cloudAddress, CloudSecrets secrets, string dataPath) =>
        cloudAddress is null ? Start(dataPath, secrets) : Connect(cloudAddress);

    /// <summary>Gives the game this cloud's addresses as the build's base URLs.</summary>
    public void ApplyToGame()
    {
        Boot.BASE_API_URL = BaseAddress + "sdk/";
        AssetServer.BaseURL = BaseAddress + "assets/";
        Request.BaseURL = BaseAddress + "iam/";
        Request.GameServerURL = BaseAddress + "zephyrdune/";
        GameApplication.DATABASE_URL = BaseAddress.AbsoluteUri;
        GameApplication.CLOUD_FUNCTION_HOST = BaseAddress + "functions/";
        Game.Sdk.Ads.AdsInstaller.AD_NETWORK_URL = BaseAddress.AbsoluteUri;
    }

    public void Dispose()
    {
        if (Server is { } server)
            Task.Run(() => server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
    }
}
