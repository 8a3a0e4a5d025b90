/*
 * Moves an object along a sine between two offsets, measured from the local position captured in
 * Awake. Each Update overwrites the local position.
 */
using System.Numerics;
using Zephyrdune.Engine;

namespace Zephyrdune.Game.Gameplay.Effects;

/// <summary>Bobs its object between two offsets from where it started, one cycle per <see cref="cycleTime"/> seconds.</summary>
public sealed class AutoBounce : Behaviour
{
    public Vector3 minOffset;
    public Vector3 maxOffset;
    public float cycleTime = 1f;
    public float timer;
    public Vector3 startPosition;

    protected override void Awake() => startPosition = Transform.LocalPosition;

    protected override void Start() => timer = 0f;

    protected override void Update()
    {
        if (cycleTime <= 0f)
        {
            return;
        }
        timer = (timer + Clock.DeltaTime) % cycleTime;
        var s = MathF.Sin(2f * MathF.PI * timer / cycleTime);
        // Maps the sine from -1..1 to 0..1, so a cycle starts midway, reaches maxOffset at a
        // quarter and minOffset at three quarters.
        Transform.LocalPosition = startPosition + Vector3.Lerp(minOffset, maxOffset, s * 0.5f + 0.5f);
    }
}
