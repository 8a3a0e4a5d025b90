namespace Zephyrdune.Engine;

/// <summary>Runs the frame loop without a window or audio device, a fixed step per frame, for tests and servers.</summary>
public sealed class HeadlessHost : IHost
{
    private readonly float _step;
    private double _realtime;
    private bool _quitRaised;
    private readonly string? _ownedDataPath;
    private readonly WindowStateTracker _windowState = new();

    /// <param name="options">Folders and platform; defaults to a fresh temporary data folder.</param>
    /// <param name="frameStep">Seconds each frame advances (default 1/60).</param>
    public HeadlessHost(EngineOptions? options = null, float frameStep = 1f / 60f, int width = 540, int height = 960)
    {
        _step = frameStep;
        ScreenWidth = width;
        ScreenHeight = height;
        if (options is null)
        {
            _ownedDataPath = Path.Combine(Path.GetTempPath(), "zephyrdune-headless-" + Guid.NewGuid().ToString("N"));
            options = new EngineOptions { DataPath = _ownedDataPath };
        }
        Options = options;
        EngineLoop.Reset(this, Options);
    }

    public EngineOptions Options { get; }

    public bool IsHeadless => true;

    public int ScreenWidth { get; set; }

    public int ScreenHeight { get; set; }

    public double RealtimeSeconds => _realtime;

    public bool QuitRequested { get; private set; }

    /// <summary>The last frame's draw list (tests inspect it).</summary>
    public DrawList? LastDrawList { get; private set; }

    public void RunFrame() => RunFrame(_step);

    /// <summary>Runs one frame that took <paramref name="realSeconds"/> of real time (a stall, when longer than the step).</summary>
    public void RunFrame(float realSeconds)
    {
        // Code that runs between frames (a test body) may have swapped the context; frames always run under ours.
        MainThread.Enter();
        _realtime += realSeconds;
        EngineLoop.Tick(realSeconds);
    }

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames && !QuitRequested; i++)
            RunFrame();
    }

    /// <summary>Runs frames until the condition holds (checked before each frame); false when <paramref name="maxFrames"/> ran out.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
                return true;
            if (QuitRequested)
                return false;
            RunFrame();
        }
        return condition();
    }

    /// <summary>Runs frames until the task completes, so its continuations get their main-thread turns.</summary>
    public bool RunUntilCompleted(Task task, int maxFrames = 10_000) => RunUntil(() => task.IsCompleted, maxFrames);

    /// <summary>Runs frames until a quit is asked for or <paramref name="maxFrames"/> ran, then ends as a closing window does: pause, then quit.</summary>
    public void Run(int maxFrames = 0)
    {
        for (int i = 0; (maxFrames <= 0 || i < maxFrames) && !QuitRequested; i++)
            RunFrame();
        // What is saved at a pause must be saved when the run ends, as with the window.
        if (!Application.IsPaused)
            EngineLoop.RaisePause(true);
        RaiseQuitOnce();
    }

    public void RequestQuit() => QuitRequested = true;

    /// <summary>Simulates the window closing: pause first, then quit.</summary>
    public void Close()
    {
        EngineLoop.RaisePause(true);
        RaiseQuitOnce();
        QuitRequested = true;
    }

    private void RaiseQuitOnce()
    {
        if (_quitRaised)
            return;
        _quitRaised = true;
        EngineLoop.RaiseQuit();
    }

    /// <summary>Simulates the window's focus and minimised state changing, as a desktop user switching away would.</summary>
    public void SetWindowState(bool focused, bool minimized = false) => _windowState.Observe(focused, minimized);

    public void PollInput() => Input.ApplyQueued();

    public void Present(DrawList list) => LastDrawList = list;

    public void Dispose()
    {
        if (EngineLoop.Host == this)
            EngineLoop.Shutdown();
        // A data folder the host made up for itself is scratch: nothing outlives the host in it.
        if (_ownedDataPath is not null)
        {
            try
            {
                Directory.Delete(_ownedDataPath, recursive: true);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
    }
}
