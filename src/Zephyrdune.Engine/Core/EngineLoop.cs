namespace Zephyrdune.Engine;

/// <summary>Runs the eight frame phases; hosts call <see cref="Tick"/> once per frame.</summary>
public static class EngineLoop
{
    private static World? _world;

    internal static World World => _world ?? throw new InvalidOperationException("The engine is not running: create a host first.");

    /// <summary>The host driving the loop, if any.</summary>
    public static IHost? Host { get; private set; }

    /// <summary>True once a host started the engine.</summary>
    public static bool IsRunning => _world is not null;

    /// <summary>Largest frame delta taken, so a stall does not become one giant step.</summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Starts a fresh engine run bound to the calling thread; the previous run is torn down.</summary>
    public static void Reset(IHost host, EngineOptions options)
    {
        _world?.Shutdown();
        ReleaseMedia();
        Clock.Reset();
        Input.Reset();
        UI.UIEventSystem.Reset();
        Tweening.TweenEngine.Reset();
        Rendering.Graphics3D.Reset();
        MainThread.Bind();
        Application.Configure(options);
        EngineServices.Reset();
        _world = new World();
        Host = host;
    }

    /// <summary>Ends the engine run: every object is destroyed.</summary>
    public static void Shutdown()
    {
        _world?.Shutdown();
        ReleaseMedia();
        _world = null;
        Host = null;
        Rendering.Graphics3D.Reset();
        UI.UIEventSystem.Reset();
        Tweening.TweenEngine.Reset();
        MainThread.Unbind();
    }

    /// <summary>Runs one frame: <paramref name="unscaledDelta"/> real seconds passed since the last one.</summary>
    public static void Tick(float unscaledDelta)
    {
        var world = World;
        // Audio plays on through a long frame; only the frame clocks are clamped.
        double realDelta = float.IsFinite(unscaledDelta) ? Math.Max(0f, unscaledDelta) : 0.0;
        unscaledDelta = Math.Clamp(unscaledDelta, 0f, MaximumDeltaTime);
        Clock.FrameCount++;
        Clock.UnscaledDeltaTime = unscaledDelta;
        Clock.UnscaledTimeAsDouble += unscaledDelta;
        Clock.DeltaTime = unscaledDelta * Clock.TimeScale;
        Clock.TimeAsDouble += Clock.DeltaTime;
        // Audio clocks step once, before anything of the frame reads them.
        AudioDevice.Update(realDelta);

        // 1. input
        Host?.PollInput();
        // 2. main-thread queue, then scene activations
        MainThread.Drain();
        world.AdvanceSceneLoads();
        // 3. start hooks
        world.RunStarts();
        // 4. UI pointer events, fixed steps, updates, then tweens
        UI.UIEventSystem.ProcessFrame();
        world.RunFixedAndUpdate();
        Tweening.TweenEngine.Update();
        // 5. routines waiting a frame, seconds or a condition
        world.Routines.ResumeUpdateWaits();
        // animators pose their models and particles move, after the frame's game code
        Rendering.Graphics3D.Current.Animate(Clock.DeltaTime, Clock.UnscaledDeltaTime);
        // 6. late updates
        world.RunLateUpdate();
        // 7. draw
        var list = world.BuildDrawList();
        Host?.Present(list);
        // 8. end-of-frame routines, then deferred destroys
        world.Routines.ResumeEndOfFrame();
        world.RunDestroys();
        Input.EndFrame();
    }

    // Voices, the sound card and loaded bundles belong to one run.
    private static void ReleaseMedia()
    {
        AudioDevice.Reset();
        AssetBundle.ResetAll();
    }

    /// <summary>Every active component of type T in the loaded scenes (objects kept across loads included).</summary>
    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class =>
        World.FindObjectsOfType<T>(includeInactive);

    /// <summary>The first active component of type T in the loaded scenes, or null.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        var all = World.FindObjectsOfType<T>(includeInactive);
        return all.Count > 0 ? all[0] : null;
    }

    /// <summary>Number of routines running (diagnostics and tests).</summary>
    public static int RunningRoutineCount => World.Routines.Count;

    /// <summary>Adds a source to the draw phase.</summary>
    public static void AddDrawSource(IDrawSource source) => World.AddDrawSource(source);

    public static void RemoveDrawSource(IDrawSource source)
    {
        if (_world is not null)
            _world.RemoveDrawSource(source);
    }

    /// <summary>Call when a draw source's <see cref="IDrawSource.DrawOrder"/> changed.</summary>
    public static void MarkDrawOrderDirty() => World.MarkDrawOrderDirty();

    /// <summary>Sends the pause hook to every active behaviour.</summary>
    public static void RaisePause(bool paused)
    {
        Application.SetPaused(paused);
        Broadcast(b => b.OnApplicationPause(paused), "OnApplicationPause");
        // Saved last, so what the listeners and hooks just stored reaches the disk.
        EngineServices.AfterPause(paused);
    }

    /// <summary>Sends the focus hook to every active behaviour.</summary>
    public static void RaiseFocus(bool focused)
    {
        Application.SetFocused(focused);
        Broadcast(b => b.OnApplicationFocus(focused), "OnApplicationFocus");
    }

    /// <summary>Sends the quit hook to every active behaviour.</summary>
    public static void RaiseQuit()
    {
        Application.RaiseQuitting();
        Broadcast(b => b.OnApplicationQuit(), "OnApplicationQuit");
        EngineServices.AfterQuit();
    }

    private static void Broadcast(Action<Behaviour> hook, string name)
    {
        if (_world is null)
            return;
        foreach (var b in _world.FindObjectsOfType<Behaviour>(false))
        {
            if (!b.IsActiveAndEnabled)
                continue;
            try { hook(b); }
            catch (Exception ex) { Log.Exception(ex, $"{b.GetType().Name}.{name} on '{b.Name}'"); }
        }
    }
}
