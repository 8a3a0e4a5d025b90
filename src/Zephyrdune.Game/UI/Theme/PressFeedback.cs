using System.Numerics;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;

namespace Zephyrdune.Game.UI.Theme;

/// <summary>Makes a button give under the finger: it shrinks a little while pressed and springs back on release.</summary>
public sealed class PressFeedback : Behaviour
{
    /// <summary>Scale while held.</summary>
    public float pressedScale = 0.94f;

    /// <summary>How fast the scale follows, per second of real time.</summary>
    public float speed = 18f;

    private Selectable? _target;

    protected override void Awake() => _target = GetComponent<Selectable>();

    protected override void Update()
    {
        float goal = _target is { IsPressed: true } ? pressedScale : 1f;
        float now = Transform.LocalScale.X;
        float next = now + (goal - now) * Math.Clamp(Clock.UnscaledDeltaTime * speed, 0f, 1f);
        if (MathF.Abs(next - goal) < 0.001f)
            next = goal;
        if (next != now)
            Transform.LocalScale = new Vector3(next, next, 1f);
    }
}
