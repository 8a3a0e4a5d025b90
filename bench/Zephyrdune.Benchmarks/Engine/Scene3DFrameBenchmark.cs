using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zephyrdune.Engine;
using Zephyrdune.Engine.Animation;
using Zephyrdune.Engine.Models;
using Zephyrdune.Engine.Rendering;

namespace Zephyrdune.Benchmarks.Engine;

/// <summary>One headless frame of a run's 3D load: 50 animated characters (two layers, cross-fades, attack-layer fades)
/// and 500 mesh renderers seen by one camera.</summary>
/// <remarks>Goal: at most 2 ms of engine time and 0 bytes allocated per frame in the steady state.</remarks>
[MemoryDiagnoser]
public class Scene3DFrameBenchmark
{
    private const int Characters = 50;
    private const int Meshes = 500;
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.SetSinks();
        _host = new HeadlessHost();
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 4, -12);
        new SceneObject("Light").AddComponent<Light>().Transform.LocalEulerAngles = new Vector3(50, 20, 0);
        var controller = ModelLibrary.LoadController("Controllers/Kestrel") ?? throw new InvalidOperationException("No Kestrel controller.");
        string[] names = ["Pip", "Marlow", "Juniper", "Astra"];
        for (int i = 0; i < Characters; i++)
        {
            var model = ModelLibrary.Instantiate("Models/Characters/" + names[i % names.Length]) ?? throw new InvalidOperationException("No character model.");
            model.Transform.Position = new Vector3(i % 10 - 5, 0, i / 10 * 2f);
            var animator = model.GetComponent<Animator>()!;
            animator.Controller = controller;
            model.AddComponent(new Runner(animator, i * 7));
        }
        var materials = new[] { new Material("A") { Color = Color.Red }, new Material("B") { Color = Color.Green }, new Material("C") { Color = Color.Blue } };
        for (int i = 0; i < Meshes; i++)
        {
            var o = Primitives.CreateObject((PrimitiveType)(i % 4), "M" + i, null);
            o.GetComponent<MeshRenderer>()!.SharedMaterial = materials[i % 3];
            o.Transform.Position = new Vector3(i % 25 - 12, (i / 25) % 4, 10 + i / 100 * 3f);
        }
        // Past every kind of transition once, so the state pools and lists have reached their size.
        _host.RunFrames(400);
    }

    [Benchmark]
    public void Frame() => _host.RunFrame();

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>Drives an animator as the runner does: runs, cuts every 0.5 s with the attack layer fading out, and stops
    /// and starts again every 3 s (base-layer cross-fades).</summary>
    private sealed class Runner(Animator animator, int phase) : Behaviour
    {
        private int _frame = phase;
        private float _attack;
        private int _splash;

        protected override void Update()
        {
            _frame++;
            animator.SetBool("running", _frame % 180 < 150);
            if (_frame % 30 == 0)
            {
                _attack = 0.65f;
                animator.SetInteger("splash", _splash);
                _splash = 1 - _splash;
                animator.SetTrigger("attack");
                animator.SetLayerWeight(1, 1);
            }
            if (_attack > 0)
            {
                _attack -= Clock.DeltaTime;
                if (_attack < 0.5f)
                    animator.SetLayerWeight(1, MathF.Max(0, 2 * _attack));
            }
        }
    }
}
