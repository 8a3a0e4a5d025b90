/*
 * Finds a beatmap's text by opening song bundles as zip archives and reading the entry named after
 * the mode and difficulty. Find answers from a cache and calls Read on a miss; Read tries the
 * files from Candidates in turn, downloads first and the built-in copy last, and the first bundle
 * holding the entry wins. A bundle that cannot be read is logged and passed over.
 */
using System.Collections.Concurrent;
using System.IO.Compression;
using System.Text;
using GameData;
using Zephyrdune.LocalCloud.Assets;

namespace Zephyrdune.LocalCloud.Game;

/// <summary>The beatmap texts of the songs, read from the bundles the clients play: the asset server's downloads and the built-in songs.</summary>
public sealed class SongBeatmaps(AssetFiles assets, ILogger<SongBeatmaps> logger)
{
    /// <summary>The folder of the built-in song bundles beside the app, a copy of the game's own.</summary>
    public const string BuiltInFolder = "built-in-songs";

    /// <summary>
    /// Relative path that FindBuiltInFolder looks for in the parent folders when there is no folder
    /// beside the app.
    /// </summary>
    private static readonly string RepositoryCopy = Path.Combine("src", "Zephyrdune.Game", "StreamingAssets", "Songs");

    /// <summary>
    /// A null result is cached too, so a beatmap that was not found is not searched for again by
    /// this instance until the level's version changes.
    /// </summary>
    private readonly ConcurrentDictionary<(string Level, int Version, string Entry), string?> _texts = new();
    private readonly string? _builtIn = FindBuiltInFolder();

    /// <summary>The beatmap of a level's mode and difficulty; null when no bundle holds it.</summary>
    public string? Find(LevelData level, GameMode mode, GameDifficulty difficulty)
    {
        // Lower-cased because zip entry lookup is case-sensitive: mode SKYVAULT gives a name
        // starting with "skyvault_".
        var entry = $"{mode}_{difficulty}.txt".ToLowerInvariant();
        return _texts.GetOrAdd(((level.Name ?? "").ToLowerInvariant(), level.AndroidVersion, entry), key => Read(key.Level, key.Version, key.Entry));
    }

    private string? Read(string bundleName, int version, string entry)
    {
        foreach (var file in Candidates(bundleName, version))
        {
            try
            {
                using var zip = ZipFile.OpenRead(file);
                if (zip.GetEntry(entry) is not { } found)
                {
                    // A bundle without this entry does not end the search; a later candidate may
                    // hold it.
                    continue;
                }
                using var reader = new StreamReader(found.Open(), Encoding.UTF8);
                return reader.ReadToEnd();
            }
            catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                logger.LogWarning("The song bundle {File} cannot be read: {Reason}", file, ex.Message);
            }
        }
        return null;
    }

    /// <summary>
    /// Lazy, so later folders are only asked for the bundle when the earlier candidates did not
    /// settle the search.
    /// </summary>
    private IEnumerable<string> Candidates(string bundleName, int version)
    {
        var games = Path.Combine(assets.Root, "games");
        if (Directory.Exists(games))
        {
            // Sorted so that the same folder wins on every machine, whatever order the file system
            // lists them in. The order is by character, so "10" comes before "9".
            foreach (var game in Directory.EnumerateDirectories(games).Order(StringComparer.Ordinal))
            {
                var file = assets.Find(Path.GetFileName(game), version.ToString(System.Globalization.CultureInfo.InvariantCulture), bundleName);
                if (file is not null)
                {
                    yield return file;
                }
            }
        }
        // The built-in copy is matched by name alone; the version plays no part. Names with a
        // slash or a leading dot are not looked up here.
        if (_builtIn is not null && File.Exists(Path.Combine(_builtIn, bundleName)) && !bundleName.Contains('/') && !bundleName.StartsWith('.'))
        {
            yield return Path.Combine(_builtIn, bundleName);
        }
    }

    private static string? FindBuiltInFolder()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, BuiltInFolder);
        if (Directory.Exists(beside))
        {
            return beside;
        }
        // Climbs from the app's folder to the root of the drive, so a build output folder inside
        // the repository finds the repository's copy.
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            var candidate = Path.Combine(folder.FullName, RepositoryCopy);
            if (Directory.Exists(candidate))
            {
                return candidate;
            }
        }
        // Without a built-in folder, only downloaded bundles are searched.
        return null;
    }
}
