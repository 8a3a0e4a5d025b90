using System.Numerics;
using Zephyrdune.Engine.UI;

namespace Zephyrdune.Engine.Rendering;

/// <summary>Draws a sprite as a flat picture in the world (facing −z), sized by its pixels per unit, with a tint and a sorting order.</summary>
public sealed class SpriteRenderer : Renderer
{
    private static readonly Material SpriteMaterial = new("Sprite") { RenderMode = RenderMode.Transparent, Lit = false };

    public Sprite? Sprite { get; set; }

    /// <summary>Tint, alpha included.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Mirrors the picture left to right.</summary>
    public bool FlipX { get; set; }

    /// <summary>The sprite's size in world units.</summary>
    public Vector2 Size => Sprite is { } s ? new Vector2(s.Rect.Width, s.Rect.Height) / MathF.Max(0.0001f, s.PixelsPerUnit) : Vector2.Zero;

    internal override void Collect(CameraPass pass)
    {
        if (Sprite is not { Texture: { } texture } sprite)
            return;
        var size = Size;
        // The unit quad is centred; the sprite's pivot moves it so the pivot sits on the object's origin.
        var pivot = new Vector3((0.5f - sprite.Pivot.X) * size.X, (0.5f - sprite.Pivot.Y) * size.Y, 0);
        var local = Matrix4x4.CreateScale(size.X * (FlipX ? -1 : 1), size.Y, 1) * Matrix4x4.CreateTranslation(pivot);
        var material = SharedMaterial ?? SpriteMaterial;
        pass.AddMesh(Primitives.Get(PrimitiveType.Quad), material, local * Transform.LocalToWorldMatrix, Color * sprite.Color, texture, SortingOrder,
            forceTransparent: true, source: sprite.Rect);
    }
}
