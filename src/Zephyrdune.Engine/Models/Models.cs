using Zephyrdune.Engine.Animation;

namespace Zephyrdune.Engine.Models;

/// <summary>Loads model files from the built-in resources by path ("Models/Characters/Pip" finds Models/Characters/Pip.glb),
/// keeps each loaded once while it is used, and registers templates that build copies of them.</summary>
public static class Models
{
    /// <summary>The file extension of model files.</summary>
    public const string Extension = ".glb";

    private static readonly Dictionary<string, ModelAsset> Cache = new(StringComparer.Ordinal);
    private static readonly Dictionary<ModelAsset, int> Users = new(ReferenceEqualityComparer.Instance);
    private static bool _hooked;

    /// <summary>The model at a resource path, loaded on first use; null (with an error line) when it is missing or unreadable.</summary>
    public static ModelAsset? Load(string resourcePath)
    {
        Hook();
        if (Cache.TryGetValue(resourcePath, out var cached))
            return cached;
        var bytes = Resources.LoadBytes(resourcePath);
        if (bytes is null)
        {
            Log.Error($"No model at '{resourcePath}'.");
            return null;
        }
        try
        {
            var asset = ModelAsset.Read(bytes, resourcePath);
            Cache[resourcePath] = asset;
            return asset;
        }
        catch (ModelFormatException ex)
        {
            Log.Error(ex.Message);
            return null;
        }
    }

    /// <summary>The first clip of the model file at a resource path (a clip stored on its own), or null.</summary>
    public static AnimationClip? LoadClip(string resourcePath) => Load(resourcePath) is { Clips.Count: > 0 } m ? m.Clips[0] : null;

    /// <summary>A copy of the model at a resource path under <paramref name="parent"/>, or null when it cannot be loaded.</summary>
    public static SceneObject? Instantiate(string resourcePath, Transform? parent = null) => Load(resourcePath)?.Instantiate(parent);

    /// <summary>Registers a template at <paramref name="templatePath"/> that builds the model at <paramref name="modelPath"/>
    /// (the same path when not given) and lets <paramref name="decorate"/> add the components a template carries.</summary>
    public static void RegisterTemplate(string templatePath, string? modelPath = null, Action<SceneObject>? decorate = null)
    {
        var path = modelPath ?? templatePath;
        Templates.Register(templatePath, () =>
        {
            var asset = Load(path) ?? throw new InvalidOperationException($"Template '{templatePath}': no model at '{path}'.");
            var root = asset.Instantiate();
            decorate?.Invoke(root);
            return root;
        });
    }

    /// <summary>Registers a template for every model file under a resources folder, at its path without extension
    /// ("Models/Characters/Pip"); returns how many were registered.</summary>
    public static int RegisterTemplates(string folder, Action<string, SceneObject>? decorate = null)
    {
        var root = Path.GetFullPath(Path.Combine(Application.ResourcesPath, folder));
        if (!Directory.Exists(root))
            return 0;
        int n = 0;
        foreach (var file in Directory.EnumerateFiles(root, "*" + Extension, SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var relative = Path.GetRelativePath(Application.ResourcesPath, file).Replace('\\', '/');
            var path = relative[..^Extension.Length];
            RegisterTemplate(path, path, decorate is null ? null : o => decorate(path, o));
            n++;
        }
        return n;
    }

    /// <summary>Number of model files held in memory.</summary>
    public static int LoadedCount => Cache.Count;

    internal static void Retain(ModelAsset? asset)
    {
        if (asset is not null)
            Users[asset] = Users.GetValueOrDefault(asset) + 1;
    }

    internal static void Release(ModelAsset? asset)
    {
        if (asset is not null && Users.TryGetValue(asset, out var n))
        {
            if (n <= 1)
                Users.Remove(asset);
            else
                Users[asset] = n - 1;
        }
    }

    private static void Hook()
    {
        if (_hooked)
            return;
        _hooked = true;
        Resources.ReleasingUnused += ReleaseUnused;
    }

    // Models no live copy uses are dropped; the next load reads the file again.
    private static void ReleaseUnused()
    {
        foreach (var (path, asset) in Cache.ToArray())
            if (!Users.ContainsKey(asset))
                Cache.Remove(path);
    }

    /// <summary>Forgets every loaded model (a new engine run starts clean).</summary>
    internal static void Reset()
    {
        Cache.Clear();
        Users.Clear();
    }
}
