namespace Zephyrdune.Engine;

/// <summary>The load of a bundle file; yield it in a routine, then read <see cref="AssetBundle"/> (null when the load failed).</summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    internal AssetBundleCreateRequest(string path) => Path = path;

    /// <summary>The file being loaded.</summary>
    public string Path { get; }

    /// <summary>The loaded bundle; null until done, and null when the file could not be loaded.</summary>
    public AssetBundle? AssetBundle { get; private set; }

    internal void Finish(AssetBundle? bundle)
    {
        AssetBundle = bundle;
        Complete();
    }
}
