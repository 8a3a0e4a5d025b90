/*
 * Opens a real 200 by 200 window and judges it by the pixels of captured frames, the saved file,
 * the application events and the clocks. A drawing test registers a FrameSource with EngineLoop,
 * runs a frame and only then captures it. The source's callback runs again in later frames, so a
 * local it captures, or a texture it draws, can be changed between frames to change the picture.
 * Each test opens its own host and closes it before Dispose removes the data folder.
 */
using System.Numerics;

namespace Zephyrdune.Engine.Tests.Hosting;

public sealed class WindowHostTests(TestDisplay display) : IClassFixture<TestDisplay>, IDisposable
{
    /// <summary>
    /// Its red of 0.2 lies below both ink thresholds used here (0.3 and 0.5), so bare background is
    /// not counted as text.
    /// </summary>
    private static readonly Color Background = new(0.2f, 0.2f, 0.2f);
    /// <summary>
    /// The test framework makes a new instance for each test, so the random name gives each one a
    /// data folder of its own.
    /// </summary>
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "zephyrdune-window-" + Guid.NewGuid().ToString("N"));

    public TestDisplay Display { get; } = display;

    [WindowFact]
    public void Draws_shapes_clips_textures_and_text_where_the_commands_say()
    {
        using var host = OpenHost();
        var texture = Texture2D.Solid(4, 4, Color.Blue);
        float textWidth = TextMetrics.MeasureWidth("Hello", 24f);
        EngineLoop.AddDrawSource(new FrameSource(list =>
        {
            list.FillRect(new Rect(0, 0, 200, 200), Background);
            list.FillRect(new Rect(10, 10, 40, 40), Color.Red);
            // A square turned 45 degrees about its centre: a diamond reaching above its unturned top edge.
            list.FillRect(new Rect(100, 10, 40, 40), Color.Green, 45f, new Vector2(20, 20));
            list.Texture(texture, new Rect(60, 10, 30, 30), Color.White);
            // The frame is checked on its left edge at (151,80), and its middle at (170,80) must
            // stay background.
            list.OutlineRect(new Rect(150, 60, 40, 40), 2f, Color.White);
            list.PushClip(new Rect(0, 60, 35, 60));
            list.PushClip(new Rect(10, 70, 100, 30)); // nested: only the overlap (10,70)-(35,100) shows
            // Larger than either clip, so what shows is decided by the clips alone: (20,65) is
            // inside the outer clip but above the inner one and must stay background.
            list.FillRect(new Rect(0, 0, 200, 200), Color.Yellow);
            list.PopClip();
            // Proves that PopClip restores the outer clip rather than none: the bar is 200 wide,
            // yet (100,115) stays background because that clip ends at x = 35.
            list.FillRect(new Rect(0, 110, 200, 10), Color.White); // back under the outer clip only
            list.PopClip();
            list.Line(new Vector2(150, 150), new Vector2(190, 190), 3f, new Color(0, 1, 1));
            list.Text("Hello", new Vector2(10, 150), 24f, Color.White);
        }));

        host.RunFrame();
        var frame = host.CaptureFrame();

        Assert.Equal((200, 200), (frame.Width, frame.Height));
        // For the diamond: its centre is (120,30) and its half diagonal 20 * 1.414 = 28.3, so its
        // tip is near y = 1.7 and (120,5) is inside. The point (102,12) is 18 away on both axes,
        // 36 in sum, which is more than 28.3 and so outside.
        var expected = new (int X, int Y, Color Color)[]
        {
            (5, 5, Background),
            (30, 30, Color.Red),
            (120, 30, Color.Green),
            (120, 5, Color.Green),      // inside the diamond, above the unturned square
            (102, 12, Background),      // corner of the unturned square, outside the diamond
            (75, 25, Color.Blue),
            (151, 80, Color.White),
            (170, 80, Background),
            (20, 80, Color.Yellow),
            (50, 80, Background),       // inside the inner clip, outside the outer one
            (20, 65, Background),
            (20, 115, Color.White),
            (100, 115, Background),
            (170, 170, new Color(0, 1, 1)),
        };
        foreach (var (x, y, color) in expected)
            AssertPixel(frame, x, y, color);

        // The box ends where the diagonal line starts at x = 150. That line has no red, so it
        // would not count as ink anyway.
        var (inkLeft, inkRight) = InkColumns(frame, 0, 145, 150, 185);
        Assert.InRange(inkLeft, 10, 13);
        // The measured run ends where the drawn one does (the last glyph's side bearing aside).
        Assert.InRange(inkRight, 10 + textWidth - 3.5f, 10 + textWidth + 1);

        // A changed texture is uploaded again.
        texture.SetPixel(0, 0, Color.Red);
        // Covers the red pixel too, so the whole texture has one colour and the sampled point, the
        // middle of the drawn 30 by 30 square, does not depend on filtering.
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
                texture.SetPixel(x, y, new Color(1, 0, 1));
        // The source goes on drawing the same texture object, so the sampled pixel can change only
        // if the new content reaches the window.
        texture.Apply();
        host.RunFrame();
        AssertPixel(host.CaptureFrame(), 75, 25, new Color(1, 0, 1));
    }

    [WindowFact]
    public void Turned_text_is_drawn_along_its_turned_baseline()
    {
        using var host = OpenHost();
        EngineLoop.AddDrawSource(new FrameSource(list =>
        {
            list.FillRect(new Rect(0, 0, 200, 200), Background);
            // A quarter turn clockwise about (100, 20): the run goes down the window, its glyphs' tops face right.
            list.Text("HHHHHH", new Vector2(100, 20), 24f, Color.White, null, rotation: 90f);
        }));
        host.RunFrame();
        var frame = host.CaptureFrame();
        // The bounds start outside the frame on the wrong sides, so the first bright pixel sets
        // all four, and right stays -1 if there is none.
        int left = 200, right = -1, top = 200, bottom = -1;
        for (int y = 0; y < 200; y++)
            for (int x = 0; x < 200; x++)
                if (frame.GetPixel(x, y).R > 0.5f)
                {
                    (left, right) = (Math.Min(left, x), Math.Max(right, x));
                    (top, bottom) = (Math.Min(top, y), Math.Max(bottom, y));
                }
        Assert.True(right >= 0, "no text was drawn");
        // Measured as unturned text: turning must change the direction of the run, not its length.
        // The range below allows more on the short side, because ink leaves out the empty margins
        // at both ends of the run.
        float run = TextMetrics.MeasureWidth("HHHHHH", 24f);
        Assert.InRange(bottom - top, run - 8, run + 2);   // the run's length is vertical
        Assert.InRange(right - left, 8, 26);              // one glyph's height is horizontal
        Assert.InRange(right, 76, 100);                   // turned about its start: the glyphs lie left of x = 100
        Assert.InRange(top, 18, 26);
    }

    [WindowFact]
    public void East_asian_text_draws_real_glyphs_not_question_marks()
    {
        using var host = OpenHost();
        var latin = new Zephyrdune.Engine.UI.Text.FontAsset("latin", Zephyrdune.Engine.UI.Text.LanguageFonts.Default.Path);
        // The callback reads text and font when a frame is drawn, so both must be set before each
        // RunFrame.
        var text = "";
        string? font = null;
        EngineLoop.AddDrawSource(new FrameSource(list =>
        {
            list.FillRect(new Rect(0, 0, 200, 200), Background);
            list.Text(text, new Vector2(10, 10), 40f, Color.White, font);
        }));
        var ink = new Dictionary<string, int>();
        foreach (var sample in new[] { "歌名", "노래" })
        {
            // The font is chosen by the first character and then used for the whole sample, so it
            // has to hold the second one as well.
            font = latin.ResolvePath(sample[0]);
            text = sample;
            host.RunFrame();
            ink[sample] = Ink(host.CaptureFrame());
            text = "??"; // what a font without the glyphs draws
            host.RunFrame();
            ink[sample + "?"] = Ink(host.CaptureFrame());
            // Were the glyphs missing, both frames would show the same two question marks and the
            // ratio would be 1, so asking for more than twice the ink tells the cases apart.
            Assert.True(ink[sample] > 2 * ink[sample + "?"], $"ink {ink[sample]} for {sample} against {ink[sample + "?"]} for '??' in {font}");
        }

        static int Ink(Texture2D frame)
        {
            // The threshold of 0.3 is just above the background, so the soft edges of thin strokes
            // count too.
            int n = 0;
            for (int y = 0; y < 200; y++)
                for (int x = 0; x < 200; x++)
                    if (frame.GetPixel(x, y).R > 0.3f)
                        n++;
            return n;
        }
    }

    [WindowFact]
    public void Saves_the_last_frame_as_png()
    {
        using var host = OpenHost();
        // There is no frame to capture until one has run.
        Assert.Throws<InvalidOperationException>(() => host.CaptureFrame());
        EngineLoop.AddDrawSource(new FrameSource(list => list.FillRect(new Rect(0, 0, 200, 200), Color.Red)));
        host.RunFrame();

        // Nothing in the test creates the "shots" folder, so saving has to do it.
        var path = Path.Combine(_dataDir, "shots", "frame.png");
        host.SaveScreenshot(path);

        var bytes = File.ReadAllBytes(path);
        // The eight-byte signature that starts a PNG file.
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A }, bytes[..8]);
        // The picture must be the only file in the folder, so a temporary file left behind by the
        // save would fail here.
        Assert.Equal(["frame.png"], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
    }

    [WindowFact]
    public void Ending_the_run_pauses_before_quitting()
    {
        using var host = OpenHost();
        var events = new List<string>();
        Application.Paused += p => events.Add(p ? "pause" : "resume");
        Application.Quitting += () => events.Add("quit");

        // Nothing asks to quit in this test: reaching the frame limit ends the run, sets
        // QuitRequested and raises both events before Run returns.
        host.Run(maxFrames: 3);

        Assert.Equal(3, host.FramesRun);
        Assert.True(host.QuitRequested);
        Assert.Equal(["pause", "quit"], events);
    }

    [WindowFact]
    public void Fixed_frame_seconds_advance_the_game_clock_by_that_much_a_frame_whatever_the_real_clock_does()
    {
        using var host = OpenHost();
        host.RunFrame();
        host.FixedFrameSeconds = 0.25;
        // Both clocks are read after a first frame and before any fixed step, so the next two
        // frames account for the whole 2 * 0.25 = 0.5 seconds.
        var before = Clock.TimeAsDouble;
        var realBefore = Clock.RealtimeAsDouble;
        host.RunFrame();
        host.RunFrame();
        Assert.Equal(0.5, Clock.TimeAsDouble - before, 6);
        // The real-time clock keeps pace with the steps, so a wait on it (a splash's minimum) ends after as many frames on
        // a loaded machine as on an idle one.
        Assert.InRange(Clock.RealtimeAsDouble - realBefore, 0.5, 0.5 + 0.25);
        // The host's own real-time count must move by exactly one step a frame, while the check
        // through Clock above leaves room for up to one step more.
        var stepped = host.RealtimeSeconds;
        host.RunFrame();
        Assert.Equal(stepped + 0.25, host.RealtimeSeconds, 6);
        host.FixedFrameSeconds = null;
        host.RunFrame();
        Assert.True(host.RealtimeSeconds > 0);
    }

    private WindowHost OpenHost() => new(new EngineOptions { DataPath = _dataDir }, 200, 200, "Window test");

    private static void AssertPixel(Texture2D frame, int x, int y, Color expected)
    {
        // Compared as bytes with 3 steps of slack for rounding, alpha left out: the background's
        // 0.2 is 51, so 48 to 54 passes.
        var (er, eg, eb, _) = expected.ToBytes();
        var (r, g, b, _) = frame.GetPixel(x, y).ToBytes();
        bool close = Math.Abs(r - er) <= 3 && Math.Abs(g - eg) <= 3 && Math.Abs(b - eb) <= 3;
        Assert.True(close, $"pixel ({x},{y}) is ({r},{g},{b}), expected ({er},{eg},{eb})");
    }

    // First and last column with bright pixels in the box.
    private static (int Left, int Right) InkColumns(Texture2D frame, int x0, int y0, int x1, int y1)
    {
        // Goes column by column from the left. The first bright pixel settles a column, so the
        // inner loop stops there; left is set once, while right moves on to the last column with
        // ink. The x1 and y1 edges are not included.
        int left = -1, right = -1;
        for (int x = x0; x < x1; x++)
            for (int y = y0; y < y1; y++)
            {
                if (frame.GetPixel(x, y).R > 0.5f)
                {
                    if (left < 0)
                        left = x;
                    right = x;
                    break;
                }
            }
        Assert.True(left >= 0, "no text was drawn");
        return (left, right);
    }

    public void Dispose()
    {
        // A test that stores nothing may never have created the folder, and then there is nothing
        // to delete.
        try
        {
            Directory.Delete(_dataDir, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }
}
