namespace Zephyrdune.Engine;

/// <summary>How a scene load treats the scenes already loaded.</summary>
public enum LoadSceneMode { Single, Additive }

/// <summary>An asynchronous scene load; activation can be held back.</summary>
public sealed class SceneLoadOperation : AsyncOperation
{
    internal SceneLoadOperation(string name, LoadSceneMode mode, int startFrame)
    {
        SceneName = name;
        Mode = mode;
        StartFrame = startFrame;
    }

    public string SceneName { get; }

    public LoadSceneMode Mode { get; }

    internal int StartFrame { get; }

    /// <summary>When false the load stops at progress 0.9 until set back to true.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    /// <summary>The scene once activated.</summary>
    public Scene? Scene { get; internal set; }

    internal void SetProgress(float p) => Progress = p;

    internal void Finish() => Complete();
}

/// <summary>An asynchronous scene unload.</summary>
public sealed class SceneUnloadOperation : AsyncOperation
{
    internal void Finish() => Complete();
}
