namespace Zephyrdune.Engine;

/// <summary>What drives the frame loop: the window host or the headless host.</summary>
public interface IHost : IDisposable
{
    /// <summary>True when there is no window and no audio device.</summary>
    bool IsHeadless { get; }

    /// <summary>Screen size in pixels.</summary>
    int ScreenWidth { get; }

    int ScreenHeight { get; }

    /// <summary>Real seconds since the host started (the headless host's stepped clock).</summary>
    double RealtimeSeconds { get; }

    /// <summary>True once a quit was requested or the window closed.</summary>
    bool QuitRequested { get; }

    /// <summary>Runs one frame.</summary>
    void RunFrame();

    /// <summary>Runs frames until quit (or <paramref name="maxFrames"/> when positive), then raises quit.</summary>
    void Run(int maxFrames = 0);

    /// <summary>Asks the loop to stop after the current frame.</summary>
    void RequestQuit();

    /// <summary>Frame phase 1: moves this frame's input into <see cref="Input"/>.</summary>
    void PollInput();

    /// <summary>Frame phase 7: renders the frame's draw list.</summary>
    void Present(DrawList list);
}
