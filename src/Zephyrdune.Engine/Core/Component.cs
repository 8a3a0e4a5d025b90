namespace Zephyrdune.Engine;

/// <summary>A part attached to a scene object.</summary>
public abstract class Component : EngineObject
{
    protected Component() : base(string.Empty)
    {
    }

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject { get; private set; } = null!;

    /// <summary>The object's transform.</summary>
    public Transform Transform => SceneObject.Transform;

    public override string Name
    {
        get => SceneObject?.Name ?? string.Empty;
        set
        {
            if (SceneObject is not null)
                SceneObject.Name = value;
        }
    }

    internal void Attach(SceneObject owner) => SceneObject = owner;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    internal override void DestroyNow()
    {
        if (IsDestroyed)
            return;
        // Destroyed before its hooks run: they cannot start routines on it, nor see it alive.
        IsDestroyed = true;
        IsDestroyPending = true;
        if (this is Behaviour b)
            EngineLoop.World.OnBehaviourDestroying(b);
        SceneObject.RemoveComponent(this);
    }
}
