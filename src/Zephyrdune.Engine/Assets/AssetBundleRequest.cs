namespace Zephyrdune.Engine;

/// <summary>The load of one asset from a bundle; yield it in a routine, then read <see cref="Asset"/>.</summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    internal AssetBundleRequest(string name) => Name = name;

    /// <summary>The asset name asked for.</summary>
    public string Name { get; }

    /// <summary>The loaded asset (a <see cref="TextAsset"/> or an <see cref="AudioClip"/>); null until done, and null when absent or unreadable.</summary>
    public EngineObject? Asset { get; private set; }

    internal void Finish(EngineObject? asset)
    {
        Asset = asset;
        Complete();
    }
}
