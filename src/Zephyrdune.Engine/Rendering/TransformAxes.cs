using System.Numerics;

namespace Zephyrdune.Engine.Rendering;

/// <summary>A transform's axes in world space (+z forward, +x right, +y up) and rotations that look along a direction.</summary>
public static class TransformAxes
{
    extension(Transform transform)
    {
        /// <summary>The world direction of the local +z axis.</summary>
        public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, transform.Rotation);

        /// <summary>The world direction of the local +x axis.</summary>
        public Vector3 Right => Vector3.Transform(Vector3.UnitX, transform.Rotation);

        /// <summary>The world direction of the local +y axis.</summary>
        public Vector3 Up => Vector3.Transform(Vector3.UnitY, transform.Rotation);
    }

    /// <summary>The rotation that turns +z to <paramref name="forward"/> with +y as near <paramref name="up"/> as it can be;
    /// identity for a zero direction.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f)
            return Quaternion.Identity;
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f)
            r = Vector3.Cross(MathF.Abs(f.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitZ, f); // looking straight along up
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        // Rows are the images of the local axes (row vectors): x → r, y → u, z → f.
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>Looking along <paramref name="forward"/> with the world's up.</summary>
    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);
}
