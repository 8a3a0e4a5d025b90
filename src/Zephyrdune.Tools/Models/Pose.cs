using System.Numerics;

namespace Zephyrdune.Tools.Models;

/// <summary>A keyframe of a figure: joint angles in degrees (X pitch, Y yaw, Z roll) and an offset of the hips from rest.</summary>
public sealed class Pose
{
    private readonly SortedDictionary<string, Vector3> _angles = new(StringComparer.Ordinal);

    /// <summary>Hips offset from their rest position, in the rig's units.</summary>
    public Vector3 Hips { get; set; }

    public IEnumerable<string> Joints => _angles.Keys;

    /// <summary>The angles of a joint (zero when not set).</summary>
    public Vector3 this[string joint]
    {
        get => _angles.TryGetValue(joint, out var a) ? a : Vector3.Zero;
        set => _angles[joint] = value;
    }

    /// <summary>Sets a joint's angles and returns the pose, for chaining.</summary>
    public Pose Set(string joint, float x, float y = 0, float z = 0)
    {
        _angles[joint] = new Vector3(x, y, z);
        return this;
    }

    /// <summary>Moves the hips and returns the pose.</summary>
    public Pose Lift(float x, float y, float z = 0)
    {
        Hips = new Vector3(x, y, z);
        return this;
    }

    public Pose Copy()
    {
        var p = new Pose { Hips = Hips };
        foreach (var (k, v) in _angles)
            p._angles[k] = v;
        return p;
    }

    /// <summary>The left-right mirror: _L and _R joints swap, yaw and roll change sign, the hips move to the other side.</summary>
    public Pose Mirror()
    {
        var p = new Pose { Hips = Hips with { X = -Hips.X } };
        foreach (var (k, v) in _angles)
        {
            var name = k.EndsWith("_L", StringComparison.Ordinal) ? k[..^2] + "_R" : k.EndsWith("_R", StringComparison.Ordinal) ? k[..^2] + "_L" : k;
            p._angles[name] = new Vector3(v.X, -v.Y, -v.Z);
        }
        return p;
    }

    /// <summary>The blend of two poses in angle space (so turns of more than half a circle between keys stay turns).</summary>
    public static Pose Lerp(Pose a, Pose b, float t)
    {
        var p = new Pose { Hips = Vector3.Lerp(a.Hips, b.Hips, t) };
        foreach (var j in a.Joints.Union(b.Joints))
            p[j] = Vector3.Lerp(a[j], b[j], t);
        return p;
    }
}
