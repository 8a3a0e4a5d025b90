namespace Zephyrdune.Engine;

/// <summary>A named object in a scene, with a transform, children and components.</summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    /// <summary>Creates an active root object in the active scene.</summary>
    public SceneObject(string name = "Object") : this(name, new Transform())
    {
    }

    /// <summary>Creates an object with a transform of a derived kind (a rect transform, say).</summary>
    public SceneObject(string name, Transform transform) : base(name)
    {
        Transform = transform;
        transform.SceneObject = this;
        var scene = EngineLoop.World.ActiveScene;
        Scene = scene;
        scene.AddRoot(this);
    }

    /// <summary>Creates an object and parents it (local pose kept as given: zero).</summary>
    public SceneObject(string name, SceneObject parent) : this(name)
    {
        Transform.SetParent(parent.Transform, false);
    }

    /// <summary>The object's transform.</summary>
    public Transform Transform { get; }

    /// <summary>The scene the object lives in.</summary>
    public Scene? Scene { get; private set; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>True when this object and every ancestor is active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            if (IsDestroyed)
                return false;
            for (var t = Transform; t is not null; t = t.Parent)
                if (!t.SceneObject._activeSelf)
                    return false;
            return true;
        }
    }

    /// <summary>Free-form tag for lookups.</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>Culling layer index (0..31).</summary>
    public int Layer { get; set; }

    /// <summary>The components in the order they were added.</summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>Sets the active flag, running enable or disable hooks through the hierarchy.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed)
            return;
        var was = ActiveInHierarchy;
        _activeSelf = value;
        OnHierarchyActiveMaybeChanged(was);
    }

    /// <summary>Adds a component; its creation hook runs inside the call when the object is active.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    /// <summary>Adds an already constructed component.</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        AttachComponent(component);
        return component;
    }

    private void AttachComponent(Component c)
    {
        if (IsDestroyed)
            throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        if (c.SceneObject is not null)
            throw new InvalidOperationException("The component already belongs to an object.");
        c.Attach(this);
        _components.Add(c);
        if (c is Behaviour b)
            EngineLoop.World.OnBehaviourAdded(b);
    }

    /// <summary>The first live component of type T, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (!c.IsDestroyed && c is T t)
                return t;
        return null;
    }

    /// <summary>True and the component when one of type T is present.</summary>
    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    /// <summary>Every live component of type T on this object.</summary>
    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (!c.IsDestroyed && c is T t)
                list.Add(t);
        return list;
    }

    /// <summary>The first component of type T on this object or a descendant, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return null;
        var own = GetComponent<T>();
        if (own is not null)
            return own;
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
                return found;
        }
        return null;
    }

    /// <summary>Every component of type T on this object and its descendants, depth first.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (IsDestroyed || (!includeInactive && !ActiveInHierarchy))
            return;
        foreach (var c in _components)
            if (!c.IsDestroyed && c is T t)
                list.Add(t);
        foreach (var child in Transform.Children)
            child.SceneObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>The first component of type T on this object or an ancestor.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found is not null)
                return found;
        }
        return null;
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        foreach (var child in Transform.Children)
            child.SceneObject.SetSceneRecursive(scene);
    }

    /// <summary>Runs enable or disable hooks when the hierarchy's active state changed.</summary>
    internal void OnHierarchyActiveMaybeChanged(bool wasActive)
    {
        var now = ActiveInHierarchy;
        if (now == wasActive)
            return;
        PropagateActive(now, true);
    }

    private void PropagateActive(bool active, bool isOrigin)
    {
        // Below the object that changed, only objects whose own flag is set change state with it.
        if (IsDestroyed || (!isOrigin && !_activeSelf))
            return;
        var world = EngineLoop.World;
        if (active)
        {
            for (int i = 0; i < _components.Count; i++)
                if (_components[i] is Behaviour b)
                    world.OnBehaviourActivated(b);
        }
        else
        {
            for (int i = 0; i < _components.Count; i++)
                if (_components[i] is Behaviour b)
                    world.OnBehaviourDeactivated(b);
        }
        for (int i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).SceneObject.PropagateActive(active, false);
    }

    internal override void DestroyNow()
    {
        if (IsDestroyed)
            return;
        // The whole hierarchy answers destroyed before any hook runs, so a disable or destroy hook cannot start a
        // routine on it, and a routine resumed during the teardown sees its owner gone.
        MarkHierarchyDestroyed();
        TearDown();
    }

    private void MarkHierarchyDestroyed()
    {
        IsDestroyed = true;
        IsDestroyPending = true;
        for (int i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).SceneObject.MarkHierarchyDestroyed();
    }

    // Children first, then this object's components, like a hierarchy being torn down bottom-up.
    private void TearDown()
    {
        var children = Transform.Children.ToArray();
        foreach (var child in children)
            child.SceneObject.TearDown();
        foreach (var c in _components.ToArray())
        {
            c.IsDestroyed = true;
            c.IsDestroyPending = true;
            if (c is Behaviour b)
                EngineLoop.World.OnBehaviourDestroying(b);
        }
        _components.Clear();
        if (Transform.Parent is not null)
            Transform.DetachFromParentInternal();
        else
            Scene?.RemoveRoot(this);
    }

    /// <summary>Finds an active object by name in the loaded scenes.</summary>
    public static SceneObject? Find(string name) => EngineLoop.World.FindObjectByName(name);
}
