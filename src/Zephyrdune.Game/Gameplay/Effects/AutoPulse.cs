/*
 * Drives an object's uniform local scale along a sine, replacing its scale each frame; a period of
 * zero or less leaves it untouched.
 */
using System.Numerics;
using Zephyrdune.Engine;

namespace Zephyrdune.Game.Gameplay.Effects;

/// <summary>Pulses its object's scale between two sizes, one cycle per <see cref="period"/> seconds.</summary>
public sealed class AutoPulse : Behaviour
{
    public float minScale = 1f;
    public float maxScale = 1f;
    public float period = 1f;
    public float timer;

    protected override void Start() => timer = 0f;

    protected override void Update()
    {
        if (period <= 0f)
        {
            return;
        }
        timer = (timer + Clock.DeltaTime) % period;
        var s = MathF.Sin(timer * 2f * MathF.PI / period);
        // With sizes 1 and 1.2, the scale starts at 1.1, peaks at 1.2 after a quarter period and
        // bottoms at 1 after three quarters.
        var scale = minScale + (maxScale - minScale) * (s + 1f) * 0.5f;
        Transform.LocalScale = new Vector3(scale, scale, scale);
    }
}
