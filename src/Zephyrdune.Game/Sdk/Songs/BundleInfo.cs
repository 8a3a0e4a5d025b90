namespace Zephyrdune.Game.Sdk.Songs;

/// <summary>What the registry knows of one downloadable song bundle: its name, version, expected digest and address.</summary>
public sealed class BundleInfo
{
    internal BundleInfo(string name, string version, string? md5)
    {
        Name = name;
        Version = version;
        MD5 = md5;
    }

    /// <summary>Where the product's bundles lie on the asset server: its base URL, then "games/" and the product's id.</summary>
    public static string DOWNLOAD_URL => AssetServer.BaseURL + "games/" + AssetServer.GameId + "/";

    /// <summary>The level's name in lower case (invariant rules); the registry key.</summary>
    public string Name { get; }

    /// <summary>The level's Android bundle version as decimal text.</summary>
    public string Version { get; }

    /// <summary>The expected MD5 of the bundle file as the level table holds it; may be null or empty.</summary>
    public string? MD5 { get; }

    /// <summary>The bundle's download address: <see cref="DOWNLOAD_URL"/> + "android/" + version + "/" + name.</summary>
    public string URL => DOWNLOAD_URL + "android/" + Version + "/" + Name;
}
