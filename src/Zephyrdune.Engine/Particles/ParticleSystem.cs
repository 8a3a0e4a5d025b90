using System.Numerics;
using Zephyrdune.Engine.Rendering;

namespace Zephyrdune.Engine.Particles;

/// <summary>An emitter of camera-facing coloured particles: a continuous rate over time and over distance (trails), timed bursts,
/// a cone of start directions, gravity, and colour and size that change over each particle's life.</summary>
/// <remarks>Simulated in the animation phase of each frame on game time, with its own seeded random numbers, so runs repeat.</remarks>
public sealed class ParticleSystem : Behaviour
{
    private Particle[] _particles = [];
    private int _count;
    private float _cycleTime;
    private float _emitCarry;
    private float _distanceCarry;
    private int _nextBurst;
    private Vector3 _lastPosition;
    private bool _hasLastPosition;
    private Random _random = new(1);
    private bool _registered;

    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration { get; set; } = 1f;

    /// <summary>Starts a new cycle when one ends.</summary>
    public bool Looping { get; set; }

    /// <summary>Starts playing when the object becomes active.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Seconds each particle lives.</summary>
    public float StartLifetime { get; set; } = 1f;

    /// <summary>Units per second along the start direction.</summary>
    public float StartSpeed { get; set; } = 3f;

    /// <summary>Start size in world units, and a random spread added (0 to it).</summary>
    public float StartSize { get; set; } = 0.2f;

    public float StartSizeSpread { get; set; }

    public Color StartColor { get; set; } = Color.White;

    /// <summary>Colour reached at the end of a particle's life (alpha included).</summary>
    public Color EndColor { get; set; } = Color.White.WithAlpha(0);

    /// <summary>Size multiplier reached at the end of a particle's life.</summary>
    public float EndSizeScale { get; set; } = 1f;

    /// <summary>Particles per second while a cycle runs.</summary>
    public float RateOverTime { get; set; }

    /// <summary>Particles per world unit the emitter moves (trails).</summary>
    public float RateOverDistance { get; set; }

    /// <summary>Bursts within each cycle.</summary>
    public List<ParticleBurst> Bursts { get; } = new();

    /// <summary>Half-angle in degrees of the cone of start directions around the object's +y axis (180 is every direction).</summary>
    public float ConeAngle { get; set; } = 25f;

    /// <summary>Radius of the disc or ball the particles start from.</summary>
    public float ShapeRadius { get; set; }

    /// <summary>Multiplier of the world gravity.</summary>
    public float GravityModifier { get; set; }

    /// <summary>Largest number alive at once.</summary>
    public int MaxParticles { get; set; } = 500;

    /// <summary>World space keeps emitted particles where they were when the emitter moves (trails, splashes).</summary>
    public bool SimulateInWorldSpace { get; set; } = true;

    /// <summary>Seed of the system's random numbers.</summary>
    public int Seed { get; set; } = 1;

    /// <summary>True while emitting (until stopped, or the last cycle of a non-looping system ended).</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>True after <see cref="Stop"/> until playing again; remaining particles still move and fade.</summary>
    public bool IsStopped { get; private set; } = true;

    /// <summary>Number of live particles.</summary>
    public int ParticleCount => _count;

    /// <summary>Seconds into the current cycle.</summary>
    public float Time => _cycleTime;

    protected internal override void Awake()
    {
        if (PlayOnAwake)
            PlayOwn();
    }

    protected internal override void OnEnable()
    {
        if (!_registered)
        {
            Graphics3D.Current.ParticleSystems.Add(this);
            _registered = true;
        }
    }

    protected internal override void OnDisable()
    {
        if (_registered)
        {
            Graphics3D.Current.ParticleSystems.Remove(this);
            _registered = false;
        }
    }

    /// <summary>Starts (or restarts) emitting, here and, with <paramref name="withChildren"/>, in every system below.</summary>
    public void Play(bool withChildren = true)
    {
        foreach (var p in Systems(withChildren))
            p.PlayOwn();
    }

    /// <summary>Stops emitting; with <paramref name="clear"/> the live particles vanish too.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        foreach (var p in Systems(withChildren))
        {
            p.IsPlaying = false;
            p.IsStopped = true;
            if (clear)
                p._count = 0;
        }
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear(bool withChildren = true)
    {
        foreach (var p in Systems(withChildren))
            p._count = 0;
    }

    /// <summary>True while emitting or any particle lives, here or (with <paramref name="withChildren"/>) below.</summary>
    public bool IsAlive(bool withChildren = true)
    {
        foreach (var p in Systems(withChildren))
            if (p.IsPlaying || p._count > 0)
                return true;
        return false;
    }

    /// <summary>Emits <paramref name="count"/> particles now.</summary>
    public void Emit(int count)
    {
        EnsureCapacity();
        for (int i = 0; i < count; i++)
            Spawn(EmitterPosition(), Transform.Rotation);
    }

    private List<ParticleSystem> Systems(bool withChildren)
    {
        if (!withChildren || SceneObject is null)
            return [this];
        return SceneObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true);
    }

    private void PlayOwn()
    {
        IsPlaying = true;
        IsStopped = false;
        _cycleTime = 0;
        _emitCarry = 0;
        _distanceCarry = 0;
        _nextBurst = 0;
        _random = new Random(Seed);
        _hasLastPosition = false;
    }

    private void EnsureCapacity()
    {
        int max = Math.Max(1, MaxParticles);
        if (_particles.Length != max)
        {
            var next = new Particle[max];
            Array.Copy(_particles, next, Math.Min(_count, max));
            _count = Math.Min(_count, max);
            _particles = next;
        }
    }

    internal void Simulate(float dt)
    {
        if (dt < 0)
            dt = 0;
        EnsureCapacity();
        // Age and move what lives.
        var gravity = Physics.Physics.Gravity * GravityModifier;
        int w = 0;
        for (int i = 0; i < _count; i++)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
                continue;
            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
            _particles[w++] = p;
        }
        _count = w;
        if (!IsPlaying)
            return;

        var position = EmitterPosition();
        var rotation = Transform.Rotation;
        float previous = _cycleTime;
        _cycleTime += dt;
        float cycle = MathF.Max(0.0001f, Duration);

        int due = 0;
        if (RateOverTime > 0)
        {
            _emitCarry += RateOverTime * Math.Min(dt, Math.Max(0, cycle - previous));
            due += (int)_emitCarry;
            _emitCarry -= (int)_emitCarry;
        }
        if (RateOverDistance > 0)
        {
            if (_hasLastPosition)
            {
                _distanceCarry += Vector3.Distance(position, _lastPosition) * RateOverDistance;
                due += (int)_distanceCarry;
                _distanceCarry -= (int)_distanceCarry;
            }
        }
        _lastPosition = position;
        _hasLastPosition = true;
        while (_nextBurst < Bursts.Count && Bursts[_nextBurst].Time <= _cycleTime)
            due += Bursts[_nextBurst++].Count;
        for (int i = 0; i < due; i++)
            Spawn(position, rotation);

        if (_cycleTime >= cycle)
        {
            if (Looping)
            {
                _cycleTime -= cycle;
                _nextBurst = 0;
            }
            else
                IsPlaying = false;
        }
    }

    private Vector3 EmitterPosition() => Transform.Position;

    private void Spawn(Vector3 origin, Quaternion rotation)
    {
        if (_count >= _particles.Length)
            return;
        float angle = Math.Clamp(ConeAngle, 0, 180) * MathUtil.Deg2Rad;
        // A uniform direction within the cone around +y.
        float cosMax = MathF.Cos(angle);
        float z = 1 - (float)_random.NextDouble() * (1 - cosMax);
        float phi = (float)_random.NextDouble() * MathF.PI * 2;
        float s = MathF.Sqrt(MathF.Max(0, 1 - z * z));
        var dir = Vector3.Transform(new Vector3(s * MathF.Cos(phi), z, s * MathF.Sin(phi)), rotation);
        var offset = ShapeRadius > 0 ? dir * ShapeRadius * (float)_random.NextDouble() : Vector3.Zero;
        _particles[_count++] = new Particle
        {
            Position = origin + offset,
            Velocity = dir * StartSpeed,
            Age = 0,
            Lifetime = MathF.Max(0.0001f, StartLifetime),
            Size = StartSize + StartSizeSpread * (float)_random.NextDouble(),
        };
    }

    internal void Collect(CameraPass pass)
    {
        if (_count == 0 || !IsActiveAndEnabled)
            return;
        var offset = SimulateInWorldSpace ? Vector3.Zero : Transform.Position - _lastPosition;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            float t = p.Age / p.Lifetime;
            var size = p.Size * MathUtil.LerpUnclamped(1, EndSizeScale, t);
            pass.AddParticle(p.Position + offset, size, Color.Lerp(StartColor, EndColor, t));
        }
    }

    private struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Lifetime;
        public float Size;
    }
}
