namespace Zephyrdune.Engine;

/// <summary>Object templates registered under resource paths, built fresh by <see cref="Instantiate"/>.</summary>
public static class Templates
{
    private static readonly Dictionary<string, Func<SceneObject>> Factories = new(StringComparer.Ordinal);

    /// <summary>Registers (or replaces) the factory for a resource path such as "UI/Views/SongsView".</summary>
    public static void Register(string path, Func<SceneObject> factory) => Factories[path] = factory;

    /// <summary>True when a template is registered under the path.</summary>
    public static bool Exists(string path) => Factories.ContainsKey(path);

    /// <summary>The factory registered under the path, if any.</summary>
    public static bool TryGet(string path, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Func<SceneObject>? factory) =>
        Factories.TryGetValue(path, out factory);

    /// <summary>Removes every registration (tests).</summary>
    public static void Clear() => Factories.Clear();

    /// <summary>Builds a copy of the template under <paramref name="parent"/>; null when no template has that path.
    /// The creation hooks of the whole copy run after it is built, in hierarchy order, before any start hook.</summary>
    public static SceneObject? Instantiate(string path, Transform? parent = null)
    {
        if (!Factories.TryGetValue(path, out var factory))
        {
            Log.Error($"No template at '{path}'.");
            return null;
        }
        return Instantiate(factory, parent);
    }

    /// <summary>Builds an object from a factory with the same creation-hook ordering as a template.</summary>
    public static SceneObject Instantiate(Func<SceneObject> factory, Transform? parent = null)
    {
        var world = EngineLoop.World;
        world.BeginConstruction();
        SceneObject obj;
        try
        {
            obj = factory();
            if (parent is not null)
                obj.Transform.SetParent(parent, false);
        }
        finally
        {
            world.EndConstruction();
        }
        return obj;
    }

    /// <summary>Builds the template and returns its first component of type T.</summary>
    public static T? Instantiate<T>(string path, Transform? parent = null) where T : class =>
        Instantiate(path, parent)?.GetComponent<T>();
}
