namespace Zephyrdune.Tools.Promo;

/// <summary>
/// The promotion pictures: each campaign is a looping animation of a badge (a ring that turns, a disc that bounces, bars that
/// pulse) drawn frame by frame into the cells of a sprite sheet, in the theme's colours.
/// </summary>
public static class PromoArt
{
    /// <summary>One campaign of the image feed: its record fields and how its sheet is cut.</summary>
    public sealed record Campaign(string CampaignId, string Name, string BundleId, string AppId, int Cell, int Columns, int Rows, int Motif)
    {
        public int Frames => Columns * Rows;

        public string SheetFile => CampaignId + ".png";
    }

    /// <summary>The image campaigns the local server serves (none of their games is this one).</summary>
    public static readonly Campaign[] ImageCampaigns =
    [
        new("cp-orbit", "Orbit Runner", "com.zephyrdune.orbitrunner", "101", 128, 4, 2, 0),
        new("cp-bounce", "Bounce Bay", "com.zephyrdune.bouncebay", "102", 128, 4, 4, 1),
        new("cp-pulse", "Pulse Garden", "com.zephyrdune.pulsegarden", "103", 128, 4, 2, 2),
    ];

    /// <summary>The built-in campaign shown before any feed arrived.</summary>
    public static readonly Campaign DefaultCampaign = new("", "Zephyrdune Studio", "com.zephyrdune.studio", "100", 128, 4, 2, 2);

    private static readonly (byte R, byte G, byte B) Back = (0x1C, 0x15, 0x45);
    private static readonly (byte R, byte G, byte B) Rim = (0x5A, 0x4B, 0xB0);
    private static readonly (byte R, byte G, byte B)[] Inks = [(0xFF, 0xB6, 0x2E), (0x3E, 0xE0, 0xC5), (0xFF, 0x7A, 0x45)];

    /// <summary>The sheet's RGBA rows from the top: frame 0 top-left, left to right, then downwards.</summary>
    public static byte[] RenderSheet(Campaign c)
    {
        int width = c.Cell * c.Columns, height = c.Cell * c.Rows;
        var rgba = new byte[width * height * 4];
        for (int f = 0; f < c.Frames; f++)
        {
            int ox = f % c.Columns * c.Cell, oy = f / c.Columns * c.Cell;
            var cell = RenderFrame(c.Motif, c.Cell, f / (float)c.Frames);
            for (int y = 0; y < c.Cell; y++)
                Array.Copy(cell, y * c.Cell * 4, rgba, ((oy + y) * width + ox) * 4, c.Cell * 4);
        }
        return rgba;
    }

    /// <summary>One square frame at phase <paramref name="t"/> in [0, 1) of the loop; also the video promotion's frames.</summary>
    public static byte[] RenderFrame(int motif, int size, float t)
    {
        var rgba = new byte[size * size * 4];
        var ink = Inks[motif % Inks.Length];
        float angle = t * MathF.Tau;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Centred coordinates in [-1, 1].
                float u = (x + 0.5f) / size * 2f - 1f, v = (y + 0.5f) / size * 2f - 1f;
                float r = MathF.Sqrt(u * u + v * v);
                var c = Back;
                if (r > 0.9f)
                    c = Rim;
                else if (Covered(motif, u, v, r, angle))
                    c = ink;
                int i = (y * size + x) * 4;
                rgba[i] = c.R;
                rgba[i + 1] = c.G;
                rgba[i + 2] = c.B;
                rgba[i + 3] = 255;
            }
        }
        return rgba;
    }

    private static bool Covered(int motif, float u, float v, float r, float angle)
    {
        switch (motif % 3)
        {
            case 0:
                {
                    // A ring with a gap that turns once per loop.
                    float a = MathF.Atan2(v, u) - angle;
                    float gap = MathF.Abs(MathF.IEEERemainder(a, MathF.Tau));
                    return r is > 0.45f and < 0.7f && gap > 0.6f;
                }
            case 1:
                {
                    // A disc that bounces from the floor to the top and back.
                    float cy = 0.5f - MathF.Abs(MathF.Sin(angle / 2f)) * 1.0f;
                    float du = u, dv = v - cy;
                    return du * du + dv * dv < 0.09f;
                }
            default:
                {
                    // Five bars whose heights pulse one after another.
                    if (MathF.Abs(u) > 0.7f)
                        return false;
                    int bar = (int)((u + 0.7f) / 0.28f);
                    float centre = -0.7f + (bar + 0.5f) * 0.28f;
                    if (MathF.Abs(u - centre) > 0.09f)
                        return false;
                    float h = 0.2f + 0.5f * (0.5f + 0.5f * MathF.Sin(angle - bar * 1.1f));
                    return MathF.Abs(v) < h;
                }
        }
    }
}
