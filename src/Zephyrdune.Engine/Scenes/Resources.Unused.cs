namespace Zephyrdune.Engine;

public static partial class Resources
{
    /// <summary>Caches that drop what nothing uses any more when <see cref="UnloadUnusedAssets"/> runs.</summary>
    internal static event Action? ReleasingUnused;

    /// <summary>Drops loaded assets that no live object uses any more (model files, their meshes and clips); done on the next frame.</summary>
    public static AsyncOperation UnloadUnusedAssets()
    {
        var op = new ReleaseOperation();
        MainThread.Post(() =>
        {
            try
            {
                ReleasingUnused?.Invoke();
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "Releasing unused assets failed");
            }
            op.Finish();
        });
        return op;
    }

    private sealed class ReleaseOperation : AsyncOperation
    {
        public void Finish() => Complete();
    }
}
