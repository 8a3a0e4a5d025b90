using System.Numerics;

namespace Zephyrdune.Engine.UI;

/// <summary>What a graphic draws with: its world transform, the inherited opacity, the clip, and helpers that emit window-pixel commands.</summary>
public sealed class UIDrawContext
{
    private DrawList _list = null!;
    private float _screenHeight;
    private readonly List<Rect> _clips = new(8);

    /// <summary>The drawn graphic's local-to-world transform (world: window pixels, origin bottom-left, y up).</summary>
    public Matrix3x2 World { get; private set; } = Matrix3x2.Identity;

    /// <summary>Opacity inherited from the groups above.</summary>
    public float Alpha { get; private set; } = 1f;

    /// <summary>Window pixels per local unit along y (font sizes scale with it).</summary>
    public float PixelScale => new Vector2(World.M21, World.M22).Length();

    internal void Begin(DrawList list, float screenHeight)
    {
        _list = list;
        _screenHeight = screenHeight;
        _clips.Clear();
        World = Matrix3x2.Identity;
        Alpha = 1f;
    }

    internal void End()
    {
        while (_clips.Count > 0)
            PopClip();
    }

    internal void DrawTree(Transform root) => DrawNode(root, Matrix3x2.Identity, 1f);

    internal static Matrix3x2 ToAffine(in Matrix4x4 m) => new(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);

    private void DrawNode(Transform t, in Matrix3x2 parentWorld, float parentAlpha)
    {
        var so = t.SceneObject;
        if (!so.ActiveSelf || so.IsDestroyed)
            return;
        var world = ToAffine(t.LocalMatrix) * parentWorld;
        var comps = so.Components;
        float alpha = parentAlpha;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is CanvasGroup g && g.Enabled)
                alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
        if (alpha <= 0f)
            return;
        World = world;
        Alpha = alpha;
        bool masked = false;
        if (t is RectTransform rt)
        {
            // Only UI rectangles draw: a graphic on a plain transform has no area.
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c is Graphic gr && gr.Enabled && !gr.IsDestroyed)
                {
                    World = world;
                    Alpha = alpha;
                    gr.Populate(this);
                }
                else if (c is RectMask m && m.Enabled)
                    masked = true;
            }
            if (masked)
            {
                World = world;
                PushClip(rt.Rect);
            }
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
            DrawNode(children[i], world, alpha);
        if (masked)
            PopClip();
    }

    /// <summary>Converts a local point of the drawn graphic into a window point (origin top-left).</summary>
    public Vector2 ToScreen(Vector2 local)
    {
        var w = Vector2.Transform(local, World);
        return new Vector2(w.X, _screenHeight - w.Y);
    }

    /// <summary>True while a clip is set and the window rectangle lies wholly outside it.</summary>
    public bool IsClippedOut(Rect windowRect) => _clips.Count > 0 && !_clips[^1].Overlaps(windowRect);

    /// <summary>Window-space placement of a local rectangle: destination, rotation in degrees (clockwise on screen) about its centre.</summary>
    public bool Place(Rect local, out Rect destination, out float rotation)
    {
        var m = World;
        // Axis-aligned and not turned upside down: a half turn has no off-diagonal either, but must still draw turned.
        if (MathF.Abs(m.M12) < 1e-6f && MathF.Abs(m.M21) < 1e-6f && !(m.M11 < 0f && m.M22 < 0f))
        {
            float x0 = local.X * m.M11 + m.M31, x1 = local.XMax * m.M11 + m.M31;
            float y0 = local.Y * m.M22 + m.M32, y1 = local.YMax * m.M22 + m.M32;
            destination = Rect.MinMax(MathF.Min(x0, x1), _screenHeight - MathF.Max(y0, y1), MathF.Max(x0, x1), _screenHeight - MathF.Min(y0, y1));
            rotation = 0f;
            return !IsClippedOut(destination);
        }
        var c = Vector2.Transform(local.Center, m);
        float w = local.Width * new Vector2(m.M11, m.M12).Length();
        float h = local.Height * new Vector2(m.M21, m.M22).Length();
        float angle = MathF.Atan2(m.M12, m.M11) * MathUtil.Rad2Deg;
        destination = new Rect(c.X - w * 0.5f, _screenHeight - c.Y - h * 0.5f, w, h);
        rotation = -angle;
        float r = MathF.Sqrt(w * w + h * h) * 0.5f;
        return !IsClippedOut(new Rect(c.X - r, _screenHeight - c.Y - r, 2 * r, 2 * r));
    }

    /// <summary>Fills a local rectangle with a colour (opacity of the groups applied).</summary>
    public void FillRect(Rect local, Color color)
    {
        color = color.WithAlpha(color.A * Alpha);
        if (color.A <= 0f || local.Width == 0 || local.Height == 0 || !Place(local, out var dst, out var rot))
            return;
        if (rot == 0f)
            _list.FillRect(dst, color);
        else
            _list.FillRect(dst, color, rot, new Vector2(dst.Width * 0.5f, dst.Height * 0.5f));
    }

    /// <summary>Fills a rectangle given in window pixels (opacity of the groups applied).</summary>
    public void FillScreenRect(Rect windowRect, Color color)
    {
        color = color.WithAlpha(color.A * Alpha);
        if (color.A <= 0f || windowRect.Width <= 0 || windowRect.Height <= 0 || IsClippedOut(windowRect))
            return;
        _list.FillRect(windowRect, color);
    }

    /// <summary>Draws a texture area (pixels, origin top-left; empty means all) into a local rectangle.</summary>
    public void DrawTexture(Rect local, Texture2D texture, Rect source, Color tint)
    {
        tint = tint.WithAlpha(tint.A * Alpha);
        if (tint.A <= 0f || local.Width == 0 || local.Height == 0 || !Place(local, out var dst, out var rot))
            return;
        _list.Texture(texture, dst, tint, source, rot, rot == 0f ? default : new Vector2(dst.Width * 0.5f, dst.Height * 0.5f));
    }

    /// <summary>Draws one run of text with its top-left corner at a local point; the size is in local units.</summary>
    public void DrawText(string text, Vector2 localTopLeft, float fontSize, Color color, string? fontPath)
    {
        color = color.WithAlpha(color.A * Alpha);
        if (color.A <= 0f || text.Length == 0)
            return;
        var p = ToScreen(localTopLeft);
        var m = World;
        // A turned panel turns its text too: the run follows the local x axis, clockwise on screen.
        float rotation = MathF.Abs(m.M12) < 1e-6f && m.M11 > 0f ? 0f : -MathF.Atan2(m.M12, m.M11) * MathUtil.Rad2Deg;
        _list.Text(text, p, fontSize * PixelScale, color, fontPath, rotation);
    }

    /// <summary>Draws a line between two local points; the thickness is in local units.</summary>
    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color)
    {
        color = color.WithAlpha(color.A * Alpha);
        if (color.A <= 0f)
            return;
        _list.Line(ToScreen(from), ToScreen(to), thickness * PixelScale, color);
    }

    /// <summary>Clips what follows to a local rectangle (intersected with the current clip) until <see cref="PopClip"/>.</summary>
    public void PushClip(Rect local)
    {
        Place(local, out var dst, out var rot);
        if (rot != 0f)
        {
            // Clips are axis-aligned: a turned mask clips to its bounds.
            float r = MathF.Sqrt(dst.Width * dst.Width + dst.Height * dst.Height) * 0.5f;
            var c = dst.Center;
            dst = new Rect(c.X - r, c.Y - r, 2 * r, 2 * r);
        }
        if (_clips.Count > 0)
            dst = _clips[^1].Intersect(dst);
        _clips.Add(dst);
        _list.PushClip(dst);
    }

    /// <summary>Ends the innermost clip.</summary>
    public void PopClip()
    {
        if (_clips.Count == 0)
            return;
        _clips.RemoveAt(_clips.Count - 1);
        _list.PopClip();
    }
}
