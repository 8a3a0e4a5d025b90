using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;

namespace Zephyrdune.Benchmarks.Engine;

/// <summary>Per-frame UI work on a still 2,000-element canvas: layout, hit tests, the draw list, and the whole headless frame.</summary>
/// <remarks>Goal: 0 bytes allocated per frame while nothing changes.</remarks>
[MemoryDiagnoser]
public class CanvasBenchmark
{
    private HeadlessHost _host = null!;
    private Canvas _canvas = null!;
    private Vector2[] _points = null!;
    private readonly DrawList _list = new();
    private readonly List<RaycastResult> _hits = new(16);

    [GlobalSetup]
    public void Setup()
    {
        Log.SetSinks();
        _host = new HeadlessHost(width: 1080, height: 1920);
        _canvas = CanvasScene.Build();
        int elements = CanvasScene.CountElements(_canvas.Transform) - 1;
        if (elements != CanvasScene.Cards * CanvasScene.ElementsPerCard + 1)
            throw new InvalidOperationException($"Expected 2,001 elements under the canvas, found {elements}.");
        _host.RunFrames(10);
        _points = CanvasScene.CardCentres(_canvas);
        DrawList();
        if (_list.Count < 1900) // empty fills draw nothing
            throw new InvalidOperationException($"Only {_list.Count} draw commands: part of the canvas is not drawn.");
    }

    /// <summary>The layout pass of a frame with nothing changed.</summary>
    [Benchmark]
    public void Layout() => _canvas.UpdateLayout();

    /// <summary>Ten hit tests (a finger's frame on ten cards), each walking the whole canvas.</summary>
    [Benchmark]
    public int HitTest()
    {
        int found = 0;
        for (int i = 0; i < _points.Length; i += _points.Length / 10)
            found += UIEventSystem.RaycastAll(_points[i], _hits) ? _hits.Count : 0;
        return found;
    }

    /// <summary>Building the canvas's draw commands.</summary>
    [Benchmark]
    public int DrawList()
    {
        _list.Clear();
        _canvas.Draw(_list);
        return _list.Count;
    }

    /// <summary>One whole headless frame with the still canvas.</summary>
    [Benchmark]
    public void Frame() => _host.RunFrame();

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
