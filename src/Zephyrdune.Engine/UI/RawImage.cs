namespace Zephyrdune.Engine.UI;

/// <summary>Draws a whole texture (or an area of it by normalised coordinates) in its rectangle, such as a 3D preview's picture.</summary>
public sealed class RawImage : Graphic
{
    /// <summary>The texture; none draws nothing.</summary>
    public Texture2D? Texture { get; set; }

    /// <summary>The drawn area in normalised texture coordinates (origin bottom-left, y up).</summary>
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);

    /// <summary>Sizes the rectangle to the drawn area's pixels.</summary>
    public override void SetNativeSize()
    {
        if (Texture is null)
            return;
        RectTransform.SetSizeWithCurrentAnchors(RectAxis.Horizontal, Texture.Width * UvRect.Width);
        RectTransform.SetSizeWithCurrentAnchors(RectAxis.Vertical, Texture.Height * UvRect.Height);
    }

    public override void Populate(UIDrawContext context)
    {
        if (Texture is not { } tex)
            return;
        var uv = UvRect;
        var source = new Rect(uv.X * tex.Width, (1f - uv.Y - uv.Height) * tex.Height, uv.Width * tex.Width, uv.Height * tex.Height);
        context.DrawTexture(RectTransform.Rect, tex, source, DrawColor);
    }
}
