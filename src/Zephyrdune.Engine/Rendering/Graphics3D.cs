namespace Zephyrdune.Engine.Rendering;

/// <summary>The 3D state of one engine run: cameras, renderers, lights, animated and simulated parts, and the draw source
/// that turns the cameras' views into passes (render textures first, then the screen's cameras, each by depth).</summary>
internal sealed class Graphics3D : IDrawSource
{
    private static Graphics3D? _current;
    private readonly List<Renderer> _renderers = new(1024);
    private readonly List<CameraPass> _passes = new();
    private readonly List<Camera> _order = new();
    private bool _registered;

    public static Graphics3D Current => _current ??= new Graphics3D();

    /// <summary>Drops the previous run's state (the engine calls it when a run starts and ends).</summary>
    public static void Reset()
    {
        _current = null;
        RenderSettings.Reset();
        Physics.Physics.Reset();
        Models.ModelLibrary.Reset();
    }

    public List<Camera> Cameras { get; } = new();
    public List<Light> Lights { get; } = new();
    public List<Animation.Animator> Animators { get; } = new();
    public List<Particles.ParticleSystem> ParticleSystems { get; } = new();

    /// <summary>The passes of the last frame, in drawing order.</summary>
    public IReadOnlyList<CameraPass> Passes => _passes;

    public int PassCount { get; private set; }

    public int RendererCount => _renderers.Count;

    /// <summary>Cameras draw before the canvas.</summary>
    public int DrawOrder => -1000;

    public void AddCamera(Camera camera)
    {
        if (!Cameras.Contains(camera))
            Cameras.Add(camera);
        EnsureRegistered();
    }

    public void AddRenderer(Renderer r)
    {
        if (r.RegistrySlot >= 0)
            return;
        r.RegistrySlot = _renderers.Count;
        _renderers.Add(r);
    }

    public void RemoveRenderer(Renderer r)
    {
        int slot = r.RegistrySlot;
        if (slot < 0)
            return;
        int last = _renderers.Count - 1;
        var moved = _renderers[last];
        _renderers[slot] = moved;
        moved.RegistrySlot = slot;
        _renderers.RemoveAt(last);
        r.RegistrySlot = -1;
    }

    private void EnsureRegistered()
    {
        if (_registered || !EngineLoop.IsRunning)
            return;
        _registered = true;
        EngineLoop.AddDrawSource(this);
    }

    /// <summary>The animation phase: animators and mixers pose their models, then particles move (after updates and routines).</summary>
    public void Animate(float deltaTime, float unscaledDeltaTime)
    {
        for (int i = 0; i < Animators.Count; i++)
        {
            var a = Animators[i];
            try { a.Tick(a.UpdateMode == Animation.AnimatorUpdateMode.UnscaledTime ? unscaledDeltaTime : deltaTime); }
            catch (Exception ex) { Log.Exception(ex, $"Animator on '{a.Name}' failed"); }
        }
        for (int i = 0; i < ParticleSystems.Count; i++)
        {
            var p = ParticleSystems[i];
            try { p.Simulate(deltaTime); }
            catch (Exception ex) { Log.Exception(ex, $"Particle system on '{p.Name}' failed"); }
        }
    }

    public void Draw(DrawList list)
    {
        _order.Clear();
        // Render textures first, then the screen; each group by depth (insertion sort keeps equal depths in enabling order).
        foreach (var c in Cameras)
            if (c.TargetTexture is null || !c.TargetTexture.IsReleased)
                Insert(c);
        PassCount = 0;
        for (int i = 0; i < _order.Count; i++)
        {
            var camera = _order[i];
            if (camera.IsDestroyed || !camera.IsActiveAndEnabled)
                continue;
            camera.RaisePreCull();
            if (PassCount == _passes.Count)
                _passes.Add(new CameraPass());
            var pass = _passes[PassCount++];
            Gather(camera, pass);
            camera.RaisePostRender();
            list.Add(new DrawCommand { Kind = DrawCommandKind.Camera, Pass = pass });
        }
    }

    private void Insert(Camera c)
    {
        int i = _order.Count;
        bool rt = c.TargetTexture is not null;
        while (i > 0)
        {
            var prev = _order[i - 1];
            bool prevRt = prev.TargetTexture is not null;
            if (prevRt == rt ? prev.Depth <= c.Depth : prevRt)
                break;
            i--;
        }
        _order.Insert(i, c);
    }

    private void Gather(Camera camera, CameraPass pass)
    {
        pass.Begin(camera);
        foreach (var light in Lights)
        {
            if (light.IsActiveAndEnabled)
            {
                pass.SetLight(light);
                break;
            }
        }
        int mask = camera.CullingMask;
        for (int i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            int layer = r.SceneObject.Layer;
            if ((mask & (1 << (layer & 31))) == 0)
                continue;
            int first = pass.ItemCount;
            r.Collect(pass);
            pass.ApplyLightMask(first, layer);
        }
        for (int i = 0; i < ParticleSystems.Count; i++)
        {
            var p = ParticleSystems[i];
            if ((mask & (1 << (p.SceneObject.Layer & 31))) != 0)
                p.Collect(pass);
        }
        pass.Sort();
    }
}
