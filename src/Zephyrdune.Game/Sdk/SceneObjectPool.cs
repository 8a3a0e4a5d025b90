using System.Numerics;
using Zephyrdune.Engine;

namespace Zephyrdune.Game.Sdk;

/// <summary>A pool of copies of one template under one parent: taken when needed, handed back when done.</summary>
public sealed class SceneObjectPool
{
    private readonly Stack<SceneObject> deactiveGroup = new();
    private readonly HashSet<SceneObject> inStack = new(ReferenceEqualityComparer.Instance);
    private readonly List<SceneObject> activeGroup = new();
    private readonly int max_size;
    private readonly Func<SceneObject> saveTemplate;
    private readonly Transform? saveParent;

    /// <summary>Makes <paramref name="size"/> inactive copies of the template under the parent (the scene root when none).</summary>
    public SceneObjectPool(Func<SceneObject> template, int size = 5, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        saveTemplate = template;
        saveParent = parent;
        max_size = size;
        for (int i = 0; i < size; i++)
            Push(GenerateNew(template, parent));
    }

    /// <summary>Copies handed out and not yet returned, in the order they were handed out.</summary>
    public IReadOnlyList<SceneObject> ActiveObjects => activeGroup;

    /// <summary>Number of inactive copies ready for reuse.</summary>
    public int InactiveCount => deactiveGroup.Count;

    private static SceneObject GenerateNew(Func<SceneObject> template, Transform? parent)
    {
        // Made at the origin without rotation, then placed under the parent keeping that local placement.
        var copy = Templates.Instantiate(template, parent);
        copy.Transform.LocalPosition = Vector3.Zero;
        copy.Transform.LocalRotation = Quaternion.Identity;
        copy.SetActive(false);
        return copy;
    }

    /// <summary>An inactive copy from the stack, or a new one; the caller places and activates it.</summary>
    public SceneObject Get()
    {
        SceneObject? copy = null;
        if (deactiveGroup.Count > 0)
        {
            copy = Pop();
            if (!copy.IsAlive())
                copy = null;
        }
        copy ??= GenerateNew(saveTemplate, saveParent);
        activeGroup.Add(copy);
        return copy;
    }

    /// <summary>A copy's component of type T; a copy without one goes straight back and the result is null.</summary>
    public T? Get<T>() where T : class
    {
        var copy = Get();
        var component = copy.GetComponent<T>();
        if (component is null)
            Deactive(copy);
        return component;
    }

    /// <summary>Takes a copy back: out of the active list, deactivated, onto the stack. A copy the stack already holds is refused.</summary>
    public void Deactive(SceneObject? go)
    {
        if (go is null)
            return;
        if (inStack.Contains(go))
        {
            Logger.Error("The pool already holds " + go.Name + "; it was returned twice");
            return;
        }
        activeGroup.Remove(go);
        if (go.IsAlive())
            go.SetActive(false);
        Push(go);
    }

    /// <summary>Returns every handed-out copy, keeping at most the pool's size and destroying the rest.</summary>
    public void CleanUpObjects()
    {
        while (activeGroup.Count > 0)
        {
            var go = activeGroup[^1];
            activeGroup.RemoveAt(activeGroup.Count - 1);
            if (deactiveGroup.Count < max_size)
            {
                Push(go);
                if (go.IsAlive())
                    go.SetActive(false);
            }
            else
            {
                EngineObject.Destroy(go);
            }
        }
        while (deactiveGroup.Count > max_size)
            EngineObject.Destroy(Pop());
    }

    /// <summary>Destroys every copy, handed out or not; a later <see cref="Get"/> makes new ones.</summary>
    public void ClearAll()
    {
        for (int i = activeGroup.Count - 1; i >= 0; i--)
        {
            EngineObject.Destroy(activeGroup[i]);
            activeGroup.RemoveAt(i);
        }
        while (deactiveGroup.Count > 0)
            EngineObject.Destroy(Pop());
    }

    private void Push(SceneObject go)
    {
        deactiveGroup.Push(go);
        inStack.Add(go);
    }

    private SceneObject Pop()
    {
        var go = deactiveGroup.Pop();
        inStack.Remove(go);
        return go;
    }
}
