using System.Numerics;
using Zephyrdune.Engine;
using Zephyrdune.Engine.Animation;
using Zephyrdune.Engine.Models;
using Zephyrdune.Engine.Particles;
using Zephyrdune.Engine.Rendering;

namespace Zephyrdune.Benchmarks.Engine;

/// <summary>Frame times in a real window (run under Xvfb for software GL): 300 meshes, one animated character with a weapon
/// and 200 live particles, with the frame-rate cap lifted so each frame takes what it costs.</summary>
/// <remarks>Goals: at most 2 × the floor (the same frame drawn with plain raylib calls, right after ours) at p50, p99 at most
/// 16.7 ms, no bytes allocated per warm frame. Run: <c>-- window3d</c>.</remarks>
public static class Scene3DWindowRun
{
    private const int Warmup = 120;
    private const int Frames = 900;
    private const int Rounds = 3;
    private static readonly PrimitiveType[] Shapes = [PrimitiveType.Cube, PrimitiveType.Sphere, PrimitiveType.Cylinder];

    public static int Run(int meshes = 300)
    {
        Log.SetSinks();
        using var data = new BenchFolder("zephyrdune-bench-");
        using var host = new WindowHost(new EngineOptions { DataPath = data },
            540, 960, "3D frame benchmark");
        Application.TargetFrameRate = 1000;
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 3, -7);
        camera.Transform.LocalEulerAngles = new Vector3(12, 0, 0);
        new SceneObject("Light").AddComponent<Light>().Transform.LocalEulerAngles = new Vector3(50, 20, 0);
        RenderSettings.Fog = true;

        var materials = new[] { new Material("A") { Color = new Color(0.9f, 0.3f, 0.3f) }, new Material("B") { Color = new Color(0.3f, 0.8f, 0.4f) }, new Material("C") { Color = new Color(0.3f, 0.5f, 0.95f) } };
        for (int i = 0; i < meshes; i++)
        {
            var o = Primitives.CreateObject(Shapes[i % Shapes.Length], "M" + i, null);
            o.GetComponent<MeshRenderer>()!.SharedMaterial = materials[i % 3];
            o.Transform.Position = new Vector3(i % 15 - 7, (i / 15) % 5 * 0.8f, 4 + i / 75 * 4f);
            o.Transform.LocalScale = new Vector3(0.5f);
        }
        var model = ModelLibrary.Instantiate("Models/Characters/Astra") ?? throw new InvalidOperationException("No character model.");
        var animator = model.GetComponent<Animator>()!;
        animator.Controller = ModelLibrary.LoadController("Controllers/Kestrel");
        animator.SetBool("running", true);
        ModelLibrary.Instantiate("Models/Weapons/SunforgeKatana", model.Transform.FindDeep("bladePoint"));
        var fx = new SceneObject("FX").AddComponent<ParticleSystem>();
        fx.Transform.Position = new Vector3(0, 1.5f, 1);
        fx.Looping = true;
        fx.StartLifetime = 1f;
        fx.RateOverTime = 200;
        fx.ConeAngle = 60;
        fx.MaxParticles = 200;
        fx.StartColor = new Color(1, 0.85f, 0.2f);

        for (int i = 0; i < Warmup; i++)
            host.RunFrame();
        int particles = 0;
        if (Environment.GetEnvironmentVariable("ZEPHYRDUNE_BENCH_SHOT") is { Length: > 0 } shot)
            host.SaveScreenshot(shot);
        using var floor = RaylibFloor.Capture(host);
        // Ours and the floor take turns in rounds, so the machine's changing load falls on both alike.
        var stats = FrameStats.Interleaved(Frames, Rounds,
            n => FrameStats.Measure(n, () =>
            {
                host.RunFrame();
                particles = Math.Max(particles, fx.ParticleCount);
            }),
            n => floor.Measure(n, sortedByTexture: false));
        var (floorMeshes, floorParticles) = floor.Counts3D;
        FrameStats.Report($"window3d: {FrameRendering.RendererCount} renderers ({floorMeshes} drawn), up to {particles} particles ({floorParticles} in the floor's frame), {Rounds} rounds taking turns",
            stats[0], ("one raylib DrawMesh per item", stats[1]));
        return stats[0].P99 <= 1000.0 / 60 ? 0 : 1;
    }
}
