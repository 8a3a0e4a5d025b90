namespace Zephyrdune.Engine;

/// <summary>Base of everything the engine owns and can destroy: scene objects and their components.</summary>
public abstract class EngineObject
{
    private string _name;

    protected EngineObject(string name) => _name = name;

    /// <summary>The object's name; a component answers its scene object's name.</summary>
    public virtual string Name
    {
        get => _name;
        set => _name = value;
    }

    /// <summary>True once the object has been destroyed; every engine lookup treats it as absent.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True while a destroy is queued for the end of the frame (or carried out).</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>Destroys the object at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed || obj.IsDestroyPending)
            return;
        obj.IsDestroyPending = true;
        EngineLoop.World.QueueDestroy(obj);
    }

    /// <summary>Destroys the object after <paramref name="delaySeconds"/> of game time.</summary>
    public static void Destroy(EngineObject? obj, float delaySeconds)
    {
        if (obj is null || obj.IsDestroyed)
            return;
        if (delaySeconds <= 0f)
        {
            Destroy(obj);
            return;
        }
        EngineLoop.World.QueueDelayedDestroy(obj, Clock.TimeAsDouble + delaySeconds);
    }

    /// <summary>Destroys the object now, running its disable and destroy hooks inside the call.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed)
            return;
        obj.DestroyNow();
    }

    /// <summary>Keeps a root scene object (and its hierarchy) alive across single scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var so = obj as SceneObject ?? (obj as Component)?.SceneObject;
        if (so is null || so.IsDestroyed)
            return;
        var root = so.Transform.Root.SceneObject;
        EngineLoop.World.MoveToPersistentScene(root);
    }

    internal abstract void DestroyNow();

    public override string ToString() => $"{GetType().Name}({Name})";
}

/// <summary>Helpers that treat destroyed objects as absent.</summary>
public static class EngineObjectExtensions
{
    /// <summary>True when the reference is set and the object not destroyed.</summary>
    public static bool IsAlive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] this EngineObject? obj) =>
        obj is not null && !obj.IsDestroyed;
}
