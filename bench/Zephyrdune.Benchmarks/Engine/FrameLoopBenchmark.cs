using System.Collections;
using BenchmarkDotNet.Attributes;
using Zephyrdune.Engine;

namespace Zephyrdune.Benchmarks.Engine;

/// <summary>One frame of the headless loop with 10,000 updating components and 1,000 routines waiting a frame each.</summary>
/// <remarks>Goal: at most 1 ms and 0 bytes allocated per frame in the steady state.</remarks>
[MemoryDiagnoser]
public class FrameLoopBenchmark
{
    private const int Components = 10_000;
    private const int Routines = 1_000;
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.SetSinks();
        _host = new HeadlessHost();
        var root = new SceneObject("Bench");
        for (int i = 0; i < Components; i++)
            new SceneObject("C" + i, root).AddComponent<EmptyUpdate>();
        var owner = root.AddComponent<RoutineOwner>();
        for (int i = 0; i < Routines; i++)
            owner.StartRoutine(RoutineOwner.EveryFrame());
        // Past the first frames: starts have run and every list has reached its size.
        _host.RunFrames(10);
        if (EngineLoop.RunningRoutineCount != Routines)
            throw new InvalidOperationException($"Expected {Routines} routines, found {EngineLoop.RunningRoutineCount}.");
    }

    [Benchmark]
    public void Frame() => _host.RunFrame();

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    private sealed class EmptyUpdate : Behaviour
    {
        protected override void Update()
        {
        }
    }

    private sealed class RoutineOwner : Behaviour
    {
        public static IEnumerator EveryFrame()
        {
            while (true)
                yield return null;
        }
    }
}
