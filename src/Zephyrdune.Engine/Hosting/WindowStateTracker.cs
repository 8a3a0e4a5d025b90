namespace Zephyrdune.Engine;

/// <summary>Turns a window's focus and minimised state into the application's focus and pause events.</summary>
/// <remarks>
/// Losing the focus or being minimised pauses, as a phone's app is paused when it leaves the screen; the application resumes
/// only when the window is both focused and shown again. Losing: focus, then pause. Regaining: resume, then focus.
/// </remarks>
public sealed class WindowStateTracker
{
    private bool _focused = true;
    private bool _minimized;

    /// <summary>True while the window has the focus.</summary>
    public bool Focused => _focused;

    /// <summary>Raises what changed since the last observation.</summary>
    public void Observe(bool focused, bool minimized)
    {
        bool wasPaused = !_focused || _minimized;
        bool paused = !focused || minimized;
        if (!focused && _focused)
        {
            _focused = false;
            EngineLoop.RaiseFocus(false);
        }
        _minimized = minimized;
        if (paused != wasPaused && paused != Application.IsPaused)
            EngineLoop.RaisePause(paused);
        if (focused && !_focused)
        {
            _focused = true;
            EngineLoop.RaiseFocus(true);
        }
    }
}
