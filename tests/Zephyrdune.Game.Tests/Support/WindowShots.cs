using Zephyrdune.Engine;
using Zephyrdune.Engine.Tests.Hosting;

namespace Zephyrdune.Game.Tests.Support;

/// <summary>What the window tests share: frames run until a condition holds, screenshots kept where
/// ZEPHYRDUNE_SCREENSHOTS names a folder, and the pixel checks made on them.</summary>
public static class WindowShots
{
    /// <summary>Runs window frames until <paramref name="condition"/> holds; false once <paramref name="seconds"/> pass.</summary>
    public static bool Frames(WindowHost window, Func<bool> condition, double seconds = 60)
    {
        // A real window presents at the display's pace, so only a wall-clock bound keeps a stuck test from hanging.
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
                return false;
            window.RunFrame();
        }
        return true;
    }

    /// <summary>Runs that many window frames, so animations and layouts settle before a shot.</summary>
    public static void Settle(WindowHost window, int frames = 20)
    {
        for (var i = 0; i < frames; i++)
            window.RunFrame();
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
