using System.Numerics;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;

namespace Zephyrdune.Game.UI.Theme;

/// <summary>The theme's shape sprites, drawn in code: white rounded rectangles cut as nine slices (tinted by the image
/// colour), a soft vertical gradient and a round dot.</summary>
public static class ThemeSprites
{
    private static readonly Dictionary<int, Sprite> Rounded = new();
    private static Sprite? _gradient;
    private static Sprite? _circle;
    private static Sprite? _glow;
    private static Sprite? _hand;

    /// <summary>A white disc whose alpha falls off smoothly from the centre: light behind logos.</summary>
    public static Sprite SoftGlow
    {
        get
        {
            if (_glow is not null)
                return _glow;
            const int size = 256;
            var texture = new Texture2D(size, size) { Name = "theme-glow" };
            for (int y = 0; y < size; y++)
            {
                for (int x = 0; x < size; x++)
                {
                    float r = new Vector2(x + 0.5f - size / 2f, y + 0.5f - size / 2f).Length() / (size / 2f);
                    float a = Math.Clamp(1f - r, 0f, 1f);
                    texture.SetPixel(x, y, Color.White.WithAlpha(a * a * (3f - 2f * a)));
                }
            }
            texture.Apply();
            return _glow = Sprite.Create(texture, name: texture.Name);
        }
    }

    /// <summary>A white rounded rectangle with corners of <paramref name="radius"/> pixels, sliced so it stretches to any size.</summary>
    public static Sprite RoundedRect(int radius)
    {
        radius = Math.Clamp(radius, 2, 128);
        if (Rounded.TryGetValue(radius, out var sprite))
            return sprite;
        int size = radius * 2 + 6; // a 2 px middle that the slices stretch
        var texture = new Texture2D(size, size) { Name = "theme-rounded-" + radius };
        float centre = size / 2f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Distance to a box whose straight edges sit 2 px in from the border, rounded by the radius.
                var q = Vector2.Abs(new Vector2(x + 0.5f - centre, y + 0.5f - centre)) - new Vector2(centre - 1f - radius);
                float d = Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
                texture.SetPixel(x, y, Color.White.WithAlpha(Math.Clamp(0.5f - d, 0f, 1f)));
            }
        }
        texture.Apply();
        float b = radius + 2;
        sprite = Sprite.Create(texture, border: new Vector4(b, b, b, b), name: texture.Name);
        Rounded[radius] = sprite;
        return sprite;
    }

    /// <summary>A white-to-transparent vertical ramp; tinted, it darkens or lights the bottom of whatever lies under it.</summary>
    public static Sprite Gradient
    {
        get
        {
            if (_gradient is not null)
                return _gradient;
            const int h = 256;
            var texture = new Texture2D(4, h) { Name = "theme-gradient" };
            for (int y = 0; y < h; y++)
            {
                for (int x = 0; x < 4; x++)
                    texture.SetPixel(x, y, Color.White.WithAlpha(y / (h - 1f)));
            }
            texture.Apply();
            return _gradient = Sprite.Create(texture, name: texture.Name);
        }
    }

    /// <summary>A white anti-aliased disc.</summary>
    public static Sprite Circle
    {
        get
        {
            if (_circle is not null)
                return _circle;
            const int size = 128;
            var texture = new Texture2D(size, size) { Name = "theme-circle" };
            for (int y = 0; y < size; y++)
            {
                for (int x = 0; x < size; x++)
                {
                    float d = new Vector2(x + 0.5f - size / 2f, y + 0.5f - size / 2f).Length() - (size / 2f - 1f);
                    texture.SetPixel(x, y, Color.White.WithAlpha(Math.Clamp(0.5f - d, 0f, 1f)));
                }
            }
            texture.Apply();
            return _circle = Sprite.Create(texture, name: texture.Name);
        }
    }

    /// <summary>A pointing hand, finger up, in white with a dark rim (tint it to colour the fill); the fingertip 4 px below the middle of its top edge.</summary>
    public static Sprite PointingHand
    {
        get
        {
            if (_hand is not null)
                return _hand;
            const int w = 128, h = 160;
            var texture = new Texture2D(w, h) { Name = "theme-hand" };
            var rim = Palette.SurfaceSunken;
            for (int y = 0; y < h; y++)
            {
                for (int x = 0; x < w; x++)
                {
                    // Rows count from the top of the picture: the finger at the top, the palm below it, the thumb to the left.
                    var p = new Vector2(x + 0.5f, y + 0.5f);
                    float d = MathF.Min(Capsule(p, new Vector2(64, 14), new Vector2(64, 84), 14),
                        MathF.Min(Box(p, new Vector2(70, 114), new Vector2(34, 34), 18), Capsule(p, new Vector2(28, 92), new Vector2(42, 118), 12)));
                    float fill = Math.Clamp(0.5f - (d + 5f), 0f, 1f);
                    float edge = Math.Clamp(0.5f - d, 0f, 1f);
                    var c = Color.Lerp(rim, Color.White, fill);
                    texture.SetPixel(x, y, c.WithAlpha(edge));
                }
            }
            texture.Apply();
            return _hand = Sprite.Create(texture, name: texture.Name);
        }
    }

    private static float Capsule(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        var pa = p - a;
        var ba = b - a;
        float t = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * t).Length() - r;
    }

    private static float Box(Vector2 p, Vector2 centre, Vector2 half, float r)
    {
        var q = Vector2.Abs(p - centre) - half + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - r;
    }
}
