namespace Zephyrdune.Engine;

/// <summary>
/// A loaded bundle file: a zip archive whose entries are assets, kept in the archive's order. Entries ending in
/// .ogg, .mp3 or .wav load as <see cref="AudioClip"/>s, every other entry as a <see cref="TextAsset"/>.
/// Main thread only; the reading and decoding run on the thread pool and complete on the main thread.
/// </summary>
public sealed class AssetBundle
{
    private static readonly StringComparer PathComparer = OperatingSystem.IsWindows() ? StringComparer.OrdinalIgnoreCase : StringComparer.Ordinal;
    private static readonly Dictionary<string, AssetBundle> Loaded = new(PathComparer);
    private static readonly Dictionary<string, PendingLoad> Pending = new(PathComparer);
    private static int _run;

    private IReadOnlyList<(string Name, byte[] Data)> _entries;
    private readonly Dictionary<string, EngineObject> _assets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Task<EngineObject?>> _decoding = new(StringComparer.Ordinal);
    private bool _destroyLoaded;

    private AssetBundle(string path, BundleArchive archive)
    {
        FilePath = path;
        Name = System.IO.Path.GetFileName(path);
        _entries = archive.Entries;
    }

    /// <summary>The bundle's file name.</summary>
    public string Name { get; }

    /// <summary>The full path of the bundle file.</summary>
    public string FilePath { get; }

    /// <summary>False once <see cref="Unload"/> ran.</summary>
    public bool IsLoaded { get; private set; } = true;

    /// <summary>
    /// Starts loading the bundle file at <paramref name="path"/>. A missing or damaged file completes with a null bundle
    /// and an error line. A second load of a path whose load is still running shares that load's bundle; a path whose
    /// bundle is loaded is refused (null bundle, error line) until that bundle is unloaded.
    /// </summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path)
    {
        var request = new AssetBundleCreateRequest(path ?? string.Empty);
        if (!Admit(path, out var full))
        {
            request.Finish(null);
            return request;
        }
        if (!Pending.TryGetValue(full, out var pending))
        {
            Pending[full] = pending = new PendingLoad(Task.Run(() => ReadArchive(full)));
            int run = _run;
            _ = pending.Read.ContinueWith(t => MainThread.Post(() => FinishLoad(full, pending, run, t.Result)), TaskScheduler.Default);
        }
        pending.Requests.Add(request);
        return request;
    }

    /// <summary>
    /// Loads the bundle file at <paramref name="path"/> now, on the calling thread; null with an error line when it
    /// cannot be loaded, under the same rules as <see cref="LoadFromFileAsync"/> (a running load of the path is waited for and shared).
    /// </summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        if (!Admit(path, out var full))
            return null;
        if (Pending.TryGetValue(full, out var pending))
            return FinishLoad(full, pending, _run, pending.Read.GetAwaiter().GetResult());
        return FinishLoad(full, null, _run, ReadArchive(full));
    }

    /// <summary>Every asset name, in the bundle's order; empty once unloaded.</summary>
    public string[] GetAllAssetNames()
    {
        var names = new string[_entries.Count];
        for (int i = 0; i < names.Length; i++)
            names[i] = _entries[i].Name;
        return names;
    }

    /// <summary>True when the bundle holds an asset of that name (exactly, or else ignoring case).</summary>
    public bool Contains(string name) => IndexOf(name) >= 0;

    /// <summary>
    /// Starts loading the asset named <paramref name="name"/> (exactly, or else ignoring case). An asset loaded before
    /// is handed out again as the same object; an absent name completes with a null asset.
    /// </summary>
    public AssetBundleRequest LoadAssetAsync(string name)
    {
        var request = new AssetBundleRequest(name ?? string.Empty);
        if (!IsLoaded)
        {
            Log.Error($"Could not load '{name}': the asset bundle {Name} was unloaded.");
            request.Finish(null);
            return request;
        }
        int index = IndexOf(name);
        if (index < 0)
        {
            request.Finish(null);
            return request;
        }

        var (key, data) = _entries[index];
        if (_assets.TryGetValue(key, out var loaded) && loaded.IsAlive())
        {
            request.Finish(loaded);
            return request;
        }
        if (!_decoding.TryGetValue(key, out var decoding))
            _decoding[key] = decoding = Task.Run(() => CreateAsset(key, data));
        int run = _run;
        _ = decoding.ContinueWith(t => MainThread.Post(() => FinishAsset(request, key, t.Result, run)), TaskScheduler.Default);
        return request;
    }

    /// <summary>
    /// Releases the bundle so its file can be loaded again. With <paramref name="unloadAllLoadedObjects"/> every asset
    /// loaded from it is destroyed too (sources playing its clips stop); without, those assets stay usable.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (!IsLoaded)
            return;
        IsLoaded = false;
        _destroyLoaded = unloadAllLoadedObjects;
        if (Loaded.TryGetValue(FilePath, out var current) && current == this)
            Loaded.Remove(FilePath);
        if (unloadAllLoadedObjects)
        {
            foreach (var asset in _assets.Values)
                asset.DestroyNow();
        }
        _assets.Clear();
        _entries = [];
    }

    public override string ToString() => $"AssetBundle({Name})";

    /// <summary>At an engine reset: bundles of the old run are forgotten and their pending loads dropped.</summary>
    internal static void ResetAll()
    {
        _run++;
        Loaded.Clear();
        Pending.Clear();
    }

    private int IndexOf(string? name)
    {
        if (string.IsNullOrEmpty(name))
            return -1;
        for (int i = 0; i < _entries.Count; i++)
        {
            if (string.Equals(_entries[i].Name, name, StringComparison.Ordinal))
                return i;
        }
        for (int i = 0; i < _entries.Count; i++)
        {
            if (string.Equals(_entries[i].Name, name, StringComparison.OrdinalIgnoreCase))
                return i;
        }
        return -1;
    }

    private static (BundleArchive? Archive, string? Error) ReadArchive(string path)
    {
        try
        {
            return (BundleArchive.Read(path), null);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            return (null, "no such file");
        }
        catch (Exception ex)
        {
            // Whatever the file holds, the caller gets a null bundle, never an exception.
            return (null, ex.Message);
        }
    }

    /// <summary>The full path of a load, or false (with an error line) when the path is no file path or its bundle is loaded.</summary>
    private static bool Admit(string? path, out string full)
    {
        full = string.Empty;
        try
        {
            ArgumentException.ThrowIfNullOrEmpty(path);
            full = System.IO.Path.GetFullPath(path);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            Log.Error($"Could not load the asset bundle '{path}': not a file path.");
            return false;
        }
        if (!Loaded.ContainsKey(full))
            return true;
        Log.Error($"Could not load the asset bundle {full}: it is already loaded; unload it first.");
        return false;
    }

    /// <summary>Turns a finished read into the bundle and completes the requests waiting for it; a stale read (engine reset, finished already) does nothing.</summary>
    private static AssetBundle? FinishLoad(string path, PendingLoad? pending, int run, (BundleArchive? Archive, string? Error) result)
    {
        if (run != _run)
            return null;
        if (pending is not null)
        {
            if (!Pending.TryGetValue(path, out var current) || current != pending)
                return null;
            Pending.Remove(path);
        }
        AssetBundle? bundle = null;
        if (result.Archive is not null)
        {
            bundle = new AssetBundle(path, result.Archive);
            Loaded[path] = bundle;
        }
        else
            Log.Error($"Could not load the asset bundle {path}: {result.Error}");

        foreach (var request in pending?.Requests ?? [])
        {
            try
            {
                request.Finish(bundle);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"A completion handler of the asset bundle load {path} failed");
            }
        }
        return bundle;
    }

    private static EngineObject? CreateAsset(string name, byte[] data) =>
        AudioClip.IsAudioFileName(name) ? AudioClip.Decode(name, data) : new TextAsset(System.IO.Path.GetFileNameWithoutExtension(name), data);

    /// <summary>A read of a bundle file running on the thread pool, and the requests that wait for it.</summary>
    private sealed class PendingLoad(Task<(BundleArchive? Archive, string? Error)> read)
    {
        public Task<(BundleArchive? Archive, string? Error)> Read { get; } = read;

        public List<AssetBundleCreateRequest> Requests { get; } = new();
    }

    private void FinishAsset(AssetBundleRequest request, string key, EngineObject? asset, int run)
    {
        if (run != _run)
            return;
        _decoding.Remove(key);
        if (asset is not null)
        {
            if (IsLoaded)
                _assets[key] = asset;
            else if (_destroyLoaded)
                asset.DestroyNow();
        }
        request.Finish(asset.IsAlive() ? asset : null);
    }
}
