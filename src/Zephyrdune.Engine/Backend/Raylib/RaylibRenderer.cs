using System.Numerics;
using Rl = Raylib_cs;

namespace Zephyrdune.Engine.Backend.Raylib;

/// <summary>Renders a frame's draw list into an off-screen target the size of the window, then shows it.</summary>
/// <remarks>Keeping the frame in a render target lets the host read back the last presented frame at any time.</remarks>
internal sealed class RaylibRenderer : IDisposable
{
    // GL blend factors: colour blends "over"; alpha accumulates so the target stays opaque.
    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;
    private const int SweepInterval = 120;
    private const int MaxUnusedFrames = 600;

    private readonly RaylibTextures _textures = new();
    private readonly RaylibFonts _fonts = new();
    private readonly RaylibScene3D _scene3D = new();
    private readonly List<Rect> _clips = new(8);
    private readonly MultisampledFrame _msaa = new();
    private Rl.RenderTexture2D _target;
    private int _width, _height;
    private int _frame;

    /// <summary>Whether frames are drawn through a multisampled target (smoothed 3D edges).</summary>
    public bool Multisample { get; set; }

    /// <summary>Whether the last frame was drawn multisampled (asked for, and the driver made the target).</summary>
    public bool Multisampled { get; private set; }

    /// <summary>True once a frame was rendered.</summary>
    public bool HasFrame { get; private set; }

    public int TextureCount => _textures.Count;

    public int FontCount => _fonts.Count;

    /// <summary>Draws the commands into the off-screen target.</summary>
    public void Render(DrawList list, int width, int height)
    {
        _frame++;
        EnsureTarget(Math.Max(1, width), Math.Max(1, height));
        var commands = list.Commands;
        LoadTextGlyphs(commands);
        // Cameras drawing into render textures go first, so the frame's canvas shows what they drew this frame.
        foreach (ref readonly var c in commands)
            if (c.Kind == DrawCommandKind.Camera && c.Pass is { Target: not null } pass)
                _scene3D.DrawToTexture(pass, _textures, _frame);

        Rl.Raylib.BeginTextureMode(_target);
        Multisampled = Multisample && _msaa.Ensure(_width, _height);
        if (Multisampled)
            _msaa.Bind();
        Rl.Raylib.ClearBackground(new Rl.Color(0, 0, 0, 255));
        Rl.Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Rl.Raylib.BeginBlendMode(Rl.BlendMode.CustomSeparate);
        for (int i = 0; i < commands.Length; i++)
        {
            try
            {
                Draw(in commands[i]);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"Drawing a {commands[i].Kind} command failed");
            }
        }
        if (_clips.Count > 0)
        {
            _clips.Clear();
            Rl.Raylib.EndScissorMode();
        }
        Rl.Raylib.EndBlendMode();
        if (Multisampled)
        {
            Rl.Rlgl.DrawRenderBatchActive();
            _msaa.ResolveInto(_target.Id);
        }
        Rl.Raylib.EndTextureMode();
        HasFrame = true;

        bool unloadAsked = Resources.TakeUnloadRequest();
        if (_frame % SweepInterval == 0 || unloadAsked)
        {
            // Asked to unload: whatever this frame did not draw goes now.
            _textures.Sweep(_frame, unloadAsked ? 0 : MaxUnusedFrames);
            _scene3D.Sweep(_frame, unloadAsked ? 0 : MaxUnusedFrames);
            lock (FontRegistry.Gate)
                _fonts.Sweep(_frame, MaxUnusedFrames);
        }
    }

    /// <summary>Copies the last rendered frame to the window's back buffer (inside BeginDrawing).</summary>
    public void Blit()
    {
        Rl.Raylib.ClearBackground(new Rl.Color(0, 0, 0, 255));
        if (!HasFrame)
            return;
        var t = _target.Texture;
        // Render targets are stored bottom-up; a negative source height flips them upright.
        Rl.Raylib.DrawTexturePro(t, new Rl.Rectangle(0, 0, t.Width, -t.Height), new Rl.Rectangle(0, 0, t.Width, t.Height),
            Vector2.Zero, 0f, new Rl.Color(255, 255, 255, 255));
    }

    /// <summary>The last rendered frame as RGBA pixels, top row first.</summary>
    public unsafe Texture2D Capture()
    {
        if (!HasFrame)
            throw new InvalidOperationException("No frame has been presented yet.");
        var image = Rl.Raylib.LoadImageFromTexture(_target.Texture);
        try
        {
            if (image.Format != Rl.PixelFormat.UncompressedR8G8B8A8)
                Rl.Raylib.ImageFormat(&image, Rl.PixelFormat.UncompressedR8G8B8A8);
            Rl.Raylib.ImageFlipVertical(&image);
            var pixels = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, pixels.Length).CopyTo(pixels);
            return new Texture2D(image.Width, image.Height, pixels) { Name = "Frame" };
        }
        finally
        {
            Rl.Raylib.UnloadImage(image);
        }
    }

    /// <summary>Encodes RGBA pixels (top row first) as PNG.</summary>
    public static unsafe byte[] EncodePng(Texture2D picture)
    {
        fixed (byte* pixels = picture.Pixels)
        fixed (byte* type = ".png\0"u8)
        {
            var image = RaylibTextures.RgbaImage(pixels, picture.Width, picture.Height);
            int size = 0;
            byte* png = Rl.Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
            if (png is null || size <= 0)
                throw new InvalidOperationException("The frame could not be encoded as PNG.");
            try
            {
                return new ReadOnlySpan<byte>(png, size).ToArray();
            }
            finally
            {
                Rl.Raylib.MemFree(png);
            }
        }
    }

    private void EnsureTarget(int width, int height)
    {
        if (_target.Id != 0 && width == _width && height == _height)
            return;
        if (_target.Id != 0)
            Rl.Raylib.UnloadRenderTexture(_target);
        _target = Rl.Raylib.LoadRenderTexture(width, height);
        Rl.Raylib.SetTextureFilter(_target.Texture, Rl.TextureFilter.Point);
        _width = width;
        _height = height;
        HasFrame = false;
    }

    // Grows the glyph sets before drawing, so each atlas is rebuilt at most once a frame.
    private static void LoadTextGlyphs(ReadOnlySpan<DrawCommand> commands)
    {
        lock (FontRegistry.Gate)
        {
            foreach (ref readonly var c in commands)
                if (c.Kind == DrawCommandKind.Text && !string.IsNullOrEmpty(c.Text) && c.FontSize > 0)
                    FontRegistry.GetSet(c.FontPath, c.FontSize).Ensure(c.Text);
        }
    }

    private void Draw(in DrawCommand c)
    {
        switch (c.Kind)
        {
            case DrawCommandKind.FillRect:
                if (Visible(c.Color))
                    Rl.Raylib.DrawRectanglePro(Placed(c), c.Origin, c.Rotation, ToRl(c.Color));
                break;
            case DrawCommandKind.OutlineRect:
                if (Visible(c.Color))
                    Rl.Raylib.DrawRectangleLinesEx(ToRl(c.Rect), c.Thickness > 0 ? c.Thickness : 1f, ToRl(c.Color));
                break;
            case DrawCommandKind.Texture:
                if (c.Texture is not null && Visible(c.Color))
                    DrawTexture(c);
                break;
            case DrawCommandKind.Text:
                if (!string.IsNullOrEmpty(c.Text) && c.FontSize > 0 && Visible(c.Color))
                    DrawText(c);
                break;
            case DrawCommandKind.Line:
                if (Visible(c.Color))
                    Rl.Raylib.DrawLineEx(c.Rect.Min, c.End, c.Thickness > 0 ? c.Thickness : 1f, ToRl(c.Color));
                break;
            case DrawCommandKind.PushClip:
                _clips.Add(_clips.Count > 0 ? _clips[^1].Intersect(c.Rect) : c.Rect);
                ApplyClip(_clips[^1]);
                break;
            case DrawCommandKind.Camera:
                if (c.Pass is { Target: null } pass)
                {
                    _scene3D.Draw(pass, _width, _height, _textures, _frame);
                    Rl.Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
                    Rl.Rlgl.SetBlendMode(Rl.BlendMode.CustomSeparate);
                    if (_clips.Count > 0)
                        ApplyClip(_clips[^1]);
                }
                break;
            case DrawCommandKind.PopClip:
                if (_clips.Count == 0)
                    break; // unbalanced pop: nothing to undo
                _clips.RemoveAt(_clips.Count - 1);
                if (_clips.Count > 0)
                    ApplyClip(_clips[^1]);
                else
                    Rl.Raylib.EndScissorMode();
                break;
        }
    }

    private void DrawTexture(in DrawCommand c)
    {
        var texture = c.Texture!;
        var source = c.Source.Width == 0 && c.Source.Height == 0 ? new Rl.Rectangle(0, 0, texture.Width, texture.Height) : ToRl(c.Source);
        if (texture.RenderTarget is { } rt)
        {
            if (_scene3D.Target(rt, _frame) is not { } target)
                return;
            // Render targets are stored bottom-up: flip the area.
            source = new Rl.Rectangle(source.X, texture.Height - source.Y - source.Height, source.Width, -source.Height);
            Rl.Raylib.DrawTexturePro(target.Texture, source, Placed(c), c.Origin, c.Rotation, ToRl(c.Color));
            return;
        }
        var gpu = _textures.Get(texture, _frame);
        Rl.Raylib.DrawTexturePro(gpu, source, Placed(c), c.Origin, c.Rotation, ToRl(c.Color));
    }

    private void DrawText(in DrawCommand c)
    {
        var tint = ToRl(c.Color);
        lock (FontRegistry.Gate)
        {
            var set = FontRegistry.GetSet(c.FontPath, c.FontSize);
            set.Ensure(c.Text);
            var font = _fonts.Get(set, _frame);
            if (font.Atlas.Id == 0)
                return;
            float scale = c.FontSize / set.LoadSize;
            float pad = font.Padding;
            bool turned = c.Rotation != 0f;
            // Whole-pixel pen start keeps upright glyphs at their rasterised size crisp.
            var start = turned ? new Vector2(c.Rect.X, c.Rect.Y) : new Vector2(MathF.Round(c.Rect.X), MathF.Round(c.Rect.Y));
            float rad = c.Rotation * (MathF.PI / 180f);
            var along = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
            var down = new Vector2(-along.Y, along.X);
            float x = 0f;
            foreach (var rune in c.Text.AsSpan().EnumerateRunes())
            {
                var g = set.Get(rune.Value);
                if (g.DrawCodepoint >= 0 && font.Quads.TryGetValue(g.DrawCodepoint, out var q))
                {
                    var src = new Rl.Rectangle(q.Source.X - pad, q.Source.Y - pad, q.Source.Width + 2 * pad, q.Source.Height + 2 * pad);
                    // The glyph's top-left corner in the run's own frame, turned about the run's start.
                    var corner = start + along * (x + (q.OffsetX - pad) * scale) + down * ((q.OffsetY - pad) * scale);
                    var dst = new Rl.Rectangle(corner.X, corner.Y, src.Width * scale, src.Height * scale);
                    Rl.Raylib.DrawTexturePro(font.Atlas, src, dst, Vector2.Zero, c.Rotation, tint);
                }
                x += g.Advance * scale;
            }
        }
    }

    private void ApplyClip(Rect r)
    {
        int x0 = Math.Clamp((int)MathF.Round(r.X), 0, _width), y0 = Math.Clamp((int)MathF.Round(r.Y), 0, _height);
        int x1 = Math.Clamp((int)MathF.Round(r.XMax), 0, _width), y1 = Math.Clamp((int)MathF.Round(r.YMax), 0, _height);
        Rl.Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    // Raylib places the rotation origin at the rectangle's position; ours is relative to its top-left corner.
    private static Rl.Rectangle Placed(in DrawCommand c) =>
        new(c.Rect.X + c.Origin.X, c.Rect.Y + c.Origin.Y, c.Rect.Width, c.Rect.Height);

    private static Rl.Rectangle ToRl(Rect r) => new(r.X, r.Y, r.Width, r.Height);

    private static Rl.Color ToRl(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Rl.Color(r, g, b, a);
    }

    private static bool Visible(Color c) => c.A > 0.5f / 255f;

    public void Dispose()
    {
        _textures.Dispose();
        _scene3D.Dispose();
        _msaa.Dispose();
        lock (FontRegistry.Gate)
            _fonts.Dispose();
        if (_target.Id != 0)
            Rl.Raylib.UnloadRenderTexture(_target);
        _target = default;
        HasFrame = false;
    }
}
