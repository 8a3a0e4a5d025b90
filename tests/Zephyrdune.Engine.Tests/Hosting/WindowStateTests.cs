/*
 * Feeds focus and minimise states to a HeadlessHost and checks which events come out, in what
 * order, and which preferences reach the disk. The host is made by a field initialiser, before the
 * constructor subscribes, so _events holds only what happens after that. SavesOnPause stores a
 * value in each hook without saving it itself, so finding the value in the file shows that the
 * host wrote it.
 */
namespace Zephyrdune.Engine.Tests.Hosting;

public sealed class WindowStateTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _events = new();

    public WindowStateTests()
    {
        Application.Paused += p => _events.Add(p ? "pause" : "resume");
        Application.FocusChanged += f => _events.Add(f ? "focus" : "blur");
    }

    public void Dispose() => _host.Dispose();

    /// <summary>Saves a preference when the application pauses, as the game's saved-on-pause state does.</summary>
    private sealed class SavesOnPause : Behaviour
    {
        protected override void OnApplicationPause(bool paused)
        {
            if (paused)
                Prefs.SetString("saved-on-pause", "yes");
        }

        protected override void OnApplicationQuit() => Prefs.SetString("saved-on-quit", "yes");
    }

    /// <summary>
    /// The window starts focused and shown, so (true, true) alone gives only a pause. In the last
    /// row focus returns while the window is still minimised: that gives "focus" at once, but
    /// "resume" waits for the window to be shown.
    /// </summary>
    public static TheoryData<(bool Focused, bool Minimized)[], string[]> Transitions => new()
    {
        { [(false, false)], ["blur", "pause"] },
        { [(false, false), (true, false)], ["blur", "pause", "resume", "focus"] },
        { [(true, true), (true, false)], ["pause", "resume"] },
        // Minimised while unfocused: one pause; shown but still unfocused: no resume yet.
        { [(false, false), (false, true), (false, false), (true, false)], ["blur", "pause", "resume", "focus"] },
        { [(false, true), (true, true), (true, false)], ["blur", "pause", "focus", "resume"] },
    };

    [Theory]
    [MemberData(nameof(Transitions))]
    public void Focus_loss_and_minimising_pause_and_only_a_focused_shown_window_resumes((bool Focused, bool Minimized)[] states, string[] expected)
    {
        foreach (var (focused, minimized) in states)
            _host.SetWindowState(focused, minimized);
        Assert.Equal(expected, _events);
    }

    [Fact]
    public void Losing_the_focus_saves_the_state_that_is_saved_on_pause()
    {
        new SceneObject("saver").AddComponent<SavesOnPause>();
        _host.RunFrame();
        // An ordinary frame writes no file, so the one read below comes from losing the focus.
        Assert.False(File.Exists(Prefs.FilePath));
        _host.SetWindowState(focused: false);
        Assert.True(Application.IsPaused);
        Assert.Contains("saved-on-pause", File.ReadAllText(Prefs.FilePath));
    }

    [Fact]
    public void Closing_saves_what_the_pause_and_quit_hooks_stored()
    {
        new SceneObject("saver").AddComponent<SavesOnPause>();
        _host.RunFrame();
        _host.Close();
        // Read before Dispose, so Close alone must have run both hooks and written their values.
        var saved = File.ReadAllText(Prefs.FilePath);
        Assert.Contains("saved-on-pause", saved);
        Assert.Contains("saved-on-quit", saved);
    }
}
