using System.Numerics;

namespace Zephyrdune.Engine.Physics;

/// <summary>World-wide settings of the simple body simulation.</summary>
public static class Physics
{
    private static readonly Vector3 DefaultGravity = new(0, -9.81f, 0);

    /// <summary>Acceleration applied to bodies that use gravity, in units per second squared.</summary>
    public static Vector3 Gravity { get; set; } = DefaultGravity;

    internal static void Reset() => Gravity = DefaultGravity;
}
