using System.Runtime.InteropServices;
using Rl = Raylib_cs;

namespace Zephyrdune.Engine.Tests.Hosting;

/// <summary>Real window-system events through the window host (synthesised with the X test extension).</summary>
public sealed class WindowInputTests(PrivateTestDisplay display) : IClassFixture<PrivateTestDisplay>, IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "zephyrdune-input-" + Guid.NewGuid().ToString("N"));

    public TestDisplay Display { get; } = display;

    private sealed class TouchRecorder : Behaviour
    {
        public readonly List<Touch> Seen = new();
        public readonly List<KeyEvent> Keys = new();
        public readonly List<(bool Down, bool Up)> AEdges = new();

        protected override void Update()
        {
            Seen.AddRange(Input.AllTouches);
            Keys.AddRange(Input.KeyEvents);
            if (Input.KeyEvents.Count > 0)
                AEdges.Add((Input.GetKeyDown(Key.A), Input.GetKeyUp(Key.A)));
        }
    }

    [WindowFact]
    public void A_key_tapped_between_two_polls_gives_its_press_and_release_in_one_frame()
    {
        using var host = new WindowHost(new EngineOptions { DataPath = _dataDir }, 200, 200, "Input test") { FixedFrameSeconds = WindowSteps.Frame };
        var recorder = new SceneObject("recorder").AddComponent<TouchRecorder>();
        Assert.True(RunUntil(host, () => Rl.Raylib.IsWindowFocused()), "the window never had the focus");
        var x11 = XOpenDisplay(0);
        Assert.NotEqual(0, x11);
        try
        {
            uint a = XKeysymToKeycode(x11, 0x61); // the 'a' key
            XTestFakeKeyEvent(x11, a, 1, 0);
            XTestFakeKeyEvent(x11, a, 0, 0);
            XSync(x11, 0);
        }
        finally
        {
            XCloseDisplay(x11);
        }
        // The X server delivers in its own time: on a loaded machine that can take more than a few frames.
        Assert.True(RunUntil(host, () => recorder.Keys.Count >= 2), $"{recorder.Keys.Count} of the two key edges arrived");
        Assert.Equal([(Key.A, true), (Key.A, false)], recorder.Keys.Select(k => (k.Key, k.Pressed)));
        Assert.True(recorder.Keys[0].Time <= recorder.Keys[1].Time);
        Assert.Equal([(true, true)], recorder.AEdges);
    }

    [WindowFact]
    public void A_click_pressed_and_released_between_two_polls_gives_began_and_ended_in_one_frame()
    {
        using var host = new WindowHost(new EngineOptions { DataPath = _dataDir }, 200, 200, "Input test") { FixedFrameSeconds = WindowSteps.Frame };
        var recorder = new SceneObject("recorder").AddComponent<TouchRecorder>();
        Assert.True(RunUntil(host, () => Rl.Raylib.IsWindowFocused()), "the window never had the focus");
        var at = Rl.Raylib.GetWindowPosition();
        var x11 = XOpenDisplay(0);
        Assert.NotEqual(0, x11);
        try
        {
            XTestFakeMotionEvent(x11, -1, (int)at.X + 50, (int)at.Y + 60, 0);
            XSync(x11, 0);
            // The pointer has reached the window before the click, so the click's touches are the next ones seen.
            Assert.True(RunUntil(host, () => Rl.Raylib.GetMousePosition() is { X: 50, Y: 60 }), "the pointer did not reach the window");
            // Both edges reach the window before its next poll: a sampled button would never be seen down.
            XTestFakeButtonEvent(x11, 1, 1, 0);
            XTestFakeButtonEvent(x11, 1, 0, 0);
            XSync(x11, 0);
        }
        finally
        {
            XCloseDisplay(x11);
        }
        int before = recorder.Seen.Count;
        int frame = -1;
        Assert.True(RunUntil(host, () =>
        {
            frame = Clock.FrameCount;
            return recorder.Seen.Count > before;
        }), "the click never arrived");
        var got = recorder.Seen.Skip(before).ToList();
        Assert.Equal([TouchPhase.Began, TouchPhase.Ended], got.Select(t => t.Phase));
        Assert.All(got, t => Assert.Equal(50f, t.Position.X, 1f));
        Assert.True(got[0].Time <= got[1].Time && got[1].Time <= host.RealtimeSeconds);
        Assert.True(frame > 0);
    }

    // Runs frames until the window system's events have brought the state about; the bound (a minute of frames at the
    // window's pace) only guards against a hang, since the X server delivers in its own time.
    private static bool RunUntil(WindowHost host, Func<bool> condition, int maxFrames = 3600)
    {
        for (var i = 0; i < maxFrames && !condition(); i++)
            host.RunFrame();
        return condition();
    }

    public void Dispose()
    {
        if (Directory.Exists(_dataDir))
            Directory.Delete(_dataDir, recursive: true);
    }

    [DllImport("libX11.so.6")]
    private static extern nint XOpenDisplay(nint name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);

    [DllImport("libX11.so.6")]
    private static extern int XSync(nint display, int discard);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeButtonEvent(nint display, uint button, int isPress, ulong delay);

    [DllImport("libX11.so.6")]
    private static extern byte XKeysymToKeycode(nint display, ulong keysym);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeKeyEvent(nint display, uint keycode, int isPress, ulong delay);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeMotionEvent(nint display, int screen, int x, int y, ulong delay);
}
