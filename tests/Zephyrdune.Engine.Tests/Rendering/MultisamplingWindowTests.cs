/*
 * Draws one tilted white square on black in a real window, once with multisampling and once
 * without, and counts the grey pixels in the captured frame. Only edge pixels can be grey here, so
 * the count tells whether the edges were smoothed.
 */
using System.Numerics;
using Zephyrdune.Engine.Rendering;
using Zephyrdune.Engine.Tests.Hosting;

namespace Zephyrdune.Engine.Tests.Rendering;

/// <summary>Multisampling in the window: with it on, a slanted edge of a white shape on black shows the in-between greys
/// of partly covered pixels; with it off, every pixel is one or the other.</summary>
public sealed class MultisamplingWindowTests(TestDisplay display) : IClassFixture<TestDisplay>, IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "zephyrdune-msaa-" + Guid.NewGuid().ToString("N"));

    public TestDisplay Display { get; } = display;

    public void Dispose()
    {
        if (Directory.Exists(_dataDir))
            Directory.Delete(_dataDir, recursive: true);
    }

    [WindowTheory]
    [InlineData(Multisampling.On, true)]
    [InlineData(Multisampling.Off, false)]
    public void A_slanted_edge_is_smoothed_only_with_multisampling_on(Multisampling setting, bool smoothed)
    {
        using var host = new WindowHost(new EngineOptions { DataPath = _dataDir, Multisampling = setting }, 240, 240, "Multisampling") { FixedFrameSeconds = WindowSteps.Frame };
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.BackgroundColor = Color.Black;
        camera.Transform.Position = new Vector3(0, 0, -4);
        // Unlit white keeps the inside of the square at full brightness; shading would add greys
        // that have nothing to do with the edges.
        var quad = Primitives.CreateObject(PrimitiveType.Quad, "Slab", new Material("White") { Color = Color.White, Lit = false });
        // The tilt makes all four edges cross pixels at an angle. Upright edges could fall on
        // pixel borders and leave nothing to smooth.
        quad.Transform.LocalEulerAngles = new Vector3(0, 0, 17);
        quad.Transform.LocalScale = new Vector3(2.2f, 2.2f, 1);
        host.RunFrame();
        host.RunFrame();
        var frame = WindowScreenshot.Take(host, setting == Multisampling.On ? "edge-msaa" : "edge-no-msaa");

        Assert.Equal(smoothed, host.Multisampled);
        int partial = 0;
        for (int y = 0; y < frame.Height; y++)
            for (int x = 0; x < frame.Width; x++)
            {
                // Red alone is enough, since blends of black and white have equal channels.
                var r = frame.GetPixel(x, y).R;
                if (r > 0.1f && r < 0.9f)
                    partial++;
            }
        if (smoothed)
            Assert.True(partial > 100, $"only {partial} in-between pixels along the edges");
        else
            Assert.True(partial < 10, $"{partial} in-between pixels without multisampling");
    }
}
