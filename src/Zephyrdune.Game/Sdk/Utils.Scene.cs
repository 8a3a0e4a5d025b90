using Zephyrdune.Engine;

namespace Zephyrdune.Game.Sdk;

public static partial class Utils
{
    /// <summary>Destroys every child of the parent, last first: at once, or deactivated now and destroyed at the end of the frame;
    /// then collects garbage and asks the engine to unload the assets nothing uses any more.</summary>
    public static void RemoveAllChildren(Transform? parent, bool paramInstant = true)
    {
        if (parent is null || parent.SceneObject.IsDestroyed)
            return;
        for (int i = parent.ChildCount - 1; i >= 0; i--)
        {
            var child = parent.GetChild(i).SceneObject;
            if (paramInstant)
            {
                EngineObject.DestroyImmediate(child);
            }
            else
            {
                child.SetActive(false);
                EngineObject.Destroy(child);
            }
        }
        GC.Collect();
        Resources.UnloadUnusedAssets();
    }

    /// <summary>Destroys every child of the transform at the end of the frame.</summary>
    public static void DestroyChildren(Transform tf)
    {
        foreach (var child in tf.Children.ToArray())
            EngineObject.Destroy(child.SceneObject);
    }

    /// <summary>A random integer from <paramref name="paramMin"/> (inclusive) to <paramref name="paramMax"/> (exclusive); the minimum when the range is empty.</summary>
    public static int Random(int paramMin, int paramMax) =>
        paramMax <= paramMin ? paramMin : System.Random.Shared.Next(paramMin, paramMax);

    public static void Swap<T>(IList<T> list, int indexA, int indexB) =>
        (list[indexA], list[indexB]) = (list[indexB], list[indexA]);

    public static IList<T> SwapIList<T>(IList<T> list, int indexA, int indexB)
    {
        Swap(list, indexA, indexB);
        return list;
    }
}
