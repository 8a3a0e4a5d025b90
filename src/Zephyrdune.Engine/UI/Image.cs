using System.Numerics;
using Zephyrdune.Engine.UI.Layout;

namespace Zephyrdune.Engine.UI;

/// <summary>Draws a sprite (or a plain colour) in its rectangle: whole, nine-sliced, or partly filled.</summary>
public sealed class Image : Graphic, ILayoutElement
{
    /// <summary>How the sprite covers the rectangle.</summary>
    public enum ImageType { Simple, Sliced, Filled }

    /// <summary>Direction of a partial fill.</summary>
    public enum FillMethodKind { Horizontal, Vertical, Radial360 }

    private float _fillAmount = 1f;
    private Texture2D? _radialTexture;
    private long _radialKey = long.MinValue;
    private Sprite? _radialSprite;

    /// <summary>The sprite; none draws a plain rectangle in <see cref="Graphic.Color"/>.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>How the sprite covers the rectangle.</summary>
    public ImageType Type { get; set; } = ImageType.Simple;

    /// <summary>Direction of a filled image.</summary>
    public FillMethodKind FillMethod { get; set; } = FillMethodKind.Horizontal;

    /// <summary>Where a fill starts: horizontal 0 left, 1 right; vertical 0 bottom, 1 top; radial 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int FillOrigin { get; set; }

    /// <summary>Radial fills sweep clockwise when set.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>Filled part from 0 to 1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Keeps the sprite's proportions inside the rectangle (simple and filled types).</summary>
    public bool PreserveAspect { get; set; }

    /// <inheritdoc/>
    public float MinWidth => 0f;
    /// <inheritdoc/>
    public float MinHeight => 0f;

    /// <summary>The sprite's native width (0 without a sprite).</summary>
    public float PreferredWidth => Sprite?.NativeSize.X ?? 0f;

    /// <summary>The sprite's native height (0 without a sprite).</summary>
    public float PreferredHeight => Sprite?.NativeSize.Y ?? 0f;

    /// <inheritdoc/>
    public float FlexibleWidth => -1f;
    /// <inheritdoc/>
    public float FlexibleHeight => -1f;
    /// <inheritdoc/>
    public int LayoutPriority => 0;

    /// <inheritdoc/>
    public void CalculateLayoutInputHorizontal()
    {
    }

    /// <inheritdoc/>
    public void CalculateLayoutInputVertical()
    {
    }

    /// <summary>Sizes the rectangle to the sprite's native size.</summary>
    public override void SetNativeSize()
    {
        if (Sprite is null)
            return;
        var size = Sprite.NativeSize;
        RectTransform.SetSizeWithCurrentAnchors(RectAxis.Horizontal, size.X);
        RectTransform.SetSizeWithCurrentAnchors(RectAxis.Vertical, size.Y);
    }

    public override void Populate(UIDrawContext context)
    {
        var rect = RectTransform.Rect;
        var sprite = Sprite;
        var color = DrawColor;
        if (sprite is not null)
            color *= sprite.Color;
        if (sprite is not null && PreserveAspect && Type != ImageType.Sliced)
            rect = FitAspect(rect, sprite.Rect.Width / Math.Max(1e-6f, sprite.Rect.Height));
        switch (Type)
        {
            case ImageType.Sliced when sprite?.Texture is not null && sprite.Border != Vector4.Zero:
                DrawSliced(context, rect, sprite, color);
                break;
            case ImageType.Filled:
                DrawFilled(context, rect, sprite, color);
                break;
            default:
                DrawPart(context, rect, sprite, sprite?.Rect ?? default, color);
                break;
        }
    }

    private static void DrawPart(UIDrawContext context, Rect local, Sprite? sprite, Rect source, Color color)
    {
        if (sprite?.Texture is { } tex)
            context.DrawTexture(local, tex, source, color);
        else
            context.FillRect(local, color);
    }

    private static Rect FitAspect(Rect r, float aspect)
    {
        if (aspect <= 0 || r.Width <= 0 || r.Height <= 0)
            return r;
        if (r.Width / r.Height > aspect)
        {
            float w = r.Height * aspect;
            return new Rect(r.X + (r.Width - w) * 0.5f, r.Y, w, r.Height);
        }
        float h = r.Width / aspect;
        return new Rect(r.X, r.Y + (r.Height - h) * 0.5f, r.Width, h);
    }

    private void DrawFilled(UIDrawContext context, Rect r, Sprite? sprite, Color color)
    {
        float f = _fillAmount;
        if (f <= 0f)
            return;
        var src = sprite?.Rect ?? default;
        switch (FillMethod)
        {
            case FillMethodKind.Horizontal:
                if (FillOrigin == 1)
                    DrawPart(context, new Rect(r.XMax - r.Width * f, r.Y, r.Width * f, r.Height), sprite,
                        new Rect(src.X + src.Width * (1 - f), src.Y, src.Width * f, src.Height), color);
                else
                    DrawPart(context, new Rect(r.X, r.Y, r.Width * f, r.Height), sprite, new Rect(src.X, src.Y, src.Width * f, src.Height), color);
                break;
            case FillMethodKind.Vertical:
                if (FillOrigin == 1)
                    DrawPart(context, new Rect(r.X, r.YMax - r.Height * f, r.Width, r.Height * f), sprite, new Rect(src.X, src.Y, src.Width, src.Height * f), color);
                else
                    DrawPart(context, new Rect(r.X, r.Y, r.Width, r.Height * f), sprite,
                        new Rect(src.X, src.Y + src.Height * (1 - f), src.Width, src.Height * f), color);
                break;
            default:
                if (f >= 1f)
                {
                    DrawPart(context, r, sprite, src, color);
                    return;
                }
                // The mask is made at the size it shows on screen, so its edge is not a magnified staircase.
                context.Place(r, out var onScreen, out _);
                var tex = RadialTexture(sprite, onScreen.Width, onScreen.Height);
                context.DrawTexture(r, tex, default, color);
                break;
        }
    }

    /// <summary>The sprite with the unfilled sector made transparent and its edges smoothed, rebuilt only when the fill visibly changes.</summary>
    private Texture2D RadialTexture(Sprite? sprite, float screenWidth, float screenHeight)
    {
        var src = sprite?.Rect ?? default;
        var texture = sprite?.Texture;
        int w = Math.Clamp((int)MathF.Ceiling(MathF.Max(screenWidth, texture is null ? 0 : src.Width)), 1, 1024);
        int h = Math.Clamp((int)MathF.Ceiling(MathF.Max(screenHeight, texture is null ? 0 : src.Height)), 1, 1024);
        long key = (((long)MathF.Round(_fillAmount * 3600f) * 8 + FillOrigin * 2 + (FillClockwise ? 1 : 0)) << 22) | ((long)w << 11) | (long)h;
        if (_radialTexture is not null && key == _radialKey && ReferenceEquals(sprite, _radialSprite))
            return _radialTexture;
        if (_radialTexture is null || _radialTexture.Width != w || _radialTexture.Height != h)
            _radialTexture = new Texture2D(w, h) { Name = "radial-fill" };
        var dst = _radialTexture.Pixels;
        float originDeg = FillOrigin switch { 1 => 0f, 2 => 90f, 3 => 180f, _ => 270f };
        float sweep = _fillAmount * 360f;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                float u = (x + 0.5f) / w - 0.5f, v = 0.5f - (y + 0.5f) / h;
                float a = MathF.Atan2(v, u) * MathUtil.Rad2Deg;
                float rel = FillClockwise ? originDeg - a : a - originDeg;
                rel %= 360f;
                if (rel < 0)
                    rel += 360f;
                // Signed distance in pixels from the nearer edge of the sector: positive inside. Half a pixel either side is blended.
                float angular = rel <= sweep ? MathF.Min(rel, sweep - rel) : -MathF.Min(rel - sweep, 360f - rel);
                float radius = MathF.Sqrt(u * w * (u * w) + v * h * (v * h));
                float distance = radius * MathF.Sin(MathF.Min(MathF.Abs(angular), 90f) * MathUtil.Deg2Rad);
                float coverage = Math.Clamp(0.5f + (angular >= 0 ? distance : -distance), 0f, 1f);
                int i = (y * w + x) * 4;
                if (texture is null)
                {
                    dst[i] = dst[i + 1] = dst[i + 2] = 255;
                    dst[i + 3] = (byte)MathF.Round(255f * coverage);
                    continue;
                }
                int sx = Math.Clamp((int)(src.X + (x + 0.5f) * src.Width / w), 0, texture.Width - 1);
                int sy = Math.Clamp((int)(src.Y + (y + 0.5f) * src.Height / h), 0, texture.Height - 1);
                int j = (sy * texture.Width + sx) * 4;
                dst[i] = texture.Pixels[j];
                dst[i + 1] = texture.Pixels[j + 1];
                dst[i + 2] = texture.Pixels[j + 2];
                dst[i + 3] = (byte)MathF.Round(texture.Pixels[j + 3] * coverage);
            }
        }
        _radialTexture.Apply();
        _radialKey = key;
        _radialSprite = sprite;
        return _radialTexture;
    }

    private static void DrawSliced(UIDrawContext context, Rect r, Sprite sprite, Color color)
    {
        var tex = sprite.Texture!;
        var s = sprite.Rect;
        var b = sprite.Border; // left, bottom, right, top in pixels
        float k = 100f / sprite.PixelsPerUnit;
        float l = b.X * k, bo = b.Y * k, ri = b.Z * k, t = b.W * k;
        // Borders shrink together when the rectangle is smaller than they are.
        float sx = l + ri > r.Width && l + ri > 0 ? r.Width / (l + ri) : 1f;
        float sy = bo + t > r.Height && bo + t > 0 ? r.Height / (bo + t) : 1f;
        l *= sx; ri *= sx; bo *= sy; t *= sy;
        Span<float> lx = [r.X, r.X + l, r.XMax - ri, r.XMax];
        Span<float> ly = [r.Y, r.Y + bo, r.YMax - t, r.YMax];
        Span<float> tx = [s.X, s.X + b.X, s.XMax - b.Z, s.XMax];
        // Texture rows run downwards: the bottom slice of the rectangle is the last rows of the region.
        Span<float> ty = [s.YMax, s.YMax - b.Y, s.Y + b.W, s.Y];
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                var local = Rect.MinMax(lx[col], ly[row], lx[col + 1], ly[row + 1]);
                var source = Rect.MinMax(tx[col], ty[row + 1], tx[col + 1], ty[row]);
                if (local.Width > 0 && local.Height > 0 && source.Width > 0 && source.Height > 0)
                    context.DrawTexture(local, tex, source, color);
            }
        }
    }
}
