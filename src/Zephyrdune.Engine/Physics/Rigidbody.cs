using System.Numerics;

namespace Zephyrdune.Engine.Physics;

/// <summary>A body moved by its velocity (and gravity) on each fixed step, unless it is kinematic; there are no collisions.</summary>
public sealed class Rigidbody : Behaviour
{
    private bool _kinematic;

    /// <summary>Units per second in world space.</summary>
    public Vector3 Velocity { get; set; }

    public bool UseGravity { get; set; } = true;

    /// <summary>A kinematic body is moved only by code; switching it on keeps the velocity value but stops applying it.</summary>
    public bool IsKinematic
    {
        get => _kinematic;
        set => _kinematic = value;
    }

    /// <summary>Fraction of velocity lost per second (0 keeps it).</summary>
    public float Drag { get; set; }

    protected internal override void FixedUpdate()
    {
        if (_kinematic)
            return;
        float dt = Clock.FixedDeltaTime;
        var v = Velocity;
        if (UseGravity)
            v += Physics.Gravity * dt;
        if (Drag > 0)
            v *= MathF.Max(0, 1 - Drag * dt);
        Velocity = v;
        Transform.Position += v * dt;
    }
}
