/*
 * Draws one camera pass at a time through raylib's low-level layer. Draw sets the scissor,
 * viewport, matrices and lighting, sends the items before pass.FirstTransparent sorted and
 * batched, then the rest in the order given, then the particles, and puts the 2D state back.
 * DrawItem is the one path for single and instanced draws, each with its own shader, material and
 * uniform locations, which EnsureReady must have loaded. Meshes and render targets get their GPU
 * copies on first use and stay in caches stamped with the caller's frame number until Sweep or
 * Dispose lets them go.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Zephyrdune.Engine.Rendering;
using Rl = Raylib_cs;

namespace Zephyrdune.Engine.Backend.Raylib;

/// <summary>Draws camera passes with raylib: meshes with one lit, fogged, gradient-capable shader, then transparent items
/// and particles; render-texture passes go into their own GPU targets.</summary>
internal sealed unsafe class RaylibScene3D : IDisposable
{
    /// <summary>
    /// OpenGL's own bit for the depth buffer: passed alone to glClear, it leaves the colours
    /// already drawn untouched.
    /// </summary>
    private const int GlDepthBufferBit = 0x100;

    /// <summary>
    /// The vertex attributes, mvp, matModel and matNormal carry names raylib binds by itself; texST
    /// and gradRange are looked up in Locations. texST holds the offset in xy and the scale in zw:
    /// (0.25, 0, 0.5, 1) maps u = 1 to 0.75. gradT runs over the mesh's own height before the model
    /// matrix, so a gradient turns with the object: with gradRange (0, 2), a vertex at y = 0.5 gets
    /// 0.25.
    /// </summary>
    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 texST;
        uniform vec2 gradRange;
        out vec2 fragUv;
        out vec3 fragNormal;
        out vec3 fragWorld;
        out float gradT;
        void main() {
            fragUv = vertexTexCoord * texST.zw + texST.xy;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragWorld = vec3(matModel * vec4(vertexPosition, 1.0));
            gradT = clamp((vertexPosition.y - gradRange.x) / max(gradRange.y - gradRange.x, 0.00001), 0.0, 1.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The same surface for many copies of one mesh in one draw call: the model matrix comes per instance.
    private const string InstancedVertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec4 texST;
        uniform vec2 gradRange;
        out vec2 fragUv;
        out vec3 fragNormal;
        out vec3 fragWorld;
        out float gradT;
        void main() {
            fragUv = vertexTexCoord * texST.zw + texST.xy;
            fragNormal = normalize(mat3(instanceTransform) * vertexNormal); // exact for uniform scale, close enough for mild stretch
            fragWorld = vec3(instanceTransform * vec4(vertexPosition, 1.0));
            gradT = clamp((vertexPosition.y - gradRange.x) / max(gradRange.y - gradRange.x, 0.00001), 0.0, 1.0);
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Shared by both vertex shaders, so their outputs must keep the same names and types. lightDir
    /// is the way the light travels, hence the minus sign: a normal of (0, 1, 0) under a light of
    /// (0, -1, 0) gets the full diffuse 1. Fog grows linearly with the distance from the camera:
    /// with fogRange (10, 30), a point 20 away is mixed half and half. Light and fog change only
    /// rgb; alpha stays that of the texture and colours.
    /// </summary>
    private const string FragmentShader = """
        #version 330
        in vec2 fragUv;
        in vec3 fragNormal;
        in vec3 fragWorld;
        in float gradT;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 colTop;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform int lit;
        uniform vec3 viewPos;
        uniform int fogOn;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;
        void main() {
            vec4 c = texture(texture0, fragUv) * mix(colDiffuse, colTop, gradT);
            // 0: unlit (no light, no fog); 1: lit; 2: lit by the ambient light only (outside the light's layers).
            if (lit == 0) {
                finalColor = c;
                return;
            }
            if (lit == 1) {
                vec3 n = normalize(fragNormal);
                float diffuse = max(dot(n, -lightDir), 0.0);
                c.rgb *= ambient + lightColor * diffuse;
            } else {
                c.rgb *= ambient;
            }
            if (fogOn == 1) { // unlit backdrops and glows returned above: they keep their own colour
                float f = clamp((length(fragWorld - viewPos) - fogRange.x) / max(fogRange.y - fogRange.x, 0.00001), 0.0, 1.0);
                c.rgb = mix(c.rgb, fogColor, f);
            }
            finalColor = c;
        }
        """;

    /// <summary>
    /// Keyed by the engine's object; the delegate tells the cache how to free the GPU copy of an
    /// entry.
    /// </summary>
    private readonly FrameAgedCache<Mesh, GpuMesh> _meshes = new(static g => g.Unload());
    private readonly FrameAgedCache<RenderTexture, GpuTarget> _targets = new(static t => Rl.Raylib.UnloadRenderTexture(t.Target));
    /// <summary>
    /// Two parallel sets, the second for instanced draws; DrawItem must take shader, material and
    /// locations from the same set.
    /// </summary>
    private Rl.Shader _shader, _instancedShader;
    private Rl.Material _material, _instancedMaterial;
    private Locations _single, _instanced;
    /// <summary>
    /// Scratch for DrawOpaque: indices into pass.Items, which are sorted in place of the items
    /// themselves. It only grows, so slots past the current count hold leftovers.
    /// </summary>
    private int[] _order = new int[256];
    /// <summary>
    /// Scratch for one instanced run: world matrices already transposed for raylib, valid only
    /// until the next run overwrites them.
    /// </summary>
    private Matrix4x4[] _instances = new Matrix4x4[64];
    private readonly ItemOrder _itemOrder = new();
    /// <summary>
    /// Kept so that the sort does not allocate a new delegate for each pass.
    /// </summary>
    private Comparison<int>? _compareItems;
    /// <summary>
    /// The particle sprite; an Id of 0 means it has not been made yet.
    /// </summary>
    private Rl.Texture2D _dot;
    private bool _ready;
    /// <summary>
    /// Static, because a missing native library or entry point concerns the whole process, not one
    /// instance.
    /// </summary>
    private static bool _glClearMissing;
    // Uniforms last sent, so items that share a material send nothing new (each upload costs a driver call).
    private Vector4 _lastTop, _lastTexST;
    private Vector2 _lastGrad;
    private int _lastLit = -1;
    /// <summary>
    /// False from the start of each pass until its first single draw, which therefore sends all
    /// four values whatever the last ones were.
    /// </summary>
    private bool _uniformsKnown;

    public int MeshCount => _meshes.Count;

    public int TargetCount => _targets.Count;

    /// <summary>What the render targets' colour textures take on the GPU (RGBA; depth buffers not counted).</summary>
    public long TargetBytes => _targets.Sum(static t => 4L * t.Target.Texture.Width * t.Target.Texture.Height);

    /// <summary>
    /// Loading shaders needs an open window with its GL context, so this waits for the first Draw
    /// instead of running in a constructor.
    /// </summary>
    private void EnsureReady()
    {
        if (_ready)
            return;
        _shader = Rl.Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        _material = Rl.Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        _single = new Locations(_shader);
        _instancedShader = Rl.Raylib.LoadShaderFromMemory(InstancedVertexShader, FragmentShader);
        // raylib takes the per-instance matrix attribute from the model-matrix slot.
        _instancedShader.Locs[(int)Rl.ShaderLocationIndex.MatrixModel] = Rl.Raylib.GetShaderLocationAttrib(_instancedShader, "instanceTransform");
        _instancedMaterial = Rl.Raylib.LoadMaterialDefault();
        _instancedMaterial.Shader = _instancedShader;
        // Uniform locations belong to one linked program, so those of the single shader cannot be
        // reused here.
        _instanced = new Locations(_instancedShader);
        _ready = true;
    }

    /// <summary>The GPU picture of a render texture (created on first use), or null when it was released.</summary>
    public Rl.RenderTexture2D? Target(RenderTexture rt, int frame)
    {
        // Checked before the cache, so a released texture yields null even while its GPU copy is
        // still held there.
        if (rt.IsReleased)
            return null;
        if (_targets.TryGet(rt, frame, out var t))
            return t.Target;
        var target = rt.Depth == 0 ? LoadColourOnlyTarget(rt.Width, rt.Height) : Rl.Raylib.LoadRenderTexture(rt.Width, rt.Height);
        Rl.Raylib.SetTextureFilter(target.Texture, Rl.TextureFilter.Bilinear);
        _targets.Set(rt, new GpuTarget { Target = target }, frame);
        return target;
    }

    /// <summary>A target with no depth buffer: what is drawn later covers what was drawn before, whatever its distance.</summary>
    /// <remarks>raylib's own targets always carry a depth buffer of the driver's choosing, so 16 and 24 bits both get that one.</remarks>
    private static Rl.RenderTexture2D LoadColourOnlyTarget(int width, int height)
    {
        var target = new Rl.RenderTexture2D { Id = Rl.Rlgl.LoadFramebuffer() };
        Rl.Rlgl.EnableFramebuffer(target.Id);
        // The null pointer reserves storage for the pixels without filling it; the content is
        // undefined until a pass clears or draws it.
        target.Texture = new Rl.Texture2D
        {
            Id = Rl.Rlgl.LoadTexture(null, width, height, Rl.PixelFormat.UncompressedR8G8B8A8, 1),
            Width = width,
            Height = height,
            Mipmaps = 1,
            Format = Rl.PixelFormat.UncompressedR8G8B8A8,
        };
        Rl.Rlgl.FramebufferAttach(target.Id, target.Texture.Id, Rl.FramebufferAttachType.ColorChannel0, Rl.FramebufferAttachTextureType.Texture2D, 0);
        // A failure is only logged: the target is still returned and cached, so the warning does
        // not come back on each use.
        if (!Rl.Rlgl.FramebufferComplete(target.Id))
            Log.Warning("A render texture without depth could not be completed; it shows nothing.");
        Rl.Rlgl.DisableFramebuffer();
        return target;
    }

    /// <summary>Draws a render-texture pass into its target (outside any other texture mode).</summary>
    public void DrawToTexture(CameraPass pass, RaylibTextures textures, int frame)
    {
        // A pass without a render texture, or with a released one, is dropped without a message.
        if (pass.Target is not { } rt || Target(rt, frame) is not { } target)
            return;
        Rl.Raylib.BeginTextureMode(target);
        Draw(pass, rt.Width, rt.Height, textures, frame);
        Rl.Raylib.EndTextureMode();
    }

    /// <summary>Draws a pass into the current target of the given size, then restores the 2D state.</summary>
    public void Draw(CameraPass pass, int targetWidth, int targetHeight, RaylibTextures textures, int frame)
    {
        EnsureReady();
        // The canvas's 2D shapes may still be queued; they must go out now, before the matrices
        // and depth state below change under them.
        Rl.Rlgl.DrawRenderBatchActive();
        var vp = pass.Viewport;
        int x = (int)MathF.Round(vp.X), y = (int)MathF.Round(vp.Y), w = (int)MathF.Round(vp.Width), h = (int)MathF.Round(vp.Height);
        // Leaves before any GL state is touched, so nothing needs restoring.
        if (w <= 0 || h <= 0)
            return;
        // Clear only the viewport: scissor, then clear (GL's origin is the bottom-left).
        Rl.Rlgl.EnableScissorTest();
        // The viewport counts y from the top, GL from the bottom: in a target 720 high, y = 100
        // and h = 200 give 720 - 100 - 200 = 420.
        Rl.Rlgl.Scissor(x, targetHeight - y - h, w, h);
        // With any other clear flag nothing is cleared, and the pass draws over the colours and
        // depth already there.
        if (pass.Clear == CameraClearFlags.SolidColor)
        {
            var (r, g, b, a) = pass.Background.ToBytes();
            // A render texture keeps the clear colour's opacity, so a raw image shows the UI behind a model; the screen stays opaque.
            Rl.Rlgl.ClearColor(r, g, b, pass.Target is null ? (byte)255 : a);
            // Clears colour and depth together, both limited by the scissor set above.
            Rl.Rlgl.ClearScreenBuffers();
        }
        else if (pass.Clear == CameraClearFlags.Depth)
            ClearDepth();
        Rl.Rlgl.Viewport(x, targetHeight - y - h, w, h);

        // System.Numerics keeps a translation in the bottom row, raylib in the last column, hence
        // the transposes here and for the world matrices. raylib's mesh calls read both matrices
        // from this state to build mvp.
        Rl.Rlgl.SetMatrixProjection(Matrix4x4.Transpose(pass.Projection));
        Rl.Rlgl.SetMatrixModelView(Matrix4x4.Transpose(pass.View));
        Rl.Rlgl.EnableDepthTest();
        // Both sides of a triangle are drawn, so the winding of a mesh does not matter in a pass.
        Rl.Rlgl.DisableBackfaceCulling();
        Rl.Rlgl.SetBlendMode(Rl.BlendMode.Alpha);

        SetLighting(pass);
        // Forces the first single draw of the pass to send its uniforms again.
        _uniformsKnown = false;
        int firstTransparent = pass.FirstTransparent;
        DrawOpaque(pass, firstTransparent, textures, frame);
        // Transparent items and particles still test against the opaque depth but write none, so
        // one cannot hide another behind it. What blends over what then follows from their order
        // in the pass, which is why they are not sorted here.
        Rl.Rlgl.DisableDepthMask();
        for (int i = firstTransparent; i < pass.ItemCount; i++)
            DrawItem(in pass.Items[i], textures, frame);
        DrawParticles(pass);
        Rl.Rlgl.DrawRenderBatchActive();
        // glClear obeys the depth mask too: left off, the next pass could not clear its depth.
        Rl.Rlgl.EnableDepthMask();
        Rl.Rlgl.DisableDepthTest();
        Rl.Rlgl.EnableBackfaceCulling();
        Rl.Rlgl.DisableScissorTest();

        // Back to the 2D state the canvas draws with.
        Rl.Rlgl.Viewport(0, 0, targetWidth, targetHeight);
        Rl.Rlgl.MatrixMode(Rl.MatrixMode.Projection);
        Rl.Rlgl.LoadIdentity();
        // Bottom and top are given as targetHeight and 0, so y grows downwards and one unit is one
        // pixel.
        Rl.Rlgl.Ortho(0, targetWidth, targetHeight, 0, 0, 1);
        Rl.Rlgl.MatrixMode(Rl.MatrixMode.ModelView);
        Rl.Rlgl.LoadIdentity();
    }

    /// <summary>
    /// Uniform values live in each program, and DrawItem may pick either shader, so both get the
    /// pass's lighting.
    /// </summary>
    private void SetLighting(CameraPass pass)
    {
        SetLighting(pass, _shader, _single);
        SetLighting(pass, _instancedShader, _instanced);
    }

    private static void SetLighting(CameraPass pass, Rl.Shader shader, Locations l)
    {
        // Without a light the direction is a mere filler: the black light colour cancels the
        // diffuse term, and lit items show the ambient light alone.
        var dir = pass.HasLight ? pass.LightDirection : Vector3.UnitZ;
        var lc = pass.HasLight ? new Vector3(pass.LightColor.R, pass.LightColor.G, pass.LightColor.B) : Vector3.Zero;
        var amb = new Vector3(pass.Ambient.R, pass.Ambient.G, pass.Ambient.B);
        Rl.Raylib.SetShaderValue(shader, l.LightDir, dir, Rl.ShaderUniformDataType.Vec3);
        Rl.Raylib.SetShaderValue(shader, l.LightColor, lc, Rl.ShaderUniformDataType.Vec3);
        Rl.Raylib.SetShaderValue(shader, l.Ambient, amb, Rl.ShaderUniformDataType.Vec3);
        Rl.Raylib.SetShaderValue(shader, l.ViewPos, pass.CameraPosition, Rl.ShaderUniformDataType.Vec3);
        Rl.Raylib.SetShaderValue(shader, l.FogOn, pass.Fog ? 1 : 0, Rl.ShaderUniformDataType.Int);
        Rl.Raylib.SetShaderValue(shader, l.FogColor, new Vector3(pass.FogColor.R, pass.FogColor.G, pass.FogColor.B), Rl.ShaderUniformDataType.Vec3);
        Rl.Raylib.SetShaderValue(shader, l.FogRange, new Vector2(pass.FogStart, pass.FogEnd), Rl.ShaderUniformDataType.Vec2);
    }

    // Opaque items in runs of one mesh, material, tint and texture: a run of two or more is one instanced draw.
    private void DrawOpaque(CameraPass pass, int count, RaylibTextures textures, int frame)
    {
        // At least doubles, so slowly rising counts do not reallocate each time: 300 items make
        // 512 slots, 1000 make 1000.
        if (_order.Length < count)
            _order = new int[Math.Max(count, _order.Length * 2)];
        for (int i = 0; i < count; i++)
            _order[i] = i;
        // The comparer sees the items only during the sort; clearing the field afterwards keeps it
        // from holding on to the pass's array.
        _itemOrder.Items = pass.Items;
        _order.AsSpan(0, count).Sort(_compareItems ??= _itemOrder.Compare);
        _itemOrder.Items = null;
        int start = 0;
        while (start < count)
        {
            ref var first = ref pass.Items[_order[start]];
            int end = start + 1;
            // Each candidate is compared with the first item of the run. SameBatch also checks
            // tint, source area and light, which the sort ignores, so a run can end inside a group
            // of one mesh: tints red, red, blue give one instanced draw of two and one single
            // draw.
            while (end < count && ItemOrder.SameBatch(in first, in pass.Items[_order[end]]))
                end++;
            if (end - start == 1)
                DrawItem(in first, textures, frame);
            else
            {
                int n = end - start;
                if (_instances.Length < n)
                    _instances = new Matrix4x4[Math.Max(n, _instances.Length * 2)];
                // Must be filled before DrawItem, which reads the first n matrices from this
                // shared array.
                for (int k = 0; k < n; k++)
                    _instances[k] = Matrix4x4.Transpose(pass.Items[_order[start + k]].World);
                DrawItem(in first, textures, frame, n);
            }
            start = end;
        }
    }

    /// <summary>
    /// With instances at 0 the item is drawn once at its own World. Above 0, that many matrices
    /// come from _instances and World is ignored; everything else is taken from this one item,
    /// which is why a run must pass SameBatch.
    /// </summary>
    private void DrawItem(in MeshItem item, RaylibTextures textures, int frame, int instances = 0)
    {
        var shader = instances > 0 ? _instancedShader : _shader;
        var locs = instances > 0 ? _instanced : _single;
        ref var material = ref (instances > 0 ? ref _instancedMaterial : ref _material);
        var gpu = Gpu(item.Mesh, frame);
        var m = item.Material;
        var bottom = m.DrawColor * item.Tint;
        var top = m.DrawTopColor * item.Tint;
        var st = new Vector4(m.MainTextureOffset.X, m.MainTextureOffset.Y, m.MainTextureScale.X, m.MainTextureScale.Y);
        Rl.Texture2D texture;
        // Three cases: an ordinary texture, a render texture with a live target, and everything
        // else. No texture or a released render texture falls to raylib's plain white default, so
        // only the colours show.
        if (item.Texture is { } tex && tex.RenderTarget is null)
        {
            texture = textures.Get(tex, frame);
            // An empty source area means the whole texture, and the material's own offset and
            // scale stay in force; otherwise the area replaces them.
            if (item.Source.Width > 0 && item.Source.Height > 0)
            {
                // A sprite's area of its atlas.
                st = new Vector4(item.Source.X / tex.Width, item.Source.Y / tex.Height, item.Source.Width / tex.Width, item.Source.Height / tex.Height);
            }
        }
        else if (item.Texture is { RenderTarget: { } rt } && Target(rt, frame) is { } target)
        {
            texture = target.Texture;
            // Offset 1 and scale -1 turn v into 1 - v, so v = 0 reads the row at 1. The material's
            // offset and scale are not used in this case.
            st = new Vector4(0, 1, 1, -1); // render targets are stored upside down
        }
        else
            texture = new Rl.Texture2D { Id = Rl.Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedR8G8B8A8 };
        // The bottom colour travels as the albedo map's colour, which raylib sends as colDiffuse;
        // the top colour goes to colTop as floats.
        var (r, g, b, a) = bottom.ToBytes();
        material.Maps[(int)Rl.MaterialMapIndex.Albedo].Color = new Rl.Color(r, g, b, a);
        material.Maps[(int)Rl.MaterialMapIndex.Albedo].Texture = texture;
        var topV = new Vector4(top.R, top.G, top.B, top.A);
        var range = m.HasGradient ? new Vector2(item.Mesh.BoundsMin.Y, item.Mesh.BoundsMax.Y) : new Vector2(0, -1);
        // An unlit material wins over the item's InLight; the values are those the fragment shader
        // tests.
        int lit = !m.Lit ? 0 : item.InLight ? 1 : 2;
        if (instances > 0)
        {
            // The instanced shader is used rarely enough that its uniforms are always sent.
            Rl.Raylib.SetShaderValue(shader, locs.Top, topV, Rl.ShaderUniformDataType.Vec4);
            Rl.Raylib.SetShaderValue(shader, locs.TexST, st, Rl.ShaderUniformDataType.Vec4);
            Rl.Raylib.SetShaderValue(shader, locs.Grad, range, Rl.ShaderUniformDataType.Vec2);
            Rl.Raylib.SetShaderValue(shader, locs.Lit, lit, Rl.ShaderUniformDataType.Int);
            // Pinned because raylib reads the matrices through a raw pointer; the array may be
            // longer, but only the first instances entries are used.
            fixed (Matrix4x4* transforms = _instances)
                Rl.Raylib.DrawMeshInstanced(gpu.Mesh, material, transforms, instances);
            // The remembered values describe the single shader only, so an instanced draw must
            // leave them alone.
            return;
        }
        // Skipping an equal value works because a program keeps its uniforms between draws.
        // Anything else that sets these four on the single shader would have to reset
        // _uniformsKnown.
        if (!_uniformsKnown || topV != _lastTop)
            Rl.Raylib.SetShaderValue(shader, locs.Top, _lastTop = topV, Rl.ShaderUniformDataType.Vec4);
        if (!_uniformsKnown || st != _lastTexST)
            Rl.Raylib.SetShaderValue(shader, locs.TexST, _lastTexST = st, Rl.ShaderUniformDataType.Vec4);
        if (!_uniformsKnown || range != _lastGrad)
            Rl.Raylib.SetShaderValue(shader, locs.Grad, _lastGrad = range, Rl.ShaderUniformDataType.Vec2);
        if (!_uniformsKnown || lit != _lastLit)
            Rl.Raylib.SetShaderValue(shader, locs.Lit, _lastLit = lit, Rl.ShaderUniformDataType.Int);
        _uniformsKnown = true;
        Rl.Raylib.DrawMesh(gpu.Mesh, material, Matrix4x4.Transpose(item.World));
    }

    /// <summary>
    /// Draws each particle as a square facing the camera, spanned by the camera's right and up
    /// vectors, all in one batch with one texture.
    /// </summary>
    private void DrawParticles(CameraPass pass)
    {
        if (pass.ParticleCount == 0)
            return;
        Rl.Rlgl.DrawRenderBatchActive();
        if (_dot.Id == 0)
            _dot = SoftDot();
        // Added light rather than painted-over discs: overlapping sparks brighten instead of merging into a flat blob.
        Rl.Rlgl.SetBlendMode(Rl.BlendMode.Additive);
        Rl.Rlgl.SetTexture(_dot.Id);
        Rl.Rlgl.Begin(Rl.DrawMode.Quads);
        var right = pass.CameraRight;
        var up = pass.CameraUp;
        for (int i = 0; i < pass.ParticleCount; i++)
        {
            ref var p = ref pass.Particles[i];
            var (r, g, b, a) = p.Color.ToBytes();
            // A fully transparent particle would add no light, so it takes no room in the batch.
            if (a == 0)
                continue;
            // Half the size each way from the centre: a Size of 2 puts the edges one unit from
            // Position.
            var hr = right * (p.Size / 2);
            var hu = up * (p.Size / 2);
            Rl.Rlgl.Color4ub(r, g, b, a);
            // Corners run bottom left, bottom right, top right, top left. The image's first row is
            // its top, so the lower corners take v = 1.
            Vertex(p.Position - hr - hu, 0, 1);
            Vertex(p.Position + hr - hu, 1, 1);
            Vertex(p.Position + hr + hu, 1, 0);
            Vertex(p.Position - hr + hu, 0, 0);
        }
        Rl.Rlgl.End();
        Rl.Rlgl.SetTexture(0);
        // The quads are only queued until now; they must be drawn before the blend mode returns to
        // alpha.
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.SetBlendMode(Rl.BlendMode.Alpha);
    }

    // A round sprite with a hot core and a smooth falloff to nothing at its rim, so a particle reads as a glint, not a disc.
    private static Rl.Texture2D SoftDot()
    {
        const int size = 64;
        var image = Rl.Raylib.GenImageColor(size, size, new Rl.Color(255, 255, 255, 0));
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Samples the pixel's centre and maps the image to -1..1, so the dot is symmetric:
                // column 0 gives -0.984, column 63 gives 0.984.
                float dx = (x + 0.5f) / size * 2 - 1, dy = (y + 0.5f) / size * 2 - 1;
                // The clamp keeps the corners empty: without it their distance of about 1.39 would
                // make the squared falloff rise again outside the rim.
                float r = MathF.Min(1, MathF.Sqrt(dx * dx + dy * dy));
                float fall = (1 - r) * (1 - r);
                float core = MathF.Max(0, 1 - r * 3.2f);
                // The core ends at r = 0.3125, and beyond it only the falloff counts. At the
                // centre the sum exceeds 1 and is cut to 255; at r = 0.5 it is 0.25 * 0.85 =
                // 0.2125, alpha 54; at the rim it is 0.
                byte a = (byte)(255 * MathF.Min(1, fall * 0.85f + core * 0.6f));
                Rl.Raylib.ImageDrawPixel(ref image, x, y, new Rl.Color((byte)255, (byte)255, (byte)255, a));
            }
        var dot = Rl.Raylib.LoadTextureFromImage(image);
        // The pixels now live in the texture, so the CPU copy can go.
        Rl.Raylib.UnloadImage(image);
        Rl.Raylib.SetTextureFilter(dot, Rl.TextureFilter.Bilinear);
        return dot;
    }

    /// <summary>
    /// The texture coordinate must come first: rlgl gives each vertex the coordinate and colour
    /// current when Vertex3f is called.
    /// </summary>
    private static void Vertex(Vector3 v, float u, float w)
    {
        Rl.Rlgl.TexCoord2f(u, w);
        Rl.Rlgl.Vertex3f(v.X, v.Y, v.Z);
    }

    /// <summary>
    /// Returns the cached copy while its version matches the mesh's. A changed mesh is not patched:
    /// its old buffers are freed and a full new upload takes the entry's place, so changes to the
    /// arrays show only once Version differs.
    /// </summary>
    private GpuMesh Gpu(Mesh mesh, int frame)
    {
        if (_meshes.TryGet(mesh, frame, out var g))
        {
            if (g.Version == mesh.Version)
                return g;
            g.Unload();
        }
        g = GpuMesh.Upload(mesh);
        _meshes.Set(mesh, g, frame);
        return g;
    }

    /// <summary>
    /// Call once drawing no longer needs the dropped entries. A mesh dropped here is uploaded again
    /// at its next use; a render target is made anew, without its former picture. The shaders and
    /// the particle sprite do not age and stay until Dispose.
    /// </summary>
    public void Sweep(int frame, int maxAge)
    {
        _meshes.Sweep(frame, maxAge);
        _targets.Sweep(frame, maxAge);
    }

    /// <summary>
    /// rlgl's own clear wipes colour along with depth, so this calls OpenGL directly, within the
    /// scissor Draw has set. When the library or function cannot be found, the first failure is
    /// remembered and later calls return at once instead of throwing in each pass.
    /// </summary>
    private static void ClearDepth()
    {
        if (_glClearMissing)
            return;
        try
        {
            GlClear(GlDepthBufferBit);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            _glClearMissing = true; // later cameras then draw over the earlier ones' depth
        }
    }

    [DllImport("libGL.so.1", EntryPoint = "glClear")]
    private static extern void GlClear(uint mask);

    /// <summary>
    /// Every unload here is a GL call, so this must run while the window's context is still open.
    /// </summary>
    public void Dispose()
    {
        _meshes.Clear();
        _targets.Clear();
        if (_dot.Id != 0)
        {
            Rl.Raylib.UnloadTexture(_dot);
            _dot = default;
        }
        if (_ready)
        {
            // The materials hold only copies of the shader handles; the shaders themselves are
            // freed once, through their own fields.
            _material.Shader = default;
            _instancedMaterial.Shader = default;
            Rl.Raylib.UnloadShader(_shader);
            Rl.Raylib.UnloadShader(_instancedShader);
            _ready = false;
        }
    }

    /// <summary>
    /// Looks the uniforms up by name once per program, as asking the driver at each draw would cost
    /// time. The strings must match the GLSL above: for an unknown or unused name raylib returns
    /// -1, and setting that location does nothing.
    /// </summary>
    private readonly struct Locations(Rl.Shader shader)
    {
        public readonly int TexST = Rl.Raylib.GetShaderLocation(shader, "texST");
        public readonly int Grad = Rl.Raylib.GetShaderLocation(shader, "gradRange");
        public readonly int Top = Rl.Raylib.GetShaderLocation(shader, "colTop");
        public readonly int LightDir = Rl.Raylib.GetShaderLocation(shader, "lightDir");
        public readonly int LightColor = Rl.Raylib.GetShaderLocation(shader, "lightColor");
        public readonly int Ambient = Rl.Raylib.GetShaderLocation(shader, "ambient");
        public readonly int Lit = Rl.Raylib.GetShaderLocation(shader, "lit");
        public readonly int ViewPos = Rl.Raylib.GetShaderLocation(shader, "viewPos");
        public readonly int FogOn = Rl.Raylib.GetShaderLocation(shader, "fogOn");
        public readonly int FogColor = Rl.Raylib.GetShaderLocation(shader, "fogColor");
        public readonly int FogRange = Rl.Raylib.GetShaderLocation(shader, "fogRange");
    }

    /// <summary>Orders opaque items so that items drawn alike are neighbours: by material, mesh, then texture.</summary>
    private sealed class ItemOrder : IComparer<int>
    {
        /// <summary>
        /// Set only while DrawOpaque sorts; Compare must not be called outside that time.
        /// </summary>
        public MeshItem[]? Items;

        /// <summary>
        /// Identity hash codes give an arbitrary order that stays fixed while the objects live,
        /// which is enough to bring equal references together. Two different objects can share a
        /// hash; that may break up a run but never merges them, since SameBatch compares
        /// references. The index decides last, because the span sort is not stable and equal items
        /// should keep the pass's order.
        /// </summary>
        public int Compare(int a, int b)
        {
            ref var x = ref Items![a];
            ref var y = ref Items![b];
            // Material first: items sharing one send its uniforms once; then mesh, so copies of one mesh form an instanced run.
            int c = RuntimeHelpers.GetHashCode(x.Material).CompareTo(RuntimeHelpers.GetHashCode(y.Material));
            if (c != 0)
                return c;
            c = RuntimeHelpers.GetHashCode(x.Mesh).CompareTo(RuntimeHelpers.GetHashCode(y.Mesh));
            if (c != 0)
                return c;
            c = (x.Texture is null ? 0 : RuntimeHelpers.GetHashCode(x.Texture)).CompareTo(y.Texture is null ? 0 : RuntimeHelpers.GetHashCode(y.Texture));
            return c != 0 ? c : a.CompareTo(b);
        }

        /// <summary>
        /// Must cover whatever DrawItem reads from the item except World: a field left out would
        /// give the whole run the first item's value.
        /// </summary>
        public static bool SameBatch(in MeshItem x, in MeshItem y) =>
            ReferenceEquals(x.Mesh, y.Mesh) && ReferenceEquals(x.Material, y.Material) && ReferenceEquals(x.Texture, y.Texture) &&
            x.Tint == y.Tint && x.Source == y.Source && x.InLight == y.InLight;
    }

    private sealed class GpuTarget
    {
        public Rl.RenderTexture2D Target;
    }

    private sealed class GpuMesh
    {
        public Rl.Mesh Mesh;
        /// <summary>
        /// The engine mesh's version at upload time, which Gpu compares to spot a changed mesh.
        /// </summary>
        public int Version;

        /// <summary>
        /// Copies the engine's arrays into raylib's layout and sends them to the GPU. Normals and
        /// Uv should have one entry per vertex: a longer array makes CopyTo throw. Indices are 16
        /// bits wide, so they reach vertex 65535 at most.
        /// </summary>
        public static GpuMesh Upload(Mesh mesh)
        {
            int n = mesh.Vertices.Length;
            var m = new Rl.Mesh { VertexCount = n, TriangleCount = mesh.Indices.Length / 3 };
            // Taken from raylib's allocator because UnloadMesh later frees these arrays with the
            // matching call.
            m.Vertices = (float*)Rl.Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
            m.Normals = (float*)Rl.Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
            m.TexCoords = (float*)Rl.Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
            m.Indices = (ushort*)Rl.Raylib.MemAlloc((uint)(mesh.Indices.Length * sizeof(ushort)));
            // Sizes in bytes: 12 is three floats, 8 two floats and 2 one index. A quad of 4
            // vertices and 6 indices copies 48, 48, 32 and 12 bytes.
            MemoryMarshal.AsBytes(mesh.Vertices.AsSpan()).CopyTo(new Span<byte>(m.Vertices, n * 12));
            MemoryMarshal.AsBytes(mesh.Normals.AsSpan()).CopyTo(new Span<byte>(m.Normals, n * 12));
            MemoryMarshal.AsBytes(mesh.Uv.AsSpan()).CopyTo(new Span<byte>(m.TexCoords, n * 8));
            MemoryMarshal.AsBytes(mesh.Indices.AsSpan()).CopyTo(new Span<byte>(m.Indices, mesh.Indices.Length * 2));
            // Writes the GPU buffer ids into m, so the struct is stored only afterwards. False
            // asks for static buffers, which suits meshes that are replaced rather than updated.
            Rl.Raylib.UploadMesh(ref m, false);
            return new GpuMesh { Mesh = m, Version = mesh.Version };
        }

        /// <summary>
        /// Frees the GPU buffers and the arrays allocated in Upload, so it must run only once per
        /// copy.
        /// </summary>
        public void Unload() => Rl.Raylib.UnloadMesh(Mesh);
    }
}
