using System.Numerics;

namespace Zephyrdune.Engine.Tests.Rendering;

/// <summary>Checks of a captured frame near the screen points where things stand.</summary>
public static class FramePixels
{
    public static bool Close(Color c, Color expected) =>
        MathF.Abs(c.R - expected.R) < 0.05f && MathF.Abs(c.G - expected.G) < 0.05f && MathF.Abs(c.B - expected.B) < 0.05f;

    /// <summary>Some pixel within <paramref name="radius"/> of the screen point passes the test.</summary>
    public static void AssertNear(Texture2D frame, Vector3 screen, int radius, Func<Color, bool> test, string what)
    {
        int cx = (int)MathF.Round(screen.X), cy = (int)MathF.Round(screen.Y);
        Color sample = default;
        for (int y = Math.Max(0, cy - radius); y <= Math.Min(frame.Height - 1, cy + radius); y++)
            for (int x = Math.Max(0, cx - radius); x <= Math.Min(frame.Width - 1, cx + radius); x++)
            {
                var c = frame.GetPixel(x, y);
                if (test(c))
                    return;
                sample = c;
            }
        Assert.Fail($"{what}: no matching pixel within {radius} of ({cx}, {cy}); one there is {sample}");
    }
}
