namespace Zephyrdune.Tools.Textures;

/// <summary>
/// The Kestrel ground: five lanes across six world units, one repeat every twenty units along the run, in the
/// theme's surface colours with lane lines and cross bands that show the motion.
/// </summary>
public static class GroundArt
{
    public const int PixelsPerUnit = 32;
    public const int Width = 6 * PixelsPerUnit;
    public const int Height = 20 * PixelsPerUnit;

    // The theme's colours (Surface, SurfaceSunken, Outline, Accent, BackgroundBottom).
    private static readonly (byte R, byte G, byte B) Surface = (0x2E, 0x24, 0x66);
    private static readonly (byte R, byte G, byte B) Sunken = (0x1C, 0x15, 0x45);
    private static readonly (byte R, byte G, byte B) Outline = (0x5A, 0x4B, 0xB0);
    private static readonly (byte R, byte G, byte B) Accent = (0x3E, 0xE0, 0xC5);
    private static readonly (byte R, byte G, byte B) Beyond = (0x12, 0x0B, 0x2E);

    /// <summary>RGBA rows from the top.</summary>
    public static byte[] Render()
    {
        var rgba = new byte[Width * Height * 4];
        for (var y = 0; y < Height; y++)
        {
            var v = (y + 0.5f) / PixelsPerUnit;
            // A soft band every five units, so the ground is seen to pass.
            var band = MathF.Abs(v % 5f - 2.5f) < 0.35f ? 0.12f : 0f;
            for (var x = 0; x < Width; x++)
            {
                var u = (x + 0.5f) / PixelsPerUnit - 3f;
                var a = MathF.Abs(u);
                (byte R, byte G, byte B) c;
                if (a > 2.5f)
                    c = Beyond;
                else if (a > 2.4f)
                    c = Accent;
                else if (MathF.Abs(a - 0.5f) < 0.03f || MathF.Abs(a - 1.5f) < 0.03f)
                    c = Outline;
                else
                    c = ((int)MathF.Floor(u + 0.5f) & 1) == 0 ? Surface : Lerp(Surface, Sunken, 0.45f);
                if (a <= 2.4f)
                    c = Lerp(c, Outline, band);
                var i = (y * Width + x) * 4;
                rgba[i] = c.R;
                rgba[i + 1] = c.G;
                rgba[i + 2] = c.B;
                rgba[i + 3] = 255;
            }
        }
        return rgba;
    }

    private static (byte R, byte G, byte B) Lerp((byte R, byte G, byte B) a, (byte R, byte G, byte B) b, float t) =>
        ((byte)MathF.Round(a.R + (b.R - a.R) * t), (byte)MathF.Round(a.G + (b.G - a.G) * t), (byte)MathF.Round(a.B + (b.B - a.B) * t));
}
