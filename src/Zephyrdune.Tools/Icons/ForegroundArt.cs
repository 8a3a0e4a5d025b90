/*
 * Computes each login picture pixel by pixel from a Scene's colours and sun position. Render
 * blends sky, stars, sun and dunes in that order, each over the result so far, so reordering the
 * steps changes what hides what. CornerAlpha then sets the transparency alone, leaving the colour
 * unmultiplied.
 */
using System.Numerics;

namespace Zephyrdune.Tools.Icons;

/// <summary>The login screen's foreground pictures: dunes under a sky, one palette per picture, drawn as a rounded card.</summary>
public static class ForegroundArt
{
    public const int Width = 720;
    public const int Height = 600;
    private const float Radius = 48f;

    /// <summary>
    /// Colours are 0xRRGGBB without alpha, the sun's position is a fraction of width and height,
    /// and dunes run from back to front.
    /// </summary>
    private readonly record struct Scene(uint SkyTop, uint SkyLow, uint Sun, uint[] Dunes, float SunX, float SunY);

    private static readonly Scene[] Scenes =
    [
        new(0x2B1A5E, 0xFF8A5C, 0xFFD36E, [0x8C3F7A, 0x5E2B6E, 0x341A52], 0.68f, 0.46f),
        new(0x0E1A4A, 0x3EA3C9, 0xE8FBFF, [0x2A5C8C, 0x1C3D6E, 0x111F45], 0.30f, 0.30f),
        new(0x5B2A86, 0xFFB3C7, 0xFFF1B0, [0xD46A9C, 0x9A3F86, 0x5A2466], 0.50f, 0.52f),
    ];

    /// <summary>How many pictures there are.</summary>
    public static int Count => Scenes.Length;

    /// <summary>Picture <paramref name="index"/> as straight-alpha RGBA rows, top row first.</summary>
    public static byte[] Render(int index)
    {
        var s = Scenes[index];
        var rgba = new byte[Width * Height * 4];
        var rng = new Random(17 + index); // fixed seeds: the stars fall the same on every rebuild
        // The three draws per star are x, y and radius; changing their order or number moves the
        // stars. Y stays in the top 45 percent, and the radius runs from 1 to 3 pixels.
        var stars = Enumerable.Range(0, 40).Select(_ => new Vector3(rng.NextSingle() * Width, rng.NextSingle() * Height * 0.45f, 1f + rng.NextSingle() * 2f)).ToArray();
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                float v = (float)y / Height;
                // The low sky colour is reached at 70 percent of the height, row 420. The exponent
                // holds the top colour longer: at row 210 the blend is 0.5^1.4, about 0.38.
                var c = Vector3.Lerp(Rgb(s.SkyTop), Rgb(s.SkyLow), MathF.Pow(Math.Clamp(v / 0.7f, 0, 1), 1.4f));
                foreach (var star in stars)
                {
                    float d = Vector2.Distance(new(x, y), new(star.X, star.Y));
                    // Stars fade towards the horizon: half strength at row 135, none at row 270.
                    // Below that the factor is negative, hence the Max in the blend.
                    float a = Math.Clamp(star.Z - d, 0, 1) * (1 - v / 0.45f);
                    c = Vector3.Lerp(c, Vector3.One, Math.Max(0, a));
                }
                var sun = new Vector2(s.SunX * Width, s.SunY * Height);
                float ds = Vector2.Distance(new(x + 0.5f, y + 0.5f), sun);
                c = Vector3.Lerp(c, Rgb(s.Sun), MathF.Exp(-ds / 90f) * 0.45f);
                // A disc of radius 70 with a one-pixel soft edge, laid over the wider glow.
                c = Vector3.Lerp(c, Rgb(s.Sun), Math.Clamp(70.5f - ds, 0, 1));
                for (int k = 0; k < s.Dunes.Length; k++)
                {
                    // The base lines fall at rows 348, 426 and 504, so nearer dunes sit lower and
                    // cover those behind.
                    float baseY = Height * (0.58f + 0.13f * k);
                    float fx = x / (float)Width * MathF.PI * 2;
                    float ridge = baseY + 34f * MathF.Sin(fx * (1.1f + 0.35f * k) + index * 1.7f + k * 2.1f) + 14f * MathF.Sin(fx * (2.7f + k) + k);
                    float cover = Math.Clamp(y + 0.5f - ridge, 0, 1);
                    // A lit crest on each dune's top edge.
                    float crest = Math.Clamp(1 - MathF.Abs(y + 0.5f - ridge - 3f) / 3f, 0, 1) * 0.35f;
                    // The tint peaks at 35 percent three pixels below the ridge and is gone at
                    // six.
                    var dune = Vector3.Lerp(Rgb(s.Dunes[k]), Rgb(s.Sun), crest);
                    c = Vector3.Lerp(c, dune, cover);
                }
                float alpha = CornerAlpha(x + 0.5f, y + 0.5f);
                int i = (y * Width + x) * 4;
                rgba[i] = ToByte(c.X);
                rgba[i + 1] = ToByte(c.Y);
                rgba[i + 2] = ToByte(c.Z);
                rgba[i + 3] = ToByte(alpha);
            }
        }
        return rgba;
    }

    private static float CornerAlpha(float x, float y)
    {
        var q = Vector2.Abs(new Vector2(x - Width / 2f, y - Height / 2f)) - new Vector2(Width / 2f - Radius, Height / 2f - Radius);
        // Distance to a rounded rectangle, negative inside. The top-left pixel has q = (47.5,
        // 47.5), length about 67.2, so it lies 19.2 outside and becomes fully transparent.
        float d = Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - Radius;
        return Math.Clamp(0.5f - d, 0, 1);
    }

    private static Vector3 Rgb(uint rgb) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f);

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
