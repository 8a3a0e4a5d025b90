namespace Zephyrdune.Engine;

/// <summary>The awaitable side of <see cref="Resources.UnloadUnusedAssets"/>: done on the next frame's main-thread turn.</summary>
internal sealed class UnusedAssetsRelease : AsyncOperation
{
    public static UnusedAssetsRelease Start()
    {
        var op = new UnusedAssetsRelease();
        MainThread.Post(op.Complete);
        return op;
    }
}
