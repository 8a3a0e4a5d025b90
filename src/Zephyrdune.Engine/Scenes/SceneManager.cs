namespace Zephyrdune.Engine;

/// <summary>Named scenes built by code; loads them single or additive, asynchronously.</summary>
public static class SceneManager
{
    /// <summary>Registers the code that builds a scene's objects when it activates.</summary>
    public static void Register(string name, Action<Scene> build) => EngineLoop.World.SceneBuilders[name] = build;

    /// <summary>True when a scene of that name is registered.</summary>
    public static bool IsRegistered(string name) => EngineLoop.World.SceneBuilders.ContainsKey(name);

    /// <summary>Number of loaded scenes (the persistent scene not counted).</summary>
    public static int SceneCount => EngineLoop.World.Scenes.Count;

    /// <summary>The scene new objects are created in.</summary>
    public static Scene ActiveScene => EngineLoop.World.ActiveScene;

    public static Scene GetSceneAt(int index) => EngineLoop.World.Scenes[index];

    public static Scene? GetSceneByName(string name) => EngineLoop.World.Scenes.FirstOrDefault(s => s.Name == name);

    public static bool SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded || scene.IsPersistent)
            return false;
        EngineLoop.World.ActiveScene = scene;
        return true;
    }

    /// <summary>Starts loading a scene; it activates on a later frame, or waits while activation is held back.</summary>
    public static SceneLoadOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (!IsRegistered(name))
            throw new ArgumentException($"Scene '{name}' is not registered.", nameof(name));
        var op = new SceneLoadOperation(name, mode, Clock.FrameCount);
        EngineLoop.World.PendingLoads.Add(op);
        return op;
    }

    /// <summary>Loads and activates a scene inside the call.</summary>
    public static Scene LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (!IsRegistered(name))
            throw new ArgumentException($"Scene '{name}' is not registered.", nameof(name));
        return EngineLoop.World.ActivateScene(name, mode);
    }

    /// <summary>Unloads a loaded scene at the end of the frame, destroying its objects.</summary>
    public static SceneUnloadOperation UnloadSceneAsync(Scene scene)
    {
        var op = new SceneUnloadOperation();
        EngineLoop.World.PendingUnloads.Add((scene, op));
        return op;
    }

    public static SceneUnloadOperation UnloadSceneAsync(string name)
    {
        var scene = GetSceneByName(name) ?? throw new ArgumentException($"Scene '{name}' is not loaded.", nameof(name));
        return UnloadSceneAsync(scene);
    }

    /// <summary>Raised after a scene activated.</summary>
    public static event Action<Scene, LoadSceneMode>? SceneLoaded
    {
        add => EngineLoop.World.SceneLoaded += value;
        remove => EngineLoop.World.SceneLoaded -= value;
    }

    /// <summary>Raised after a scene was unloaded.</summary>
    public static event Action<Scene>? SceneUnloaded
    {
        add => EngineLoop.World.SceneUnloaded += value;
        remove => EngineLoop.World.SceneUnloaded -= value;
    }
}
