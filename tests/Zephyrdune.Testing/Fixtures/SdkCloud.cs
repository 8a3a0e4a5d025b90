using Newtonsoft.Json.Linq;
using Zephyrdune.Game.Sdk;
using Zephyrdune.LocalCloud;
using Zephyrdune.LocalCloud.Hosting;
using Zephyrdune.LocalCloud.Sdk;

namespace Zephyrdune.Game.Tests.Sdk;

/// <summary>An in-process LocalCloud in test mode with the SDK's settings, its own data folder, and the game's build configuration for it.</summary>
public sealed class SdkCloud : IDisposable
{
    public const string AppToken = "test-app-token";

    /// <summary>The key the game's ad network proves itself with.</summary>
    public const string AdNetworkKey = "test-ad-network-key";
    public const string GroupId = "test-group";
    public const string AppSecret = "test-app-secret";
    public const string Bundle = "com.zephyrdune.game";

    private SdkCloud(string dataDir, LocalCloudServer server)
    {
        DataDir = dataDir;
        Server = server;
    }

    public string DataDir { get; }

    public LocalCloudServer Server { get; }

    /// <summary>The maker API base the client is given.</summary>
    public string SdkBase => Server.BaseAddress + "sdk/";

    public FaultInjector Faults => Server.Faults;

    /// <summary>Starts a server off the test thread, whose context the engine owns; its asset server serves <paramref name="assetsDir"/> when given.</summary>
    public static SdkCloud Start(string? assetsDir = null) => Task.Run(async () =>
    {
        var dir = Path.Combine(Path.GetTempPath(), "zephyrdune-sdk-cloud-" + Guid.NewGuid().ToString("N"));
        var server = await LocalCloudServer.StartAsync(new LocalCloudServerSettings
        {
            DataDir = dir,
            TestMode = true,
            ConfigureOptions = o =>
            {
                o.AppToken = AppToken;
                o.GroupId = GroupId;
                o.AppSecret = AppSecret;
                o.AssetsDir = assetsDir ?? "";
            },
            ConfigureLogging = _ => { },
        });
        return new SdkCloud(dir, server);
    }).GetAwaiter().GetResult();

    /// <summary>The build configuration that matches the server's settings.</summary>
    public static GameInfo GameInfo(string buildNumber = "7", string token = AppToken) => new()
    {
        vantoroToken = token,
        vantoroGroupGameId = GroupId,
        appSecret = AppSecret,
        adNetworkKey = AdNetworkKey,
        buildNumber = buildNumber,
        buildVersion = "1.2.3",
    };

    /// <summary>Replaces the configuration file the server names for a build.</summary>
    public void WriteConfig(int buildNumber, string json)
    {
        var path = Path.Combine(DataDir, SdkService.ConfigFolder, Bundle, buildNumber + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, json);
    }

    /// <summary>The stored events, each parsed as it was uploaded.</summary>
    public List<JObject> Events() => Records(SdkService.Events).Select(r => JObject.Parse((string)r["event"]!)).ToList();

    /// <summary>The stored events' envelopes (the device part of their upload).</summary>
    public List<JObject> EventDevices() => Records(SdkService.Events).Select(r => JObject.Parse((string)r["device"]!)).ToList();

    public int ImpressionCount => Records(SdkService.Impressions).Count;

    /// <summary>The registered device record of a uid, or null.</summary>
    public JObject? Device(string vtUid) => Server.Database.Get(SdkService.Devices.Child(vtUid)) as JObject;

    private List<JObject> Records(Zephyrdune.LocalCloud.Storage.DbPath path) =>
        (Server.Database.Get(path) as JObject)?.Properties().Select(p => (JObject)p.Value).ToList() ?? [];

    public void Dispose()
    {
        Task.Run(() => Server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
