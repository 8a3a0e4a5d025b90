/*
 * Launches the game in a window, signs in as a guest and walks through the song list, the Kestrel
 * mode, a tab slide and the settings in one long test. Each stop waits for a game condition, lets
 * the window settle, captures a frame and compares single pixels with palette colours. Pixel
 * positions come from the current centres of named controls, so the captures must follow the
 * waits. The slide is the exception: it is captured while still moving, without settling.
 */
using Zephyrdune.Engine;
using Zephyrdune.Engine.Tests.Hosting;
using Zephyrdune.Game.App;
using Zephyrdune.Game.Screens.Menu;
using Zephyrdune.Game.Tests.App;
using Zephyrdune.Game.Tests.Support;
using Zephyrdune.Game.UI.Theme;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Game.Tests.Screens.Menu;

/// <summary>The home screens in the real window: the song list with both bars, a tab slide and the settings, each
/// checked for the theme's colours where they should show. Set ZEPHYRDUNE_SCREENSHOTS to a folder to keep the PNGs.</summary>
public sealed class HomeWindowTests(TestDisplay display) : GameTest, IClassFixture<TestDisplay>
{
    /// <summary>
    /// xUnit creates one TestDisplay for the class and passes it to the constructor before the test
    /// runs.
    /// </summary>
    public TestDisplay Display { get; } = display;

    [WindowFact]
    public void The_song_list_the_bars_a_tab_and_the_settings_show_in_the_theme()
    {
        using var window = LaunchInWindow(out var player);
        bool Frames(Func<bool> condition, double seconds = 60) => WindowShots.Frames(window, condition, seconds);
        var touch = player.Touch;
        player.SignInAsGuest();
        Assert.True(Frames(() => Views.GetActiveView<SongsView>(UILayer.FOREGROUND) is not null && Hub.IsUserReady()
            && BottomBarView.Instance is not null && TouchDriver.IsShown("Song_Glasswing") && Views.IsReady()));
        WindowShots.Settle(window);

        // The samples below are fixed pixel offsets from control centres. Moving or resizing a
        // control can make its sample miss the fill colour although the theme is unchanged.
        var songs = Shot(window, "songs");
        var row = TouchDriver.CentreOf("Song_Glasswing");
        AssertNear(Palette.Surface, songs.GetPixel((int)row.X, (int)row.Y + 5));
        var library = TouchDriver.CentreOf("Tab_LIBRARY");
        AssertNear(Palette.Primary, songs.GetPixel((int)library.X + 30, (int)library.Y), "library " + library + " row " + row);
        var gem = TouchDriver.CentreOf("GemBalance");
        AssertNear(Palette.Surface, songs.GetPixel((int)gem.X + 10, (int)gem.Y + 10));
        var mode = TouchDriver.CentreOf("SkyvaultModeButton");
        AssertNear(Palette.Primary, songs.GetPixel((int)mode.X - 60, (int)mode.Y + 15));

        touch.Tap("KestrelModeButton");
        Assert.True(Frames(() => TouchDriver.IsShown("Song_Emberline")));
        WindowShots.Settle(window);
        var kestrel = Shot(window, "songs-kestrel");
        var ks = TouchDriver.CentreOf("KestrelModeButton");
        AssertNear(Palette.Primary, kestrel.GetPixel((int)ks.X + 60, (int)ks.Y + 15));

        // The slide runs on the game clock: the fixed-length frames catch it part-way even when the machine is slow.
        touch.Tap("Tab_SHOP");
        // Waits for the slide to start before looking for movement; otherwise the next wait could
        // end at once on its last alternative, because no slide is running yet.
        Assert.True(Frames(() => BottomBarView.Instance is { isChangingMode: true }));
        // Caught part-way: the list has begun to slide out to the right and the slide still runs.
        Assert.True(Frames(() => !TouchDriver.IsShown("SongsScroll") || TouchDriver.CentreOf("SongsScroll").X > 270 || !BottomBarView.Instance!.isChangingMode));
        // The frame is captured before the flag is checked, so a flag that is still set proves the
        // picture was taken during the slide. The wait above also ends when the slide is over,
        // which makes a missed slide fail here with a clear message instead of timing out.
        var slide = Shot(window, "tab-slide");
        Assert.True(BottomBarView.Instance!.isChangingMode, "the slide ended before the list moved");
        var list = TouchDriver.CentreOf("SongsScroll");
        Assert.True(list.X > 270, "the song list is not sliding out to the right");
        Assert.True(Frames(() => BottomBarView.Instance!.IsIdle() && Views.IsReady()));
        Assert.False(SongsView.Instance!.IsActive());
        touch.Tap("Tab_LIBRARY");
        Assert.True(Frames(() => BottomBarView.Instance!.IsIdle() && Views.GetActiveView(UILayer.FOREGROUND) is SongsView && Views.IsReady()));
        WindowShots.Settle(window);

        touch.Tap("SettingsButton");
        Assert.True(Frames(() => Views.GetActiveView<SettingView>(UILayer.FOREGROUND) is not null && Views.IsReady()));
        WindowShots.Settle(window);
        var settings = Shot(window, "settings");
        var title = TouchDriver.CentreOf("Title");
        AssertNear(Palette.Surface, settings.GetPixel((int)title.X - 150, (int)title.Y));
        var link = TouchDriver.CentreOf("LinkButton");
        AssertNear(Palette.Primary, settings.GetPixel((int)link.X - 120, (int)link.Y + 10));
        Assert.True(Distinct(settings) > 50, "the settings are nearly flat");
    }

    /// <summary>
    /// Returns the current frame for pixel checks. A PNG is also written when the variable holds a
    /// non-empty folder name; the pattern rejects both null and an empty string.
    /// </summary>
    private static Texture2D Shot(WindowHost window, string name)
    {
        if (Environment.GetEnvironmentVariable("ZEPHYRDUNE_SCREENSHOTS") is { Length: > 0 } folder)
        {
            Directory.CreateDirectory(folder);
            window.SaveScreenshot(Path.Combine(folder, name + ".png"));
        }
        return window.CaptureFrame();
    }

    /// <summary>
    /// Compares by the largest difference of the red, green and blue channels and ignores alpha. A
    /// channel of 0.50 against 0.59 passes with 0.09, while 0.50 against 0.65 fails even if the
    /// other two channels match exactly.
    /// </summary>
    private static void AssertNear(Color expected, Color actual, string where = "")
    {
        float d = MathF.Max(MathF.Abs(expected.R - actual.R), MathF.Max(MathF.Abs(expected.G - actual.G), MathF.Abs(expected.B - actual.B)));
        Assert.True(d < 0.1f, $"expected about {expected}, found {actual} {where}");
    }

    /// <summary>
    /// Counts the different colours in a sample of the frame, as a guard against a blank or flat
    /// picture. The step of 4 * 7 bytes visits every seventh four-byte pixel, and the first three
    /// bytes are packed into one key: 1, 2, 3 becomes 0x010203. The fourth byte is left out.
    /// </summary>
    private static int Distinct(Texture2D frame)
    {
        var seen = new HashSet<int>();
        var p = frame.Pixels;
        for (int i = 0; i < p.Length; i += 4 * 7)
            seen.Add(p[i] << 16 | p[i + 1] << 8 | p[i + 2]);
        return seen.Count;
    }
}
