using Zephyrdune.Engine.Rendering;

namespace Zephyrdune.Engine.Animation;

/// <summary>Plays the clips of its object's model through the states of a controller: parameters, triggers, transitions with
/// cross-fades, layers with weights, a speed, scrubbing with <see cref="Play"/>, and animation events.</summary>
/// <remarks>Advanced once a frame after the frame's updates and routines (before late updates), or by hand with
/// <see cref="Update(float)"/>. Clip channels name nodes by their path below this object.</remarks>
public sealed class Animator : Behaviour
{
    private AnimatorController? _controller;
    private PoseBuffer? _pose;
    private LayerRuntime[] _layers = [];
    private float[] _values = [];
    private AnimatorParameterType[] _types = [];
    private readonly Dictionary<string, int> _paramIndex = new(StringComparer.Ordinal);
    private Dictionary<string, Action<string>>? _handlers;
    private bool _registered;

    /// <summary>The clips the states name, by clip name (the model file's animations).</summary>
    public IReadOnlyDictionary<string, AnimationClip> Clips { get; set; } = new Dictionary<string, AnimationClip>();

    /// <summary>The states and transitions; setting one starts every layer in its default state with default parameters.</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            Rebuild();
        }
    }

    /// <summary>Multiplies the clock; 0 freezes the clips (scrub them with <see cref="Play"/>).</summary>
    public float Speed { get; set; } = 1f;

    public AnimatorUpdateMode UpdateMode { get; set; }

    /// <summary>Number of layers of the controller.</summary>
    public int LayerCount => _layers.Length;

    /// <summary>The clip mixer driving this animator in place of its controller, if any.</summary>
    public AnimationMixer? Mixer { get; internal set; }

    /// <summary>Handles an animation event by name ahead of component methods of that name.</summary>
    public void SetEventHandler(string functionName, Action<string>? handler)
    {
        _handlers ??= new Dictionary<string, Action<string>>(StringComparer.Ordinal);
        if (handler is null)
            _handlers.Remove(functionName);
        else
            _handlers[functionName] = handler;
    }

    internal Dictionary<string, Action<string>>? Handlers => _handlers;

    internal PoseBuffer Pose => _pose ??= new PoseBuffer(Transform);

    protected internal override void OnEnable()
    {
        if (!_registered)
        {
            Graphics3D.Current.Animators.Add(this);
            _registered = true;
        }
    }

    protected internal override void OnDisable()
    {
        if (_registered)
        {
            Graphics3D.Current.Animators.Remove(this);
            _registered = false;
        }
    }

    // ---- parameters -------------------------------------------------------------------------------

    public void SetBool(string name, bool value) => Set(name, value ? 1 : 0, AnimatorParameterType.Bool);

    public bool GetBool(string name) => Get(name, AnimatorParameterType.Bool) != 0;

    public void SetInteger(string name, int value) => Set(name, value, AnimatorParameterType.Int);

    public int GetInteger(string name) => (int)Get(name, AnimatorParameterType.Int);

    public void SetFloat(string name, float value) => Set(name, value, AnimatorParameterType.Float);

    public float GetFloat(string name) => Get(name, AnimatorParameterType.Float);

    /// <summary>Sets a trigger: it stays set until a transition uses it (once) or it is reset.</summary>
    public void SetTrigger(string name) => Set(name, 1, AnimatorParameterType.Trigger);

    public void ResetTrigger(string name) => Set(name, 0, AnimatorParameterType.Trigger);

    /// <summary>True while the trigger waits to be used.</summary>
    public bool IsTriggerSet(string name) => Get(name, AnimatorParameterType.Trigger) != 0;

    /// <summary>True when the controller declares the parameter.</summary>
    public bool HasParameter(string name) => _paramIndex.ContainsKey(name);

    private void Set(string name, float value, AnimatorParameterType type)
    {
        if (!_paramIndex.TryGetValue(name, out var i))
        {
            Log.Warning($"Animator on '{Name}': no parameter '{name}'.");
            return;
        }
        if (_types[i] != type)
        {
            Log.Warning($"Animator on '{Name}': parameter '{name}' is a {_types[i]}, not a {type}.");
            return;
        }
        _values[i] = value;
    }

    private float Get(string name, AnimatorParameterType type)
    {
        if (!_paramIndex.TryGetValue(name, out var i) || _types[i] != type)
            return 0;
        return _values[i];
    }

    // ---- layers and states -----------------------------------------------------------------------

    public float GetLayerWeight(int layer) => layer >= 0 && layer < _layers.Length ? (layer == 0 ? 1 : _layers[layer].Weight) : 0;

    /// <summary>Sets a layer's blend weight (0 to 1); the first layer always counts fully.</summary>
    public void SetLayerWeight(int layer, float weight)
    {
        if (layer > 0 && layer < _layers.Length)
            _layers[layer].Weight = Math.Clamp(weight, 0, 1);
    }

    public int GetLayerIndex(string name)
    {
        for (int i = 0; i < _layers.Length; i++)
            if (_layers[i].Def.Name == name)
                return i;
        return -1;
    }

    /// <summary>Where a layer stands now.</summary>
    public AnimatorStateInfo GetCurrentStateInfo(int layer)
    {
        if (layer < 0 || layer >= _layers.Length || _layers[layer].Current is not { } s)
            return default;
        return new AnimatorStateInfo(s.Def.Name, s.NormalizedTime, s.Length, s.Loop);
    }

    /// <summary>True while a layer cross-fades between two states.</summary>
    public bool IsInTransition(int layer) => layer >= 0 && layer < _layers.Length && _layers[layer].Previous is not null;

    /// <summary>Jumps to a state at once (no cross-fade), at a normalized time when given (else from its start when it is
    /// another state, or where it is when it is the current one); layer -1 means the first layer that has the state.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        if (!Resolve(stateName, ref layer, out var def))
            return;
        var l = _layers[layer];
        var fading = l.Previous;
        l.Previous = null;
        l.Recycle(fading);
        if (l.Current is { } cur && cur.Def == def)
        {
            if (!float.IsNegativeInfinity(normalizedTime))
                cur.Time = normalizedTime * cur.Length;
            return;
        }
        var old = l.Current;
        l.Current = Enter(l, def, float.IsNegativeInfinity(normalizedTime) ? 0 : normalizedTime);
        l.Recycle(old);
    }

    /// <summary>Cross-fades to a state over <paramref name="duration"/> seconds.</summary>
    public void CrossFade(string stateName, float duration, int layer = -1)
    {
        if (!Resolve(stateName, ref layer, out var def))
            return;
        StartTransition(_layers[layer], def, duration);
    }

    private bool Resolve(string stateName, ref int layer, out AnimatorState def)
    {
        def = null!;
        if (layer < 0)
        {
            for (int i = 0; i < _layers.Length; i++)
                if (_layers[i].Def.Find(stateName) is not null)
                {
                    layer = i;
                    break;
                }
        }
        if (layer < 0 || layer >= _layers.Length || _layers[layer].Def.Find(stateName) is not { } found)
        {
            Log.Warning($"Animator on '{Name}': no state '{stateName}'{(layer >= 0 ? $" in layer {layer}" : "")}.");
            return false;
        }
        def = found;
        return true;
    }

    private StateRuntime Enter(LayerRuntime l, AnimatorState def, float normalizedTime)
    {
        Clips.TryGetValue(def.Clip, out var clip);
        if (clip is null && def.Clip.Length > 0)
            Log.Warning($"Animator on '{Name}': state '{def.Name}' names missing clip '{def.Clip}'.");
        var s = l.Take(def, clip);
        s.Time = normalizedTime * s.Length;
        s.EventCursor = s.Time;
        s.FireAtCursor = true;
        return s;
    }

    private void StartTransition(LayerRuntime l, AnimatorState def, float duration)
    {
        var next = Enter(l, def, 0);
        var fading = l.Previous;
        l.Previous = null;
        l.Recycle(fading);
        if (duration <= 0 || l.Current is null)
        {
            var old = l.Current;
            l.Current = next;
            l.Recycle(old);
            return;
        }
        l.Previous = l.Current;
        l.Current = next;
        l.FadeDuration = duration;
        l.FadeTime = 0;
    }

    /// <summary>Rebinds the clips to the nodes (after the model's hierarchy changed).</summary>
    public void Rebind()
    {
        _pose = null;
    }

    private void Rebuild()
    {
        _paramIndex.Clear();
        var c = _controller;
        if (c is null)
        {
            _layers = [];
            _values = [];
            _types = [];
            return;
        }
        _values = new float[c.Parameters.Count];
        _types = new AnimatorParameterType[c.Parameters.Count];
        for (int i = 0; i < c.Parameters.Count; i++)
        {
            var p = c.Parameters[i];
            _paramIndex[p.Name] = i;
            _types[i] = p.Type;
            _values[i] = p.Type == AnimatorParameterType.Trigger ? 0 : p.Default;
        }
        _layers = new LayerRuntime[c.Layers.Count];
        for (int i = 0; i < _layers.Length; i++)
        {
            var def = c.Layers[i];
            var l = new LayerRuntime(def) { Weight = i == 0 ? 1 : def.DefaultWeight };
            var first = def.DefaultState.Length > 0 ? def.Find(def.DefaultState) : def.States.Count > 0 ? def.States[0] : null;
            if (first is not null)
                l.Current = Enter(l, first, 0);
            _layers[i] = l;
        }
    }

    // ---- advancing -------------------------------------------------------------------------------

    /// <summary>Advances the animator by <paramref name="deltaTime"/> seconds (times <see cref="Speed"/>) now, firing events
    /// and posing the model.</summary>
    public void Update(float deltaTime) => Tick(deltaTime);

    internal void Tick(float deltaTime)
    {
        if (Mixer is not null || _layers.Length == 0 || IsDestroyed)
            return;
        float dt = deltaTime * Speed;
        var pose = Pose;
        for (int i = 0; i < _layers.Length; i++)
            Advance(_layers[i], dt);
        pose.BeginPose();
        for (int i = 0; i < _layers.Length; i++)
        {
            var l = _layers[i];
            pose.BeginLayer();
            if (l.Previous is { Clip: { } prevClip } prev)
            {
                float fade = Math.Clamp(l.FadeTime / l.FadeDuration, 0, 1);
                pose.Accumulate(prevClip, prev.SampleTime, 1 - fade);
                if (l.Current is { Clip: { } curClip } cur)
                    pose.Accumulate(curClip, cur.SampleTime, fade);
            }
            else if (l.Current is { Clip: { } clip } cur)
                pose.Accumulate(clip, cur.SampleTime, 1);
            pose.EndLayer(i == 0 ? 1 : l.Weight);
        }
        pose.Apply();
    }

    private void Advance(LayerRuntime l, float dt)
    {
        if (l.Previous is { } prev)
        {
            prev.Time += dt * prev.Def.Speed;
            l.FadeTime += MathF.Abs(dt);
            if (l.FadeTime >= l.FadeDuration)
            {
                l.Previous = null;
                l.Recycle(prev);
            }
        }
        if (l.Current is not { } cur)
            return;
        cur.Time += dt * cur.Def.Speed;
        FireEvents(cur);
        if (l.Previous is null)
            CheckTransitions(l);
    }

    private void FireEvents(StateRuntime s)
    {
        if (s.Clip is not { } clip)
            return;
        if (s.Time < s.EventCursor)
        {
            // Going back (a scrub to an earlier time): nothing fires, and the way forward fires again.
            s.EventCursor = s.Time;
            s.FireAtCursor = true;
            return;
        }
        float from = s.EventCursor, to = s.Time;
        bool include = s.FireAtCursor;
        s.EventCursor = to;
        s.FireAtCursor = false;
        AnimationEvents.FireRange(clip, from, to, include, s.Loop, SceneObject, _handlers);
    }

    private void CheckTransitions(LayerRuntime l)
    {
        var cur = l.Current!;
        foreach (var t in l.Def.AnyStateTransitions)
        {
            if (!t.CanTransitionToSelf && t.Destination == cur.Def.Name)
                continue;
            if (TryTake(l, cur, t))
                return;
        }
        foreach (var t in cur.Def.Transitions)
            if (TryTake(l, cur, t))
                return;
    }

    private bool TryTake(LayerRuntime l, StateRuntime cur, AnimatorTransition t)
    {
        if (t.HasExitTime && cur.RawNormalizedTime < t.ExitTime)
            return false;
        foreach (var c in t.Conditions)
            if (!Holds(c))
                return false;
        if (l.Def.Find(t.Destination) is not { } def)
            return false;
        // A trigger is used once: the transition that reads it consumes it.
        foreach (var c in t.Conditions)
            if (_paramIndex.TryGetValue(c.Parameter, out var i) && _types[i] == AnimatorParameterType.Trigger)
                _values[i] = 0;
        StartTransition(l, def, t.Duration);
        return true;
    }

    private bool Holds(AnimatorCondition c)
    {
        if (!_paramIndex.TryGetValue(c.Parameter, out var i))
            return false;
        float v = _values[i];
        return c.Mode switch
        {
            AnimatorConditionMode.If => v != 0,
            AnimatorConditionMode.IfNot => v == 0,
            AnimatorConditionMode.Greater => v > c.Threshold,
            AnimatorConditionMode.Less => v < c.Threshold,
            AnimatorConditionMode.Equals => MathF.Abs(v - c.Threshold) < 0.0001f,
            AnimatorConditionMode.NotEqual => MathF.Abs(v - c.Threshold) >= 0.0001f,
            _ => false,
        };
    }

    private sealed class LayerRuntime(AnimatorLayer def)
    {
        private readonly Stack<StateRuntime> _free = new();
        public readonly AnimatorLayer Def = def;

        // State runs are reused so steady play and cross-fades allocate nothing.
        public StateRuntime Take(AnimatorState state, AnimationClip? clip)
        {
            var s = _free.Count > 0 ? _free.Pop() : new StateRuntime();
            s.Def = state;
            s.Clip = clip;
            s.Time = 0;
            return s;
        }

        /// <summary>Takes back a run nothing refers to any more.</summary>
        public void Recycle(StateRuntime? s)
        {
            if (s is not null)
                _free.Push(s);
        }
        public StateRuntime? Current;
        public StateRuntime? Previous;
        public float FadeDuration, FadeTime;
        public float Weight = 1;
    }

    private sealed class StateRuntime
    {
        public AnimatorState Def = null!;
        public AnimationClip? Clip;
        public float Time;
        public float EventCursor;
        public bool FireAtCursor;
        public bool Loop => Def.Loop ?? Clip?.IsLooping ?? false;
        public float Length => Clip?.Length ?? 0;
        public float RawNormalizedTime => Length > 0 ? Time / Length : 1;

        /// <summary>Looping states report the time into the current loop plus whole loops, as the engine convention has it.</summary>
        public float NormalizedTime => RawNormalizedTime;

        public float SampleTime
        {
            get
            {
                float len = Length;
                if (len <= 0)
                    return 0;
                if (Loop)
                {
                    float t = Time % len;
                    return t < 0 ? t + len : t;
                }
                return Math.Clamp(Time, 0, len);
            }
        }
    }
}
