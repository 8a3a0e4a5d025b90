namespace Zephyrdune.Tools.Promo;

/// <summary>The three backgrounds of the result share picture: the theme's night gradient with rings of light and a brand band,
/// each with its rings in another place.</summary>
public static class ShareArt
{
    public const int Size = 1024;
    public const int Count = 3;

    public static string FileName(int n) => "share_" + n.ToString("00", System.Globalization.CultureInfo.InvariantCulture) + ".png";

    /// <summary>RGBA rows from the top of background <paramref name="n"/> (1 to 3).</summary>
    public static byte[] Render(int n)
    {
        var rgba = new byte[Size * Size * 4];
        (float X, float Y, float R)[] rings = n switch
        {
            1 => [(0.2f, 0.25f, 0.18f), (0.8f, 0.2f, 0.1f), (0.75f, 0.85f, 0.22f)],
            2 => [(0.5f, 0.2f, 0.24f), (0.15f, 0.8f, 0.12f), (0.9f, 0.6f, 0.14f)],
            _ => [(0.8f, 0.3f, 0.2f), (0.25f, 0.5f, 0.1f), (0.4f, 0.9f, 0.16f)],
        };
        for (int y = 0; y < Size; y++)
        {
            float v = y / (float)(Size - 1);
            for (int x = 0; x < Size; x++)
            {
                float u = x / (float)(Size - 1);
                // BackgroundTop to BackgroundBottom.
                float r = Lerp(0x2B, 0x12, v), g = Lerp(0x1A, 0x0B, v), b = Lerp(0x5E, 0x2E, v);
                foreach (var ring in rings)
                {
                    float d = MathF.Abs(MathF.Sqrt((u - ring.X) * (u - ring.X) + (v - ring.Y) * (v - ring.Y)) - ring.R);
                    float glow = MathF.Max(0, 1 - d / 0.012f) * 0.55f;
                    // Accent.
                    r += (0x3E - r) * glow;
                    g += (0xE0 - g) * glow;
                    b += (0xC5 - b) * glow;
                }
                // The brand band across the lower third, behind the score.
                if (v is > 0.56f and < 0.58f)
                    (r, g, b) = (0xFF, 0x7A, 0x45);
                int i = (y * Size + x) * 4;
                rgba[i] = (byte)r;
                rgba[i + 1] = (byte)g;
                rgba[i + 2] = (byte)b;
                rgba[i + 3] = 255;
            }
        }
        return rgba;
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
