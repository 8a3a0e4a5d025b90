using System.Numerics;
using Rl = Raylib_cs;

namespace Zephyrdune.Engine.Backend.Raylib;

/// <summary>Renders a frame's draw list into the window; a capture draws the kept list again into an off-screen target and reads it.</summary>
internal sealed class RaylibRenderer : IDisposable
{
    // GL blend factors: colour blends "over"; alpha accumulates so the target stays opaque.
    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;
    private const int SweepInterval = 120;
    private const int MaxUnusedFrames = 600;
    private const int MaxUnusedFontFrames = 60 * 60 * 10;

    private readonly RaylibTextures _textures = new();
    private readonly RaylibFonts _fonts = new();
    private readonly RaylibScene3D _scene3D = new();
    private readonly List<Rect> _clips = new(8);
    private readonly DrawBatchPlanner _planner = new();
    private readonly MultisampledFrame _msaa = new();
    private Rect[] _bounds = new Rect[256];
    private int[] _keys = new int[256], _order = new int[256];
    private Rl.RenderTexture2D _target;
    private int _width, _height;
    private DrawList? _last;
    private int _lastWidth, _lastHeight;
    private int _frame;
    private uint _shapesTexture;

    /// <summary>Whether frames are drawn through a multisampled target (smoothed 3D edges).</summary>
    public bool Multisample { get; set; }

    /// <summary>Whether the last frame was drawn multisampled (asked for, and the driver made the target).</summary>
    public bool Multisampled { get; private set; }

    /// <summary>True once a frame was rendered.</summary>
    public bool HasFrame { get; private set; }

    public int TextureCount => _textures.Count;

    public int FontCount => _fonts.Count;

    public int MeshCount => _scene3D.MeshCount;

    /// <summary>Every texture this renderer holds on the GPU (engine textures, glyph pages, render targets) and their bytes.</summary>
    public GpuResourceUse Use
    {
        get
        {
            lock (FontRegistry.Gate)
            {
                var (pages, pageBytes) = _fonts.PageUse;
                return new GpuResourceUse(_textures.Count, _textures.Bytes, _scene3D.MeshCount, _fonts.Count, pages, pageBytes,
                    _scene3D.TargetCount, _scene3D.TargetBytes);
            }
        }
    }

    /// <summary>When true, commands that do not overlap are grouped by texture before drawing; false draws the list as it is.</summary>
    public bool Batching { get; set; } = true;

    /// <summary>Draws the commands straight into the window's back buffer (inside BeginDrawing).</summary>
    /// <remarks>The list is kept: a capture draws it again into an off-screen target, so frames that nobody reads back
    /// cost no full-screen copy.</remarks>
    public void Render(DrawList list, int width, int height)
    {
        _frame++;
        _last = list;
        _lastWidth = Math.Max(1, width);
        _lastHeight = Math.Max(1, height);
        DrawFrame(list.Commands, _lastWidth, _lastHeight, offScreen: false);
        HasFrame = true;

        bool unloadAsked = Resources.TakeUnloadRequest();
        if (_frame % SweepInterval == 0 || unloadAsked)
        {
            // Asked to unload: whatever this frame did not draw goes now.
            _textures.Sweep(_frame, unloadAsked ? 0 : MaxUnusedFrames);
            _scene3D.Sweep(_frame, unloadAsked ? 0 : MaxUnusedFrames);
            // Sizes stay on their page far longer: keeping them is cheap, and a size shown now and then is not rebuilt each time.
            lock (FontRegistry.Gate)
                _fonts.Sweep(_frame, unloadAsked ? MaxUnusedFrames : MaxUnusedFontFrames);
        }
    }

    /// <summary>Draws the last frame's commands again into the back buffer (inside BeginDrawing), for a frame that presented nothing.</summary>
    public void Redraw()
    {
        if (_last is { } list && HasFrame)
            DrawFrame(list.Commands, _lastWidth, _lastHeight, offScreen: false);
        else
            Rl.Raylib.ClearBackground(new Rl.Color(0, 0, 0, 255));
    }

    private void DrawFrame(ReadOnlySpan<DrawCommand> commands, int width, int height, bool offScreen)
    {
        _width = width;
        _height = height;
        LoadTextGlyphs(commands);
        UseShapesFromDefaultFont();
        var order = Order(commands);
        // Cameras drawing into render textures go first, so the frame's canvas shows what they drew this frame.
        foreach (ref readonly var c in commands)
            if (c.Kind == DrawCommandKind.Camera && c.Pass is { Target: not null } pass)
                _scene3D.DrawToTexture(pass, _textures, _frame);

        // Multisampled, the frame is drawn into its own target and resolved into the back buffer or the capture's target
        // (made before the capture's target is begun: making it leaves no framebuffer bound).
        Multisampled = Multisample && _msaa.Ensure(width, height);
        if (offScreen)
        {
            EnsureTarget(width, height);
            Rl.Raylib.BeginTextureMode(_target);
        }
        if (Multisampled)
            _msaa.Bind();
        Rl.Raylib.ClearBackground(new Rl.Color(0, 0, 0, 255));
        Rl.Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Rl.Raylib.BeginBlendMode(Rl.BlendMode.CustomSeparate);
        foreach (int i in order)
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
            _msaa.ResolveInto(offScreen ? _target.Id : 0);
        }
        if (offScreen)
            Rl.Raylib.EndTextureMode();
    }

    /// <summary>The last rendered frame as RGBA pixels, top row first.</summary>
    public unsafe Texture2D Capture()
    {
        if (!HasFrame || _last is not { } list)
            throw new InvalidOperationException("No frame has been presented yet.");
        DrawFrame(list.Commands, _lastWidth, _lastHeight, offScreen: true);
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
        if (_target.Id != 0 && width == _target.Texture.Width && height == _target.Texture.Height)
            return;
        if (_target.Id != 0)
            Rl.Raylib.UnloadRenderTexture(_target);
        _target = Rl.Raylib.LoadRenderTexture(width, height);
        Rl.Raylib.SetTextureFilter(_target.Texture, Rl.TextureFilter.Point);
    }

    // Grows the glyph sets and builds their pages before drawing, so each page is composed at most once a frame
    // and the textures the order is planned with are the ones drawn with.
    private void LoadTextGlyphs(ReadOnlySpan<DrawCommand> commands)
    {
        lock (FontRegistry.Gate)
        {
            foreach (ref readonly var c in commands)
                if (c.Kind == DrawCommandKind.Text && !string.IsNullOrEmpty(c.Text) && c.FontSize > 0)
                    FontRegistry.GetSet(c.FontPath, c.FontSize).Ensure(c.Text);
            foreach (ref readonly var c in commands)
                if (c.Kind == DrawCommandKind.Text && !string.IsNullOrEmpty(c.Text) && c.FontSize > 0)
                    _fonts.Get(FontRegistry.GetSet(c.FontPath, c.FontSize), _frame);
        }
    }

    // Rectangles take their white from the default font's page, so they join the text's batch.
    private void UseShapesFromDefaultFont()
    {
        _shapesTexture = Rl.Rlgl.GetTextureIdDefault();
        lock (FontRegistry.Gate)
        {
            if (_fonts.WhiteOf(FontRegistry.Resolve(null)) is var (page, white))
            {
                Rl.Raylib.SetShapesTexture(page, white);
                _shapesTexture = page.Id;
                return;
            }
        }
        Rl.Raylib.SetShapesTexture(new Rl.Texture2D { Id = _shapesTexture, Width = 1, Height = 1, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedR8G8B8A8 },
            new Rl.Rectangle(0, 0, 1, 1));
    }

    /// <summary>The order to draw the commands in: grouped by texture where nothing overlaps, else the list's own.</summary>
    private ReadOnlySpan<int> Order(ReadOnlySpan<DrawCommand> commands)
    {
        int n = commands.Length;
        if (_order.Length < n)
        {
            int size = Math.Max(n, _order.Length * 2);
            _order = new int[size];
            _keys = new int[size];
            _bounds = new Rect[size];
        }
        if (!Batching)
        {
            for (int i = 0; i < n; i++)
                _order[i] = i;
            return _order.AsSpan(0, n);
        }
        lock (FontRegistry.Gate)
        {
            for (int i = 0; i < n; i++)
                (_bounds[i], _keys[i]) = Footprint(in commands[i]);
        }
        _planner.Plan(_bounds.AsSpan(0, n), _keys.AsSpan(0, n), _order.AsSpan(0, n), _width, _height);
        return _order.AsSpan(0, n);
    }

    /// <summary>The screen area a command may touch (conservatively) and the texture it draws with.</summary>
    private (Rect Bounds, int Key) Footprint(in DrawCommand c)
    {
        switch (c.Kind)
        {
            case DrawCommandKind.FillRect:
                return (Turned(c.Rect, c.Origin, c.Rotation), (int)_shapesTexture);
            case DrawCommandKind.OutlineRect:
                return (Grown(c.Rect, MathF.Max(1f, c.Thickness)), (int)_shapesTexture);
            case DrawCommandKind.Line:
            {
                float t = MathF.Max(1f, c.Thickness);
                var a = c.Rect.Min;
                var r = Corners(MathF.Min(a.X, c.End.X), MathF.Min(a.Y, c.End.Y), MathF.Max(a.X, c.End.X), MathF.Max(a.Y, c.End.Y));
                return (Grown(r, t + 1), (int)Rl.Rlgl.GetTextureIdDefault());
            }
            case DrawCommandKind.Texture when c.Texture is { } texture:
            {
                uint id = texture.RenderTarget is { } rt ? _scene3D.Target(rt, _frame)?.Texture.Id ?? 0 : _textures.Get(texture, _frame).Id;
                return (Turned(c.Rect, c.Origin, c.Rotation), (int)id);
            }
            case DrawCommandKind.Text when !string.IsNullOrEmpty(c.Text) && c.FontSize > 0:
            {
                var set = FontRegistry.GetSet(c.FontPath, c.FontSize);
                var font = _fonts.Get(set, _frame);
                float scale = c.FontSize / set.LoadSize;
                // Glyphs reach a little before the pen and below the line; the margins cover padding, overhangs and descenders.
                float margin = (font.Padding + 2) * scale + 1;
                var area = new Rect(c.Rect.X - margin, c.Rect.Y - margin, set.AdvanceOf(c.Text) * scale + set.LoadSize * 0.5f * scale + 2 * margin,
                    set.LoadSize * 1.6f * scale + 2 * margin);
                return (c.Rotation == 0f ? area : Turned(area, new Vector2(margin, margin), c.Rotation), (int)font.Atlas.Id);
            }
            case DrawCommandKind.Texture or DrawCommandKind.Text:
                return (default, 0); // draws nothing
            default:
                return (default, DrawBatchPlanner.Barrier);
        }
    }

    private static Rect Corners(float x0, float y0, float x1, float y1) => new(x0, y0, x1 - x0, y1 - y0);

    private static Rect Grown(Rect r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);

    // The box round a rectangle turned about a point (relative to its top-left corner), with a pixel to spare.
    private static Rect Turned(Rect r, Vector2 origin, float degrees)
    {
        if (degrees == 0f)
            return Grown(r, 1);
        float rad = degrees * (MathF.PI / 180f);
        float cos = MathF.Cos(rad), sin = MathF.Sin(rad);
        var pivot = r.Min + origin;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        Span<Vector2> corners = [new(-origin.X, -origin.Y), new(r.Width - origin.X, -origin.Y), new(-origin.X, r.Height - origin.Y), new(r.Width - origin.X, r.Height - origin.Y)];
        foreach (var p in corners)
        {
            float x = pivot.X + p.X * cos - p.Y * sin, y = pivot.Y + p.X * sin + p.Y * cos;
            x0 = MathF.Min(x0, x);
            y0 = MathF.Min(y0, y);
            x1 = MathF.Max(x1, x);
            y1 = MathF.Max(y1, y);
        }
        return Grown(Corners(x0, y0, x1, y1), 1);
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
                    var src = new Rl.Rectangle(q.Source.X - pad, q.Source.Y + font.Top - pad, q.Source.Width + 2 * pad, q.Source.Height + 2 * pad);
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
        _last = null;
        HasFrame = false;
    }
}
