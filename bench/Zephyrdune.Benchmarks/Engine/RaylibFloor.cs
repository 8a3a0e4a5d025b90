/*
 * Turns one captured draw list into flat commands holding raylib handles, then replays them as
 * often as asked. Capture feeds each command to Add, which uploads textures, meshes, fonts and
 * strings once and caches them, so replayed frames do no loading. Measure picks an order of
 * command indices and times Frame, which draws render-target passes first and the window's
 * commands after. The window must be open from Capture through Dispose, as the handles belong to
 * its graphics context.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Zephyrdune.Engine;
using Zephyrdune.Engine.Rendering;
using Rl = Raylib_cs;

namespace Zephyrdune.Benchmarks.Engine;

/// <summary>The floor of a window benchmark: one frame that ours drew, copied and then drawn again with plain raylib calls
/// (the same meshes, particles, rectangles, textures and glyphs) in the same window, the way a small raylib program would.</summary>
/// <remarks>Take it with <see cref="Capture"/> right after one of our frames; <see cref="Measure"/> then times its frames.
/// Text uses one font per file at one size, scaled; meshes use raylib's default material tinted with the item's colour.</remarks>
internal sealed unsafe class RaylibFloor : IDisposable
{
    /// <summary>
    /// Kept in captured order; sorting rearranges an array of indices, not this list.
    /// </summary>
    private readonly List<Command> _commands = new();
    /// <summary>
    /// Holds passes for render targets as well as for the window; Camera commands refer to the
    /// latter by index.
    /// </summary>
    private readonly List<Pass> _passes = new();
    private readonly Dictionary<Texture2D, Rl.Texture2D> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Mesh, Rl.Mesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, Rl.Font> _fonts = new(StringComparer.Ordinal);
    /// <summary>
    /// Filled by Copy or Upload, whichever meets the target first, so the pass that draws into it
    /// and the commands that sample it share one raylib target.
    /// </summary>
    private readonly Dictionary<RenderTexture, Rl.RenderTexture2D> _targets = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Unmanaged, zero-terminated strings owned by this object and freed in Dispose.
    /// </summary>
    private readonly List<nint> _texts = new();
    /// <summary>
    /// One material serves all meshes; DrawPass overwrites its albedo map before each draw.
    /// </summary>
    private Rl.Material _material;
    private Rl.Texture2D _dot;

    /// <summary>Copies the last frame the host presented and uploads what it needs.</summary>
    public static RaylibFloor Capture(WindowHost host)
    {
        // Checked before anything is loaded; CanvasWindowRun catches this exception and returns
        // exit code 1.
        var list = host.LastDrawList ?? throw new InvalidOperationException("No frame was presented to copy.");
        var floor = new RaylibFloor();
        floor._material = Rl.Raylib.LoadMaterialDefault();
        // A soft white disc fading to transparent, so a particle's colour can tint it. The CPU
        // image can go once the texture is uploaded.
        var image = Rl.Raylib.GenImageGradientRadial(32, 32, 0.35f, new Rl.Color(255, 255, 255, 255), new Rl.Color(255, 255, 255, 0));
        floor._dot = Rl.Raylib.LoadTextureFromImage(image);
        Rl.Raylib.UnloadImage(image);
        foreach (ref readonly var c in list.Commands)
            floor.Add(in c);
        return floor;
    }

    /// <summary>Mesh items and particles in the copied frame.</summary>
    public (int Meshes, int Particles) Counts3D => (_passes.Sum(p => p.Items.Count), _passes.Sum(p => p.Particles.Count));

    /// <summary>2D commands in the copied frame (clips not counted).</summary>
    public int Count2D => _commands.Count(c => c.Kind is not (DrawCommandKind.PushClip or DrawCommandKind.PopClip));

    /// <summary>Times <paramref name="frames"/> frames of the copy; <paramref name="sortedByTexture"/> draws the 2D commands
    /// grouped by texture between clips (ignoring what overlaps what), else in their own order.</summary>
    public FrameStats Measure(int frames, bool sortedByTexture)
    {
        // Starts as the identity, 0 to Count - 1, which is the captured order.
        var order = Enumerable.Range(0, _commands.Count).ToArray();
        if (sortedByTexture)
            SortByTexture(order);
        // Plain raylib draws its shapes with its own 1 × 1 white texture (our frames point them at a font page).
        Rl.Raylib.SetShapesTexture(new Rl.Texture2D { Id = Rl.Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedR8G8B8A8 },
            new Rl.Rectangle(0, 0, 1, 1));
        // Thirty untimed frames run before the timed ones, in each call and with the same order.
        for (int i = 0; i < 30; i++)
            Frame(order);
        return FrameStats.Measure(frames, () => Frame(order));
    }

    private void Frame(int[] order)
    {
        // Target passes are drawn before the window's frame because its texture commands may
        // sample their results. Copy has already created an entry in _targets for each.
        foreach (var pass in _passes)
            if (pass.Target is { } rt)
            {
                Rl.Raylib.BeginTextureMode(_targets[rt]);
                DrawPass(pass);
                Rl.Raylib.EndTextureMode();
            }
        Rl.Raylib.BeginDrawing();
        Rl.Raylib.ClearBackground(new Rl.Color(0, 0, 0, 255));
        foreach (int i in order)
        {
            var c = _commands[i];
            switch (c.Kind)
            {
                case DrawCommandKind.FillRect:
                    Rl.Raylib.DrawRectanglePro(c.Rect, c.Origin, c.Rotation, c.Color);
                    break;
                case DrawCommandKind.OutlineRect:
                    Rl.Raylib.DrawRectangleLinesEx(c.Rect, c.Thickness, c.Color);
                    break;
                case DrawCommandKind.Line:
                    // A line starts at the rectangle's X and Y; its width and height are not used.
                    Rl.Raylib.DrawLineEx(new Vector2(c.Rect.X, c.Rect.Y), c.End, c.Thickness, c.Color);
                    break;
                case DrawCommandKind.Texture:
                    Rl.Raylib.DrawTexturePro(c.Texture, c.Source, c.Rect, c.Origin, c.Rotation, c.Color);
                    break;
                case DrawCommandKind.Text:
                    // Thickness carries the font size for text, and the 0 is the extra spacing
                    // between letters.
                    Rl.Raylib.DrawTextEx(c.Font, (sbyte*)_texts[c.TextIndex], new Vector2(c.Rect.X, c.Rect.Y), c.Thickness, 0, c.Color);
                    break;
                case DrawCommandKind.PushClip:
                    // Raylib takes whole pixels, so the casts drop fractions: 10.7 becomes 10.
                    Rl.Raylib.BeginScissorMode((int)c.Rect.X, (int)c.Rect.Y, (int)c.Rect.Width, (int)c.Rect.Height);
                    break;
                case DrawCommandKind.PopClip:
                    Rl.Raylib.EndScissorMode();
                    break;
                case DrawCommandKind.Camera:
                    // TextIndex is an index into _passes here, not into _texts.
                    DrawPass(_passes[c.TextIndex]);
                    break;
            }
        }
        Rl.Raylib.EndDrawing();
    }

    private void DrawPass(Pass pass)
    {
        // Clears whatever is being drawn to, window or render target, depth included; this is one
        // reason commands must not be sorted across a camera.
        Rl.Raylib.ClearBackground(pass.Background);
        Rl.Raylib.BeginMode3D(pass.Camera);
        foreach (var item in pass.Items)
        {
            // DrawMesh reads the map as it is called, so setting it just before each draw is
            // enough.
            _material.Maps[(int)Rl.MaterialMapIndex.Albedo].Color = item.Color;
            _material.Maps[(int)Rl.MaterialMapIndex.Albedo].Texture = item.Texture;
            Rl.Raylib.DrawMesh(item.Mesh, _material, item.World);
        }
        // Drawn after the meshes so that their translucent edges blend over what is already there.
        foreach (var p in pass.Particles)
            Rl.Raylib.DrawBillboard(pass.Camera, _dot, p.Position, p.Size, p.Color);
        Rl.Raylib.EndMode3D();
    }

    // Stable grouping by texture inside each run between clips and cameras, as a renderer that ignores overlaps would.
    private void SortByTexture(int[] order)
    {
        int start = 0;
        // Goes one step past the end so that the last run is sorted too. With texture ids 5, 3, 5,
        // a clip, then 4, 2, the order becomes 1, 0, 2, 3, 5, 4.
        for (int i = 0; i <= order.Length; i++)
        {
            if (i < order.Length && !IsBarrier(_commands[order[i]].Kind))
                continue;
            var run = order.AsSpan(start, i - start).ToArray();
            var sorted = run.OrderBy(k => _commands[k].TextureId).ThenBy(k => k).ToArray();
            sorted.CopyTo(order.AsSpan(start));
            // Skips the barrier, which therefore keeps its place; two barriers in a row just give
            // an empty run.
            start = i + 1;
        }
    }

    /// <summary>
    /// Clips change how the commands after them are drawn and a camera clears its target, so moving
    /// a command past either would change the picture.
    /// </summary>
    private static bool IsBarrier(DrawCommandKind kind) =>
        kind is DrawCommandKind.PushClip or DrawCommandKind.PopClip or DrawCommandKind.Camera;

    /// <summary>
    /// Translates one engine command. Textures without an image, empty texts and cameras without a
    /// pass match no case and are dropped.
    /// </summary>
    private void Add(in DrawCommand c)
    {
        var tint = ToRl(c.Color);
        var rect = new Rl.Rectangle(c.Rect.X, c.Rect.Y, c.Rect.Width, c.Rect.Height);
        // Raylib's shapes draw with this default texture, so rectangles and lines share its id as
        // their sort key and group together.
        uint shapes = Rl.Rlgl.GetTextureIdDefault();
        switch (c.Kind)
        {
            case DrawCommandKind.FillRect:
                // Raylib puts the origin point, not the corner, at the rectangle's position.
                // Adding the origin cancels that: X 100 with origin 10 is passed as 110, and the
                // unrotated left edge lands on 100.
                rect.X += c.Origin.X;
                rect.Y += c.Origin.Y;
                _commands.Add(new Command { Kind = c.Kind, Rect = rect, Origin = c.Origin, Rotation = c.Rotation, Color = tint, TextureId = shapes });
                break;
            case DrawCommandKind.OutlineRect or DrawCommandKind.Line:
                // A thickness of zero or less becomes 1, so the line still shows.
                _commands.Add(new Command { Kind = c.Kind, Rect = rect, End = c.End, Thickness = c.Thickness > 0 ? c.Thickness : 1, Color = tint, TextureId = shapes });
                break;
            case DrawCommandKind.Texture when c.Texture is { } texture:
            {
                var gpu = Upload(texture);
                // A source of zero width and height stands for the whole texture.
                var source = c.Source.Width == 0 && c.Source.Height == 0
                    ? new Rl.Rectangle(0, 0, texture.Width, texture.Height)
                    : new Rl.Rectangle(c.Source.X, c.Source.Y, c.Source.Width, c.Source.Height);
                // Render textures are stored bottom row first, so the source is measured from the
                // other edge and flipped by a negative height. For a 256-high texture, Y 0 with
                // height 64 becomes Y 192 with height -64.
                if (texture.RenderTarget is not null)
                    source = new Rl.Rectangle(source.X, texture.Height - source.Y - source.Height, source.Width, -source.Height);
                rect.X += c.Origin.X;
                rect.Y += c.Origin.Y;
                _commands.Add(new Command { Kind = c.Kind, Rect = rect, Origin = c.Origin, Rotation = c.Rotation, Color = tint, Texture = gpu, Source = source, TextureId = gpu.Id });
                break;
            }
            case DrawCommandKind.Text when !string.IsNullOrEmpty(c.Text):
            {
                var font = Font(c.FontPath ?? TextMetrics.DefaultFontPath);
                _texts.Add(Utf8(c.Text));
                _commands.Add(new Command { Kind = c.Kind, Rect = rect, Thickness = c.FontSize, Color = tint, Font = font, TextIndex = _texts.Count - 1, TextureId = font.Texture.Id });
                break;
            }
            case DrawCommandKind.PushClip or DrawCommandKind.PopClip:
                _commands.Add(new Command { Kind = c.Kind, Rect = rect });
                break;
            case DrawCommandKind.Camera when c.Pass is { } pass:
                // Each pass is stored, but only one without a target gets a command; Frame finds
                // the others by walking _passes.
                _passes.Add(Copy(pass));
                if (pass.Target is null)
                    _commands.Add(new Command { Kind = c.Kind, TextIndex = _passes.Count - 1 });
                break;
        }
    }

    private Pass Copy(CameraPass pass)
    {
        var camera = pass.Camera.Transform;
        // The engine's cameras look along +Z, while raylib wants a point to look at. An unrotated
        // camera at Z -10 therefore targets Z -9.
        var forward = Vector3.Transform(Vector3.UnitZ, camera.Rotation);
        var up = Vector3.Transform(Vector3.UnitY, camera.Rotation);
        var copy = new Pass
        {
            Camera = new Rl.Camera3D(camera.Position, camera.Position + forward, up, pass.Camera.FieldOfView, Rl.CameraProjection.Perspective),
            Background = ToRl(pass.Camera.BackgroundColor),
            Target = pass.Target,
        };
        if (pass.Target is { } rt && !_targets.ContainsKey(rt))
            _targets[rt] = Rl.Raylib.LoadRenderTexture(rt.Width, rt.Height);
        for (int i = 0; i < pass.ItemCount; i++)
        {
            var material = pass.ItemMaterial(i);
            // An item without a texture gets raylib's white pixel, so its colour shows unchanged.
            var texture = pass.ItemTexture(i) is { } t ? Upload(t) : new Rl.Texture2D { Id = Rl.Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1 };
            // System.Numerics keeps the translation in the fourth row and raylib in the fourth
            // column, hence the transpose. Material colour and item tint are multiplied here once
            // rather than per frame.
            copy.Items.Add(new Item(UploadMesh(pass.ItemMesh(i)), Matrix4x4.Transpose(pass.ItemWorld(i)), ToRl(material.Color * pass.ItemTint(i)), texture));
        }
        for (int i = 0; i < pass.ParticleCount; i++)
        {
            var (position, size, color) = pass.Particle(i);
            copy.Particles.Add(new Particle(position, size, ToRl(color)));
        }
        return copy;
    }

    private Rl.Texture2D Upload(Texture2D texture)
    {
        if (_textures.TryGetValue(texture, out var gpu))
            return gpu;
        // A texture backed by a render target has no pixels to upload; it borrows the target's own
        // texture, which Dispose must not unload separately.
        if (texture.RenderTarget is { } rt)
        {
            if (!_targets.TryGetValue(rt, out var target))
                _targets[rt] = target = Rl.Raylib.LoadRenderTexture(rt.Width, rt.Height);
            return _textures[texture] = target.Texture;
        }
        // The image only points at the managed array, so the array stays pinned until the upload
        // is done and the image must not be unloaded. Pixels are read as four bytes each, RGBA.
        fixed (byte* pixels = texture.Pixels)
        {
            var image = new Rl.Image { Data = pixels, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedR8G8B8A8 };
            gpu = Rl.Raylib.LoadTextureFromImage(image);
        }
        Rl.Raylib.SetTextureFilter(gpu, Rl.TextureFilter.Bilinear);
        return _textures[texture] = gpu;
    }

    private Rl.Mesh UploadMesh(Mesh mesh)
    {
        if (_meshes.TryGetValue(mesh, out var gpu))
            return gpu;
        // Sizes are in bytes: 12 for three floats, 8 for two, 2 for a 16-bit index. A quad with 4
        // vertices and 6 indices takes 48, 48, 32 and 12 bytes and makes 2 triangles. Normals or
        // UVs longer than the vertex array make CopyTo throw.
        int n = mesh.Vertices.Length;
        gpu = new Rl.Mesh { VertexCount = n, TriangleCount = mesh.Indices.Length / 3 };
        // Allocated by raylib because UnloadMesh later frees these buffers with raylib's own
        // allocator.
        gpu.Vertices = (float*)Rl.Raylib.MemAlloc((uint)(n * 12));
        gpu.Normals = (float*)Rl.Raylib.MemAlloc((uint)(n * 12));
        gpu.TexCoords = (float*)Rl.Raylib.MemAlloc((uint)(n * 8));
        gpu.Indices = (ushort*)Rl.Raylib.MemAlloc((uint)(mesh.Indices.Length * 2));
        MemoryMarshal.AsBytes(mesh.Vertices.AsSpan()).CopyTo(new Span<byte>(gpu.Vertices, n * 12));
        MemoryMarshal.AsBytes(mesh.Normals.AsSpan()).CopyTo(new Span<byte>(gpu.Normals, n * 12));
        MemoryMarshal.AsBytes(mesh.Uv.AsSpan()).CopyTo(new Span<byte>(gpu.TexCoords, n * 8));
        MemoryMarshal.AsBytes(mesh.Indices.AsSpan()).CopyTo(new Span<byte>(gpu.Indices, mesh.Indices.Length * 2));
        // Writes the GPU buffer ids into the struct, so the mesh may be cached only after this
        // call; false asks for static buffers.
        Rl.Raylib.UploadMesh(ref gpu, false);
        return _meshes[mesh] = gpu;
    }

    private Rl.Font Font(string path)
    {
        if (_fonts.TryGetValue(path, out var font))
            return font;
        // Loads raylib's default character set at 32 pixels, and DrawTextEx scales it: size 14
        // draws at 14/32. A missing file falls back to raylib's built-in font.
        font = File.Exists(path) ? Rl.Raylib.LoadFontEx(path, 32, null, 0) : Rl.Raylib.GetFontDefault();
        Rl.Raylib.SetTextureFilter(font.Texture, Rl.TextureFilter.Bilinear);
        return _fonts[path] = font;
    }

    private static nint Utf8(string text)
    {
        // Raylib reads up to a zero byte, so one is added: "PLAY" takes 5 bytes. The caller owns
        // the returned memory.
        var bytes = Encoding.UTF8.GetBytes(text + "\0");
        var native = Marshal.AllocHGlobal(bytes.Length);
        Marshal.Copy(bytes, 0, native, bytes.Length);
        return native;
    }

    private static Rl.Color ToRl(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Rl.Color(r, g, b, a);
    }

    /// <summary>
    /// Must run before the window closes; CanvasWindowRun declares the floor after the host, so it
    /// is disposed first.
    /// </summary>
    public void Dispose()
    {
        foreach (var t in _texts)
            Marshal.FreeHGlobal(t);
        // Textures borrowed from render targets are skipped, since unloading the target below
        // frees them.
        foreach (var (texture, gpu) in _textures)
            if (texture.RenderTarget is null)
                Rl.Raylib.UnloadTexture(gpu);
        foreach (var target in _targets.Values)
            Rl.Raylib.UnloadRenderTexture(target);
        foreach (var mesh in _meshes.Values)
            Rl.Raylib.UnloadMesh(mesh);
        // Repeats the test made in Font, because the built-in font belongs to raylib and is not
        // ours to unload.
        foreach (var (path, font) in _fonts)
            if (File.Exists(path))
                Rl.Raylib.UnloadFont(font);
        Rl.Raylib.UnloadTexture(_dot);
    }

    /// <summary>
    /// One layout for all kinds, with some fields reused: Thickness is the font size for text, and
    /// Rect's corner is a line's start.
    /// </summary>
    private struct Command
    {
        public DrawCommandKind Kind;
        public Rl.Rectangle Rect, Source;
        public Vector2 Origin, End;
        public float Rotation, Thickness;
        public Rl.Color Color;
        public Rl.Texture2D Texture;
        public Rl.Font Font;
        /// <summary>
        /// Index into _texts for Text commands and into _passes for Camera commands.
        /// </summary>
        public int TextIndex;
        /// <summary>
        /// Sort key for grouping; barriers leave it at 0, as they are never sorted.
        /// </summary>
        public uint TextureId;
    }

    private sealed class Pass
    {
        public Rl.Camera3D Camera;
        public Rl.Color Background;
        /// <summary>
        /// Null means the pass is drawn into the window, at its Camera command's place.
        /// </summary>
        public RenderTexture? Target;
        public readonly List<Item> Items = new();
        public readonly List<Particle> Particles = new();
    }

    /// <summary>
    /// World is already transposed for raylib and Color already includes the item's tint.
    /// </summary>
    private readonly record struct Item(Rl.Mesh Mesh, Matrix4x4 World, Rl.Color Color, Rl.Texture2D Texture);

    private readonly record struct Particle(Vector3 Position, float Size, Rl.Color Color);
}
