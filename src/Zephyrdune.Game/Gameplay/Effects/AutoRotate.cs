using System.Numerics;
using Zephyrdune.Engine;

namespace Zephyrdune.Game.Gameplay.Effects;

/// <summary>Spins its object about its own axes: <see cref="axis"/> × <see cref="speed"/> degrees per second.</summary>
public sealed class AutoRotate : Behaviour
{
    public Vector3 axis = Vector3.UnitY;
    public float speed;

    protected override void Update()
    {
        var degrees = axis * speed * Clock.DeltaTime;
        const float toRadians = MathF.PI / 180f;
        var turn = Quaternion.CreateFromYawPitchRoll(degrees.Y * toRadians, degrees.X * toRadians, degrees.Z * toRadians);
        Transform.LocalRotation = Quaternion.Normalize(Transform.LocalRotation * turn);
    }
}
