using System.Numerics;

namespace Zephyrdune.Engine.UI;

/// <summary>A picture for images: a named region of a texture, or a plain colour when there is no texture.</summary>
public sealed class Sprite
{
    private Sprite(string name, Texture2D? texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border, Color color)
    {
        Name = name;
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : 100f;
        Border = border;
        Color = color;
    }

    /// <summary>The sprite's name (sprite maps and inline text sprites look it up).</summary>
    public string Name { get; }

    /// <summary>The texture, or null for a plain-colour sprite.</summary>
    public Texture2D? Texture { get; }

    /// <summary>The region of the texture in pixels (origin top-left, y down); the size of a plain-colour sprite.</summary>
    public Rect Rect { get; }

    /// <summary>The pivot as fractions of the region.</summary>
    public Vector2 Pivot { get; }

    /// <summary>Texture pixels per world unit (100 maps one pixel to one canvas unit).</summary>
    public float PixelsPerUnit { get; }

    /// <summary>Nine-slice borders in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; }

    /// <summary>The colour of a plain-colour sprite (multiplied into the image's colour).</summary>
    public Color Color { get; }

    /// <summary>The size in canvas units at which the sprite shows its pixels one to one.</summary>
    public Vector2 NativeSize => Rect.Size * (100f / PixelsPerUnit);

    /// <summary>A sprite over a region of a texture (the whole texture when <paramref name="rect"/> is empty).</summary>
    public static Sprite Create(Texture2D texture, Rect rect = default, Vector2? pivot = null, float pixelsPerUnit = 100f, Vector4 border = default, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.Width <= 0 || rect.Height <= 0)
            rect = new Rect(0, 0, texture.Width, texture.Height);
        return new Sprite(name ?? texture.Name, texture, rect, pivot ?? new Vector2(0.5f, 0.5f), pixelsPerUnit, border, Color.White);
    }

    /// <summary>A plain-colour sprite of the given size in pixels.</summary>
    public static Sprite FromColor(string name, Color color, float width = 4, float height = 4) =>
        new(name, null, new Rect(0, 0, width, height), new Vector2(0.5f, 0.5f), 100f, default, color);

    public override string ToString() => $"Sprite({Name})";
}
