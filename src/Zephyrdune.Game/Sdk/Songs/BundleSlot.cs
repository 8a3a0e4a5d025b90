using System.Collections;
using Zephyrdune.Engine;

namespace Zephyrdune.Game.Sdk.Songs;

/// <summary>
/// The one bundle of a kind (song or character) that is loaded at a time. The latest request decides which file that
/// is: a load that a later request overtook is unloaded when it lands instead of becoming current (so it neither
/// replaces the later one nor stays loaded unseen), and a request for the file that is already loading shares that load.
/// </summary>
internal sealed class BundleSlot
{
    private static readonly StringComparer PathComparer = OperatingSystem.IsWindows() ? StringComparer.OrdinalIgnoreCase : StringComparer.Ordinal;

    private int _generation;
    private string? _wantedPath;

    /// <summary>The bundle loaded now, or null.</summary>
    public AssetBundle? Bundle { get; private set; }

    /// <summary>The name given to the last request; empty before the first.</summary>
    public string Name { get; private set; } = "";

    /// <summary>Makes the file at <paramref name="path"/> the slot's bundle. With <paramref name="keepSameName"/> a request
    /// naming the loaded bundle ends at once; with <paramref name="waitAfterUnload"/> one frame passes between
    /// unloading the previous bundle and loading the next.</summary>
    public IEnumerator Request(string name, string path, bool keepSameName, bool waitAfterUnload)
    {
        if (keepSameName && Bundle is not null && string.Equals(Name, name, StringComparison.Ordinal))
            yield break;
        int generation = ++_generation;
        Name = name;
        _wantedPath = FullPath(path);
        if (Bundle is not null)
        {
            Bundle.Unload(true);
            Bundle = null;
            if (waitAfterUnload)
            {
                yield return null;
                if (generation != _generation)
                    yield break;
            }
        }
        var load = AssetBundle.LoadFromFileAsync(path);
        // Taken in the completion rather than by this routine, so a caller that stops waiting leaks nothing.
        load.Completed += _ => Take(load.AssetBundle);
        while (!load.IsDone)
            yield return null;
    }

    /// <summary>Unloads the bundle (its loaded assets stay usable when <paramref name="destroyAssets"/> is false) and forgets it.</summary>
    public void Unload(bool destroyAssets)
    {
        Bundle?.Unload(destroyAssets);
        Bundle = null;
    }

    private void Take(AssetBundle? bundle)
    {
        if (bundle is null)
            return;
        if (!PathComparer.Equals(bundle.FilePath, _wantedPath))
        {
            bundle.Unload(true);
            return;
        }
        Bundle = bundle;
    }

    private static string FullPath(string path)
    {
        try
        {
            return Path.GetFullPath(path);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return path;
        }
    }
}
