using System.Numerics;
using System.Runtime.InteropServices;
using Zephyrdune.Engine.Rendering;
using Rl = Raylib_cs;

namespace Zephyrdune.Engine.Backend.Raylib;

/// <summary>Draws camera passes with raylib: meshes with one lit, fogged, gradient-capable shader, then transparent items
/// and particles; render-texture passes go into their own GPU targets.</summary>
internal sealed unsafe class RaylibScene3D : IDisposable
{
    private const int GlDepthBufferBit = 0x100;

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
            if (lit == 1) {
                vec3 n = normalize(fragNormal);
                float diffuse = max(dot(n, -lightDir), 0.0);
                c.rgb *= ambient + lightColor * diffuse;
            }
            if (fogOn == 1) {
                float f = clamp((length(fragWorld - viewPos) - fogRange.x) / max(fogRange.y - fogRange.x, 0.00001), 0.0, 1.0);
                c.rgb = mix(c.rgb, fogColor, f);
            }
            finalColor = c;
        }
        """;

    private readonly FrameAgedCache<Mesh, GpuMesh> _meshes = new(static g => g.Unload());
    private readonly FrameAgedCache<RenderTexture, GpuTarget> _targets = new(static t => Rl.Raylib.UnloadRenderTexture(t.Target));
    private Rl.Shader _shader;
    private Rl.Material _material;
    private bool _ready;
    private int _locTexST, _locGrad, _locTop, _locLightDir, _locLightColor, _locAmbient, _locLit, _locViewPos, _locFogOn, _locFogColor, _locFogRange;
    private static bool _glClearMissing;

    public int MeshCount => _meshes.Count;

    private void EnsureReady()
    {
        if (_ready)
            return;
        _shader = Rl.Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        _material = Rl.Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        _locTexST = Rl.Raylib.GetShaderLocation(_shader, "texST");
        _locGrad = Rl.Raylib.GetShaderLocation(_shader, "gradRange");
        _locTop = Rl.Raylib.GetShaderLocation(_shader, "colTop");
        _locLightDir = Rl.Raylib.GetShaderLocation(_shader, "lightDir");
        _locLightColor = Rl.Raylib.GetShaderLocation(_shader, "lightColor");
        _locAmbient = Rl.Raylib.GetShaderLocation(_shader, "ambient");
        _locLit = Rl.Raylib.GetShaderLocation(_shader, "lit");
        _locViewPos = Rl.Raylib.GetShaderLocation(_shader, "viewPos");
        _locFogOn = Rl.Raylib.GetShaderLocation(_shader, "fogOn");
        _locFogColor = Rl.Raylib.GetShaderLocation(_shader, "fogColor");
        _locFogRange = Rl.Raylib.GetShaderLocation(_shader, "fogRange");
        _ready = true;
    }

    /// <summary>The GPU picture of a render texture (created on first use), or null when it was released.</summary>
    public Rl.RenderTexture2D? Target(RenderTexture rt, int frame)
    {
        if (rt.IsReleased)
            return null;
        if (_targets.TryGet(rt, frame, out var t))
            return t.Target;
        var target = Rl.Raylib.LoadRenderTexture(rt.Width, rt.Height);
        Rl.Raylib.SetTextureFilter(target.Texture, Rl.TextureFilter.Bilinear);
        _targets.Set(rt, new GpuTarget { Target = target }, frame);
        return target;
    }

    /// <summary>Draws a render-texture pass into its target (outside any other texture mode).</summary>
    public void DrawToTexture(CameraPass pass, RaylibTextures textures, int frame)
    {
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
        Rl.Rlgl.DrawRenderBatchActive();
        var vp = pass.Viewport;
        int x = (int)MathF.Round(vp.X), y = (int)MathF.Round(vp.Y), w = (int)MathF.Round(vp.Width), h = (int)MathF.Round(vp.Height);
        if (w <= 0 || h <= 0)
            return;
        // Clear only the viewport: scissor, then clear (GL's origin is the bottom-left).
        Rl.Rlgl.EnableScissorTest();
        Rl.Rlgl.Scissor(x, targetHeight - y - h, w, h);
        if (pass.Clear == CameraClearFlags.SolidColor)
        {
            var (r, g, b, a) = pass.Background.ToBytes();
            Rl.Rlgl.ClearColor(r, g, b, 255);
            Rl.Rlgl.ClearScreenBuffers();
            _ = a;
        }
        else if (pass.Clear == CameraClearFlags.Depth)
            ClearDepth();
        Rl.Rlgl.Viewport(x, targetHeight - y - h, w, h);

        Rl.Rlgl.SetMatrixProjection(Matrix4x4.Transpose(pass.Projection));
        Rl.Rlgl.SetMatrixModelView(Matrix4x4.Transpose(pass.View));
        Rl.Rlgl.EnableDepthTest();
        Rl.Rlgl.DisableBackfaceCulling();
        Rl.Rlgl.SetBlendMode(Rl.BlendMode.Alpha);

        SetLighting(pass);
        int firstTransparent = pass.FirstTransparent;
        for (int i = 0; i < firstTransparent; i++)
            DrawItem(in pass.Items[i], textures, frame);
        Rl.Rlgl.DisableDepthMask();
        for (int i = firstTransparent; i < pass.ItemCount; i++)
            DrawItem(in pass.Items[i], textures, frame);
        DrawParticles(pass);
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.EnableDepthMask();
        Rl.Rlgl.DisableDepthTest();
        Rl.Rlgl.EnableBackfaceCulling();
        Rl.Rlgl.DisableScissorTest();

        // Back to the 2D state the canvas draws with.
        Rl.Rlgl.Viewport(0, 0, targetWidth, targetHeight);
        Rl.Rlgl.MatrixMode(Rl.MatrixMode.Projection);
        Rl.Rlgl.LoadIdentity();
        Rl.Rlgl.Ortho(0, targetWidth, targetHeight, 0, 0, 1);
        Rl.Rlgl.MatrixMode(Rl.MatrixMode.ModelView);
        Rl.Rlgl.LoadIdentity();
    }

    private void SetLighting(CameraPass pass)
    {
        var dir = pass.HasLight ? pass.LightDirection : Vector3.UnitZ;
        var lc = pass.HasLight ? new Vector3(pass.LightColor.R, pass.LightColor.G, pass.LightColor.B) : Vector3.Zero;
        var amb = new Vector3(pass.Ambient.R, pass.Ambient.G, pass.Ambient.B);
        Rl.Raylib.SetShaderValue(_shader, _locLightDir, dir, Rl.ShaderUniformDataType.Vec3);
        Rl.Raylib.SetShaderValue(_shader, _locLightColor, lc, Rl.ShaderUniformDataType.Vec3);
        Rl.Raylib.SetShaderValue(_shader, _locAmbient, amb, Rl.ShaderUniformDataType.Vec3);
        Rl.Raylib.SetShaderValue(_shader, _locViewPos, pass.CameraPosition, Rl.ShaderUniformDataType.Vec3);
        Rl.Raylib.SetShaderValue(_shader, _locFogOn, pass.Fog ? 1 : 0, Rl.ShaderUniformDataType.Int);
        Rl.Raylib.SetShaderValue(_shader, _locFogColor, new Vector3(pass.FogColor.R, pass.FogColor.G, pass.FogColor.B), Rl.ShaderUniformDataType.Vec3);
        Rl.Raylib.SetShaderValue(_shader, _locFogRange, new Vector2(pass.FogStart, pass.FogEnd), Rl.ShaderUniformDataType.Vec2);
    }

    private void DrawItem(in MeshItem item, RaylibTextures textures, int frame)
    {
        var gpu = Gpu(item.Mesh, frame);
        var m = item.Material;
        var bottom = m.DrawColor * item.Tint;
        var top = m.DrawTopColor * item.Tint;
        var st = new Vector4(m.MainTextureOffset.X, m.MainTextureOffset.Y, m.MainTextureScale.X, m.MainTextureScale.Y);
        Rl.Texture2D texture;
        if (item.Texture is { } tex && tex.RenderTarget is null)
        {
            texture = textures.Get(tex, frame);
            if (item.Source.Width > 0 && item.Source.Height > 0)
            {
                // A sprite's area of its atlas.
                st = new Vector4(item.Source.X / tex.Width, item.Source.Y / tex.Height, item.Source.Width / tex.Width, item.Source.Height / tex.Height);
            }
        }
        else if (item.Texture is { RenderTarget: { } rt } && Target(rt, frame) is { } target)
        {
            texture = target.Texture;
            st = new Vector4(0, 1, 1, -1); // render targets are stored upside down
        }
        else
            texture = new Rl.Texture2D { Id = Rl.Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedR8G8B8A8 };
        var (r, g, b, a) = bottom.ToBytes();
        _material.Maps[(int)Rl.MaterialMapIndex.Albedo].Color = new Rl.Color(r, g, b, a);
        _material.Maps[(int)Rl.MaterialMapIndex.Albedo].Texture = texture;
        Rl.Raylib.SetShaderValue(_shader, _locTop, new Vector4(top.R, top.G, top.B, top.A), Rl.ShaderUniformDataType.Vec4);
        Rl.Raylib.SetShaderValue(_shader, _locTexST, st, Rl.ShaderUniformDataType.Vec4);
        var range = m.HasGradient ? new Vector2(item.Mesh.BoundsMin.Y, item.Mesh.BoundsMax.Y) : new Vector2(0, -1);
        Rl.Raylib.SetShaderValue(_shader, _locGrad, range, Rl.ShaderUniformDataType.Vec2);
        Rl.Raylib.SetShaderValue(_shader, _locLit, m.Lit ? 1 : 0, Rl.ShaderUniformDataType.Int);
        Rl.Raylib.DrawMesh(gpu.Mesh, _material, Matrix4x4.Transpose(item.World));
    }

    private static void DrawParticles(CameraPass pass)
    {
        if (pass.ParticleCount == 0)
            return;
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.SetTexture(Rl.Rlgl.GetTextureIdDefault());
        Rl.Rlgl.Begin(Rl.DrawMode.Quads);
        var right = pass.CameraRight;
        var up = pass.CameraUp;
        for (int i = 0; i < pass.ParticleCount; i++)
        {
            ref var p = ref pass.Particles[i];
            var (r, g, b, a) = p.Color.ToBytes();
            if (a == 0)
                continue;
            var hr = right * (p.Size / 2);
            var hu = up * (p.Size / 2);
            Rl.Rlgl.Color4ub(r, g, b, a);
            Vertex(p.Position - hr - hu, 0, 1);
            Vertex(p.Position + hr - hu, 1, 1);
            Vertex(p.Position + hr + hu, 1, 0);
            Vertex(p.Position - hr + hu, 0, 0);
        }
        Rl.Rlgl.End();
        Rl.Rlgl.SetTexture(0);
        Rl.Rlgl.DrawRenderBatchActive();
    }

    private static void Vertex(Vector3 v, float u, float w)
    {
        Rl.Rlgl.TexCoord2f(u, w);
        Rl.Rlgl.Vertex3f(v.X, v.Y, v.Z);
    }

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

    public void Sweep(int frame, int maxAge)
    {
        _meshes.Sweep(frame, maxAge);
        _targets.Sweep(frame, maxAge);
    }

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

    public void Dispose()
    {
        _meshes.Clear();
        _targets.Clear();
        if (_ready)
        {
            _material.Shader = default;
            Rl.Raylib.UnloadShader(_shader);
            _ready = false;
        }
    }

    private sealed class GpuTarget
    {
        public Rl.RenderTexture2D Target;
    }

    private sealed class GpuMesh
    {
        public Rl.Mesh Mesh;
        public int Version;

        public static GpuMesh Upload(Mesh mesh)
        {
            int n = mesh.Vertices.Length;
            var m = new Rl.Mesh { VertexCount = n, TriangleCount = mesh.Indices.Length / 3 };
            m.Vertices = (float*)Rl.Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
            m.Normals = (float*)Rl.Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
            m.TexCoords = (float*)Rl.Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
            m.Indices = (ushort*)Rl.Raylib.MemAlloc((uint)(mesh.Indices.Length * sizeof(ushort)));
            MemoryMarshal.AsBytes(mesh.Vertices.AsSpan()).CopyTo(new Span<byte>(m.Vertices, n * 12));
            MemoryMarshal.AsBytes(mesh.Normals.AsSpan()).CopyTo(new Span<byte>(m.Normals, n * 12));
            MemoryMarshal.AsBytes(mesh.Uv.AsSpan()).CopyTo(new Span<byte>(m.TexCoords, n * 8));
            MemoryMarshal.AsBytes(mesh.Indices.AsSpan()).CopyTo(new Span<byte>(m.Indices, mesh.Indices.Length * 2));
            Rl.Raylib.UploadMesh(ref m, false);
            return new GpuMesh { Mesh = m, Version = mesh.Version };
        }

        public void Unload() => Rl.Raylib.UnloadMesh(Mesh);
    }
}
