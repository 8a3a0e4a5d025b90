using System.Collections;
using System.Globalization;
using Zephyrdune.Engine;
using Zephyrdune.Game.App;

namespace Zephyrdune.Game.Sdk.Songs;

/// <summary>
/// The song-bundle registry. For every level it decides whether the song's bundle is built in (in the streaming
/// folder, matching the level's hash) or downloadable, and keeps a <see cref="BundleInfo"/> for each downloadable one.
/// It also holds the one song bundle and the one character bundle that are loaded at a time and hands out their assets.
/// </summary>
public sealed class ABundleMgr : SceneSingleton<ABundleMgr>
{
    /// <summary>Where the built-in song bundles lie in the streaming folder.</summary>
    public const string BUILT_IN_FOLDER = "Songs/";

    private readonly Dictionary<string, BundleInfo> cachedBundle = new(StringComparer.Ordinal);
    private readonly BundleSlot _song = new();
    private readonly BundleSlot _character = new();

    /// <summary>The song bundle loaded now, or null.</summary>
    public AssetBundle? currentBundle => _song.Bundle;

    /// <summary>The name given to the last song-bundle request; empty before the first.</summary>
    public string curBundleName => _song.Name;

    /// <summary>The character bundle loaded now, or null.</summary>
    public AssetBundle? currentCharacterBundle => _character.Bundle;

    /// <summary>The name given to the last character-bundle request; empty before the first.</summary>
    public string curCharacterName => _character.Name;

    /// <summary>How many downloadable songs the registry holds.</summary>
    public int Count => cachedBundle.Count;

    /// <summary>
    /// Fills the registry from the hub's level table. A level named in the "LocalLevels" parameter whose built-in copy
    /// has exactly the level's hash is built in; every other level is downloadable and gets an entry under its lower-case
    /// name, unless one is there already (the first level seen for a name wins). Each built-in copy read takes a frame or more.
    /// </summary>
    public IEnumerator CacheSongBundles()
    {
        var hub = GameApplication.Instance;
        var levels = hub?.GetAllLevelsData() ?? [];
        var localLevels = hub?.gameParameter?.LocalLevels ?? [];
        foreach (var level in levels)
        {
            var levelName = level.Name;
            if (string.IsNullOrEmpty(levelName))
            {
                Logger.Error("Level " + level.LevelId.ToString(CultureInfo.InvariantCulture) + " has no name, so it has no song bundle");
                continue;
            }
            var version = level.AndroidVersion.ToString(CultureInfo.InvariantCulture);
            var hash = level.AndroidHash;
            if (Array.IndexOf(localLevels, levelName) >= 0)
            {
                byte[]? bytes = null;
                yield return Utils.GetStreamingAssetData(BuiltInPath(levelName), data => bytes = data);
                if (bytes is { Length: > 0 } && string.Equals(Utils.GetMD5(bytes), hash, StringComparison.Ordinal))
                    continue;
            }
            var key = levelName.ToLowerInvariant();
            cachedBundle.TryAdd(key, new BundleInfo(key, version, hash));
        }
    }

    /// <summary>True when the song is downloadable (the registry holds its lower-case name).</summary>
    public bool IsBundle(string itemName) => itemName is not null && cachedBundle.ContainsKey(itemName.ToLowerInvariant());

    /// <summary>The registry record of the song, or null when it is not downloadable.</summary>
    public BundleInfo? GetBundleInfo(string itemName) =>
        itemName is not null && cachedBundle.TryGetValue(itemName.ToLowerInvariant(), out var info) ? info : null;

    /// <summary>The file a song's bundle loads from, for its level name as the table holds it: the download manager's
    /// file for a downloadable song, else the built-in copy in the streaming folder; null (with an error line) for a
    /// name that would leave the streaming folder.</summary>
    public string? GetBundlePath(string levelName) =>
        IsBundle(levelName) ? DownloadMgr.GetFilePath(levelName) : SafePath.Inside(Application.StreamingAssetsPath, BuiltInPath(levelName));

    /// <summary>Makes the bundle file at <paramref name="bundlePath"/> the current song bundle; the previous one is
    /// unloaded with its assets first, then a frame passes. The same bundle asked for twice in a row is loaded again.
    /// A refused path (null) leaves no song bundle, so the previous song cannot play in its place.</summary>
    public IEnumerator RequestingAssetBundle(string bundleName, string? bundlePath)
    {
        if (bundlePath is null)
        {
            _song.Unload(destroyAssets: true);
            return Enumerable.Empty<object>().GetEnumerator();
        }
        return _song.Request(bundleName, bundlePath, keepSameName: false, waitAfterUnload: true);
    }

    /// <summary>Loads the current song bundle's asset whose name contains <paramref name="itemPath"/> (the last such name)
    /// and passes it, or null, to the callback.</summary>
    public IEnumerator StartLoadingAsset(string itemPath, Action<EngineObject?>? callbackDone) =>
        LoadAsset(_song.Bundle, names => LastContaining(names, itemPath), callbackDone);

    /// <summary>Loads the current song bundle's first ".ogg" or ".mp3" asset and passes it, or null, to the callback.</summary>
    public IEnumerator StartLoadingMusicAsset(Action<EngineObject?>? callbackDone) =>
        LoadAsset(_song.Bundle, FirstMusic, callbackDone);

    /// <summary>Unloads the current song bundle, keeping the assets already loaded from it, and forgets it.</summary>
    public void UnloadBundle() => _song.Unload(destroyAssets: false);

    /// <summary>Makes the file the current character bundle; a request naming the loaded one ends at once.</summary>
    public IEnumerator RequestingCharacterAsset(string characterName, string characterPath) =>
        _character.Request(characterName, characterPath, keepSameName: true, waitAfterUnload: false);

    /// <summary>Loads the current character bundle's asset whose name contains <paramref name="itemPath"/> (the last such name).</summary>
    public IEnumerator StartLoadingCharacterAsset(string itemPath, Action<EngineObject?>? callbackDone) =>
        LoadAsset(_character.Bundle, names => LastContaining(names, itemPath), callbackDone);

    protected override void OnDestroy()
    {
        // The engine keeps a loaded file locked against a second load; let the next registry load it again.
        _song.Unload(destroyAssets: false);
        _character.Unload(destroyAssets: false);
    }

    private static string BuiltInPath(string levelName) => BUILT_IN_FOLDER + levelName.ToLowerInvariant();

    private static IEnumerator LoadAsset(AssetBundle? bundle, Func<string[], string?> choose, Action<EngineObject?>? callbackDone)
    {
        var name = bundle is { IsLoaded: true } ? choose(bundle.GetAllAssetNames()) : null;
        if (name is null)
        {
            callbackDone?.Invoke(null);
            yield break;
        }
        var load = bundle!.LoadAssetAsync(name);
        while (!load.IsDone)
            yield return null;
        callbackDone?.Invoke(load.Asset);
    }

    internal static string? LastContaining(string[] names, string itemPath)
    {
        if (itemPath is null)
            return null;
        for (int i = names.Length - 1; i >= 0; i--)
        {
            if (names[i].Contains(itemPath, StringComparison.Ordinal))
                return names[i];
        }
        return null;
    }

    internal static string? FirstMusic(string[] names) =>
        Array.Find(names, n => n.EndsWith(".ogg", StringComparison.Ordinal) || n.EndsWith(".mp3", StringComparison.Ordinal));
}
