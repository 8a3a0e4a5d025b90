using System.Text.RegularExpressions;
using Microsoft.Extensions.Options;

namespace Zephyrdune.LocalCloud.Assets;

/// <summary>The files of the assets folder, found by the parts of their address; no address reaches outside the folder.</summary>
public sealed partial class AssetFiles
{
    /// <summary>The folder served when no <c>AssetsDir</c> is set: the content/asset-server folder copied beside the app.</summary>
    public const string DefaultFolder = "asset-server";

    public AssetFiles(IOptions<LocalCloudOptions> options)
    {
        var configured = options.Value.AssetsDir;
        Root = Path.GetFullPath(configured.Length > 0 ? configured : Path.Combine(AppContext.BaseDirectory, DefaultFolder));
    }

    /// <summary>The full path of the folder served.</summary>
    public string Root { get; }

    /// <summary>The file of a product's Android asset of a version (a song bundle, or a database file), or null when
    /// there is none or a part is not a plain name (no separators, no leading dot, a version of digits only).</summary>
    public string? Find(string gameId, string version, string name)
    {
        if (!NamePattern().IsMatch(gameId) || !VersionPattern().IsMatch(version) || !NamePattern().IsMatch(name))
        {
            return null;
        }
        var full = Path.GetFullPath(Path.Combine(Root, "games", gameId, "android", version, name));
        // The patterns already keep every part inside; this holds even if they were loosened.
        var prefix = Path.EndsInDirectorySeparator(Root) ? Root : Root + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal) && File.Exists(full) ? full : null;
    }

    [GeneratedRegex("^[A-Za-z0-9_-][A-Za-z0-9._-]{0,127}$", RegexOptions.CultureInvariant)]
    private static partial Regex NamePattern();

    [GeneratedRegex("^[0-9]{1,10}$", RegexOptions.CultureInvariant)]
    private static partial Regex VersionPattern();
}
