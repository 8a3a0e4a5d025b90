namespace GameData;

/// <summary>A colour as red, green, blue and alpha floats from 0 to 1.</summary>
public struct RgbaColor : IEquatable<RgbaColor>
{
    /// <summary>Red, 0 to 1.</summary>
    public float R;

    /// <summary>Green, 0 to 1.</summary>
    public float G;

    /// <summary>Blue, 0 to 1.</summary>
    public float B;

    /// <summary>Alpha, 0 to 1.</summary>
    public float A;

    /// <summary>Creates a colour from its four channels.</summary>
    public RgbaColor(float r, float g, float b, float a)
    {
        R = r;
        G = g;
        B = b;
        A = a;
    }

    /// <summary>Opaque black (0, 0, 0, 1).</summary>
    public static RgbaColor Black => new(0f, 0f, 0f, 1f);

    public readonly bool Equals(RgbaColor other) =>
        R.Equals(other.R) && G.Equals(other.G) && B.Equals(other.B) && A.Equals(other.A);

    public override readonly bool Equals(object? obj) => obj is RgbaColor other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);

    public override readonly string ToString() => $"RGBA({R}, {G}, {B}, {A})";

    public static bool operator ==(RgbaColor left, RgbaColor right) => left.Equals(right);

    public static bool operator !=(RgbaColor left, RgbaColor right) => !left.Equals(right);
}
