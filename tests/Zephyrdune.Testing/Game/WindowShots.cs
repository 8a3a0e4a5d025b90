using Zephyrdune.Engine;
using Zephyrdune.Engine.Tests.Hosting;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Game.Tests.Support;

/// <summary>What the window tests share: frames run on the game clock until a condition holds, screenshots kept where
/// ZEPHYRDUNE_SCREENSHOTS names a folder, and the pixel checks made on them.</summary>
public static class WindowShots
{
    /// <summary>The game-clock step of a window test's frames.</summary>
    public const double FrameSeconds = 1.0 / 60;

    /// <summary>Puts the window on the game clock: each frame moves the game (and the music, kept off the sound card) on by
    /// one fixed step, so a loaded machine runs the same frames more slowly instead of skipping through them.</summary>
    public static void UseGameClock(WindowHost window)
    {
        window.FixedFrameSeconds ??= FrameSeconds;
        AudioDevice.AllowHardware = false;
    }

    /// <summary>Runs window frames until <paramref name="condition"/> holds; false once <paramref name="seconds"/> of game
    /// clock (that many seconds' worth of fixed-step frames) pass without it.</summary>
    public static bool Frames(WindowHost window, Func<bool> condition, double seconds = 60)
    {
        UseGameClock(window);
        var step = window.FixedFrameSeconds!.Value;
        var frames = (long)Math.Ceiling(seconds / step);
        for (long i = 0; !condition(); i++)
        {
            if (i >= frames)
                return false;
            window.RunFrame();
        }
        return true;
    }

    /// <summary>Waits until the views have settled (no transition runs and no view request waits), then runs
    /// <paramref name="frames"/> fixed-step frames, so an animation started by that view is at the same moment of its
    /// course in every run.</summary>
    public static void Settle(WindowHost window, int frames = 20)
    {
        Assert.True(Frames(window, () => UIManager.Instance is not { } views || views.IsReady()), "the views did not settle");
        for (var i = 0; i < frames; i++)
            window.RunFrame();
    }

    /// <summary>Waits until <paramref name="settled"/> holds (the state a shot stands for), then runs
    /// <paramref name="frames"/> fixed-step frames as <see cref="Settle(WindowHost, int)"/> does.</summary>
    public static void Settle(WindowHost window, Func<bool> settled, int frames = 0, string? what = null)
    {
        Assert.True(Frames(window, settled), what ?? "the screen did not settle");
        Settle(window, frames);
    }

    /// <summary>The window's current frame, also saved as <paramref name="name"/>.png when a screenshot folder is set.</summary>
    public static Texture2D Shot(WindowHost window, string name) => WindowScreenshot.Take(window, name);

    public static void AssertNear(Color expected, Color actual)
    {
        float d = MathF.Max(MathF.Abs(expected.R - actual.R), MathF.Max(MathF.Abs(expected.G - actual.G), MathF.Abs(expected.B - actual.B)));
        Assert.True(d < 0.08f, $"expected about {expected}, found {actual}");
    }

    /// <summary>Distinct colours over a sample of the frame's pixels: a flat screen has few.</summary>
    public static int Distinct(Texture2D frame)
    {
        var seen = new HashSet<int>();
        var p = frame.Pixels;
        for (int i = 0; i < p.Length; i += 4 * 7)
            seen.Add(p[i] << 16 | p[i + 1] << 8 | p[i + 2]);
        return seen.Count;
    }
}
