using System.Diagnostics;
using Zephyrdune.Engine.Backend.Raylib;
using Rl = Raylib_cs;

namespace Zephyrdune.Engine;

/// <summary>Runs the frame loop in a desktop window on the real clock at the target frame rate, drawing with raylib.</summary>
/// <remarks>One window host at a time (the native library holds one window); create, run and dispose it on one thread.</remarks>
public sealed class WindowHost : IHost
{
    private static WindowHost? _open;

    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly RaylibRenderer _renderer = new();
    private readonly RaylibInput _input;
    private double _lastFrameAt;
    private double? _steppedRealtime;
    private bool _anyFrame;
    private bool _frameBegun;
    private readonly WindowStateTracker _windowState = new();
    private bool _quitRaised;
    private bool _disposed;

    /// <param name="options">Folders and platform; defaults to the per-user data folder.</param>
    /// <param name="width">Initial window width in pixels (portrait by default).</param>
    /// <param name="height">Initial window height in pixels.</param>
    /// <param name="title">The window title.</param>
    /// <exception cref="InvalidOperationException">No window could be opened (no display, no OpenGL), or another host's window is open.</exception>
    public WindowHost(EngineOptions? options = null, int width = 540, int height = 960, string title = "Zephyrdune")
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (_open is not null)
            throw new InvalidOperationException("A window host is already open; dispose it first.");
        Options = options ?? new EngineOptions();
        NativeHeap.KeepLargeBlocksMapped();
        using (var display = DisplayProbe.Hold(out var reason))
        {
            if (display is null)
                throw new InvalidOperationException(NoWindow(reason!));
            Rl.Raylib.SetTraceLogLevel(Rl.TraceLogLevel.Warning);
            Rl.Raylib.SetConfigFlags(Rl.ConfigFlags.ResizableWindow);
            Rl.Raylib.InitWindow(width, height, title);
        }
        if (!Rl.Raylib.IsWindowReady())
            throw new InvalidOperationException(NoWindow("the window system refused"));
        // The samples live in the renderer's own target, resolved into the back buffer or a capture's target, so a
        // screenshot is smoothed as the window is (the window's multisampling hint would reach the back buffer only).
        _renderer.Multisample = GlMultisampling.Decide(Options.Multisampling);
        _open = this;
        // Escape is the back key, not a way out.
        Rl.Raylib.SetExitKey(Rl.KeyboardKey.Null);
        Rl.Raylib.SetWindowMinSize(90, 160);
        BuiltInFont.SetMeasuredWidths(RaylibFonts.ReadBuiltInWidths());
        _input = new RaylibInput(() => RealtimeSeconds);

        ScreenWidth = width;
        ScreenHeight = height;
        EngineLoop.Reset(this, Options);
        Application.Clipboard = new RaylibClipboard();
        ApplyFrameRate(Application.TargetFrameRate);
        Application.TargetFrameRateChanged += ApplyFrameRate;
    }

    public EngineOptions Options { get; }

    /// <summary>Whether the frames are drawn with multisampled edges (as the setting decided for this renderer; a driver
    /// without multisampled targets draws without).</summary>
    public bool Multisampled => _renderer.Multisampled;

    /// <summary>What the GPU holds for the game right now: textures, 3D meshes and font sizes (for memory checks over long play).</summary>
    public (int Textures, int Meshes, int FontSizes) GpuResources => (_renderer.TextureCount, _renderer.MeshCount, _renderer.FontCount);

    /// <summary>Every texture the GPU holds for the game right now, with its bytes, and the meshes and font sizes.</summary>
    public GpuResourceUse GpuUse => _renderer.Use;

    public bool IsHeadless => false;

    public int ScreenWidth { get; private set; }

    public int ScreenHeight { get; private set; }

    /// <summary>Seconds since the window opened; while <see cref="FixedFrameSeconds"/> is set, the fixed steps taken since
    /// it was set are added to the moment it was set instead, so real-time waits (a splash's minimum) keep pace with the game
    /// as they do on the headless host.</summary>
    public double RealtimeSeconds => _steppedRealtime ?? _clock.Elapsed.TotalSeconds;

    public bool QuitRequested { get; private set; }

    /// <summary>Frames run so far.</summary>
    public int FramesRun { get; private set; }

    /// <summary>When true (the default), canvas commands that do not overlap are drawn grouped by texture; false draws them
    /// in list order (to compare the two).</summary>
    public bool BatchDrawing
    {
        get => _renderer.Batching;
        set => _renderer.Batching = value;
    }

    /// <summary>The commands of the last presented frame, valid until the next frame (benchmarks replay them).</summary>
    public DrawList? LastDrawList { get; private set; }

    /// <summary>When set, each frame advances the game (and <see cref="RealtimeSeconds"/>) by this many seconds whatever the
    /// real clock did, so a test's screenshot after N frames shows the same moment of an animation on a loaded machine as on
    /// an idle one.</summary>
    public double? FixedFrameSeconds { get; set; }

    /// <summary>Runs one frame, then waits for the target frame rate and gathers the window's events.</summary>
    public void RunFrame()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var now = _clock.Elapsed.TotalSeconds;
        var delta = FixedFrameSeconds ?? (_anyFrame ? now - _lastFrameAt : 1.0 / FrameRate(Application.TargetFrameRate));
        _steppedRealtime = FixedFrameSeconds is { } step ? (_steppedRealtime ?? now) + step : null;
        _lastFrameAt = now;
        _anyFrame = true;
        UpdateScreenSize();
        _frameBegun = false;
        try
        {
            EngineLoop.Tick((float)delta);
        }
        finally
        {
            if (!_frameBegun)
            {
                // Nothing presented this frame: keep showing the last one.
                Rl.Raylib.BeginDrawing();
                _renderer.Redraw();
            }
            Rl.Raylib.EndDrawing();
            FramesRun++;
            TrackWindowState();
        }
    }

    /// <summary>Runs frames until quit or the window closes (or <paramref name="maxFrames"/> when positive), then raises pause and quit.</summary>
    public void Run(int maxFrames = 0)
    {
        for (int i = 0; (maxFrames <= 0 || i < maxFrames) && !QuitRequested; i++)
            RunFrame();
        Close();
    }

    public void RequestQuit() => QuitRequested = true;

    /// <summary>What closing the window does: pause first (so state saved on pause is saved), then quit.</summary>
    public void Close()
    {
        if (!Application.IsPaused)
            EngineLoop.RaisePause(true);
        if (!_quitRaised)
        {
            _quitRaised = true;
            EngineLoop.RaiseQuit();
        }
        QuitRequested = true;
    }

    public void PollInput()
    {
        _input.Poll(_windowState.Focused);
        Input.ApplyQueued();
    }

    public void Present(DrawList list)
    {
        LastDrawList = list;
        if (!_frameBegun)
        {
            Rl.Raylib.BeginDrawing();
            _frameBegun = true;
        }
        _renderer.Render(list, ScreenWidth, ScreenHeight);
    }

    /// <summary>The last presented frame as RGBA pixels, top row first.</summary>
    /// <exception cref="InvalidOperationException">No frame was presented yet.</exception>
    public Texture2D CaptureFrame()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        return _renderer.Capture();
    }

    /// <summary>Saves the last presented frame as a PNG file (written atomically).</summary>
    /// <exception cref="InvalidOperationException">No frame was presented yet.</exception>
    public void SaveScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var png = RaylibRenderer.EncodePng(CaptureFrame());
        AtomicFile.WriteAllBytes(path, png);
    }

    private void UpdateScreenSize()
    {
        int w = Rl.Raylib.GetScreenWidth(), h = Rl.Raylib.GetScreenHeight();
        // A minimised window may report no size; keep drawing at the last one.
        if (w > 0 && h > 0)
        {
            ScreenWidth = w;
            ScreenHeight = h;
        }
    }

    // Focus loss and minimising both pause (see the tracker); closing pauses in Close.
    private void TrackWindowState()
    {
        if (Rl.Raylib.WindowShouldClose())
        {
            Close();
            return;
        }
        _windowState.Observe(Rl.Raylib.IsWindowFocused(), Rl.Raylib.IsWindowMinimized());
    }

    private static string NoWindow(string reason) =>
        $"Could not open a window: {reason}. On a machine without a display run under xvfb-run, or use the headless host.";

    private static int FrameRate(int target) => target > 0 ? target : 60;

    private static void ApplyFrameRate(int target) => Rl.Raylib.SetTargetFPS(FrameRate(target));

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        Application.TargetFrameRateChanged -= ApplyFrameRate;
        if (EngineLoop.Host == this)
            EngineLoop.Shutdown();
        _renderer.Dispose();
        WindowEvents.Uninstall();
        Rl.Raylib.CloseWindow();
        _open = null;
    }
}
