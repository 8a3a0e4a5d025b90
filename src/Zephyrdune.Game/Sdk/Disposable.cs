using Zephyrdune.Engine;

namespace Zephyrdune.Game.Sdk;

/// <summary>Base of objects with an explicit end of life, and the helpers that release them and clear the reference.</summary>
public class Disposable : IDisposable
{
    protected bool isDisposed;

    /// <summary>Marks the object disposed; overrides release their own resources and chain here.</summary>
    public virtual void Dispose()
    {
        isDisposed = true;
    }

    public virtual bool IsDisposed => isDisposed;

    public static bool IsNullOrDisposed(Disposable? obj) => obj is null || obj.IsDisposed;

    public static bool IsAlive(Disposable? obj) => obj is not null && !obj.IsDisposed;

    /// <summary>Disposes the object when set and clears the caller's reference.</summary>
    public static void SafeDispose<T>(ref T? obj) where T : class, IDisposable
    {
        if (obj is null)
            return;
        obj.Dispose();
        obj = null;
    }

    /// <summary>Disposes every element (the list itself is left as it was) and clears the caller's reference.</summary>
    public static void SafeDispose<T>(ref List<T>? objArr) where T : class?, IDisposable?
    {
        if (objArr is null)
            return;
        DisposeAll(objArr);
        objArr = null;
    }

    /// <summary>Disposes every element and clears the caller's reference.</summary>
    public static void SafeDispose<T>(ref T[]? objArr) where T : class?, IDisposable?
    {
        if (objArr is null)
            return;
        DisposeAll(objArr);
        objArr = null;
    }

    /// <summary>Disposes every element and empties the list; the caller keeps its reference.</summary>
    public static void SafeDisposeAndClear<T>(List<T>? objArr) where T : class?, IDisposable?
    {
        if (objArr is null)
            return;
        DisposeAll(objArr);
        objArr.Clear();
    }

    /// <summary>Destroys the scene object when present and clears the reference.</summary>
    public static void SafeDispose(ref SceneObject? obj) => SafeDisposeSceneObject(ref obj);

    /// <summary>Destroys the scene object when present and clears the reference.</summary>
    public static void SafeDisposeSceneObject(ref SceneObject? obj)
    {
        if (!obj.IsAlive())
            return;
        EngineObject.Destroy(obj);
        obj = null;
    }

    /// <summary>Destroys the scene object that carries the component and clears the reference.</summary>
    public static void SafeDisposeSceneObject<T>(ref T? obj) where T : Component
    {
        if (!obj.IsAlive())
            return;
        EngineObject.Destroy(obj.SceneObject);
        obj = null;
    }

    private static void DisposeAll<T>(IList<T> items) where T : class?, IDisposable?
    {
        int count = items.Count;
        // An element's Dispose may shrink the list; stop rather than run past its end.
        for (int i = 0; i < count && i < items.Count; i++)
            items[i]?.Dispose();
    }
}
