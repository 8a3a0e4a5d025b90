using System.Security.Cryptography;
using Zephyrdune.Engine;
using Zephyrdune.Game.Sdk;
using Zephyrdune.Game.Sdk.Songs;

namespace Zephyrdune.Game.Tests.Sdk.Songs;

/// <summary>An SDK test whose asset server serves a folder of the test's own, with a download manager on a fresh object.</summary>
public abstract class SongCloudTest : SdkTest
{
    private readonly string _savedAssets = AssetServer.BaseURL;

    protected SongCloudTest()
    {
        AssetServer.BaseURL = Cloud.Server.BaseAddress + "assets/";
        Downloads = new SceneObject("downloads").AddComponent<DownloadMgr>();
    }

    protected DownloadMgr Downloads { get; }

    /// <summary>Puts a bundle on the asset server as the registry would address it; returns its URL and MD5.</summary>
    protected (string Url, string Md5) Publish(string name, byte[] bytes, int version = 1)
    {
        var folder = Path.Combine(AssetsPath, "games", AssetServer.GameId, "android", version.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, name.ToLowerInvariant()), bytes);
        return (BundleInfoUrl(name, version), Convert.ToHexStringLower(MD5.HashData(bytes)));
    }

    protected static string BundleInfoUrl(string name, int version) =>
        BundleInfo.DOWNLOAD_URL + "android/" + version.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/" + name.ToLowerInvariant();

    protected static byte[] Bytes(int length, int seed = 1)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>Asks for the download and runs frames until its callback answers; null when none came in time.</summary>
    protected bool? Download(string item, string url, string? md5, double seconds = 10)
    {
        bool? outcome = null;
        Downloads.RegisterCallbackDone(item, ok => outcome = ok);
        Assert.True(Downloads.DownloadItem(item, url, md5));
        RunUntilReal(() => outcome is not null, seconds);
        return outcome;
    }

    /// <summary>Files of the data folder that an unfinished write would leave.</summary>
    protected string[] TempFiles() => Directory.GetFiles(DataPath, "*.tmp");

    public override void Dispose()
    {
        base.Dispose();
        AssetServer.BaseURL = _savedAssets;
    }
}
