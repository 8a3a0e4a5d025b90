using Zephyrdune.Engine;
using Zephyrdune.Engine.Tests.Hosting;
using Zephyrdune.Game.Screens.Menu;
using Zephyrdune.Game.Sdk.Promo;
using Zephyrdune.Game.Tests.App;
using Zephyrdune.Game.Tests.Support;
using Zephyrdune.Game.UI.Views;
using static Zephyrdune.Game.Tests.Support.WindowShots;

namespace Zephyrdune.Game.Tests.Sdk.Promo;

/// <summary>The song list's promotion slot in a real window, first with an animated sheet, then with the video promotion.
/// Set ZEPHYRDUNE_SCREENSHOTS to a folder to keep the PNGs.</summary>
public sealed class PromoWindowTests(TestDisplay display) : GameTest, IClassFixture<TestDisplay>
{
    public TestDisplay Display { get; } = display;

    [WindowFact]
    public void The_slot_shows_a_moving_sheet_then_a_playing_video()
    {
        using var window = OpenWindowAtSongList(out _);
        Assert.True(Frames(window, () => TouchDriver.IsShown("CrossPromoSlot")), "no promotion slot");
        // The slot lies inside the list's clipping viewport.
        var button = Assert.IsType<MaskableCrossPromo>(TouchDriver.Find("CrossPromoSlot")!.GetComponent<CrossPromoButton>());
        Assert.False(button.showsVideo);
        Settle(window);
        var sheet = Shot(window, "promo-slot-sheet");
        var picture = TouchDriver.CentreOf("Picture");
        Settle(window, 3);
        var later = window.CaptureFrame();
        Assert.True(Distinct(sheet) > 50, "the song list is nearly flat");
        Assert.True(Changed(sheet, later, picture, 30) > 5, "the sheet does not move");

        // The next time the list comes to the top, the slot plays the video promotion.
        Assert.True(Frames(window, () => FlashCrossPromo.Instance is { IsFetching: false } flash && flash.HasPlayable()), "no video campaign");
        Views.GetActiveView<SongsView>(UILayer.FOREGROUND)!.UpdateCrossPromoBtn();
        Assert.True(button.showsVideo);
        Assert.True(Frames(window, () => button.videoPlayer is { IsPrepared: true }), "the video did not prepare");
        Settle(window, 12);
        var video = Shot(window, "promo-slot-video");
        Assert.True(button.videoPlayer!.ShowsPoster || button.videoPlayer.Frame > 0, "the video does not play");
        Assert.NotNull(button.image!.Texture);
        Assert.True(Distinct(video) > 50);
    }

    /// <summary>A player leaves the song list for another tab and comes back: on that turn the slot plays the video, or shows
    /// its poster where the video cannot be decoded (here: no ffmpeg on the process's path), and never an empty picture.</summary>
    [WindowTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void Coming_back_to_the_song_list_the_slot_shows_the_video_or_its_poster(bool ffmpeg)
    {
        if (ffmpeg && !PromoVideoDecoder.IsAvailable)
            return;
        var log = new MemoryLogSink();
        Log.AddSink(log);
        PromoVideoDecoder.ResetForTests();
        // Without ffmpeg: the programs are searched for on a path that lacks them, as on a machine without the package.
        if (!ffmpeg)
            PromoVideoDecoder.SearchPath = () => Path.Combine(DataPath, "no-programs-here");
        try
        {
            using var window = OpenWindowAtSongList(out var touch);
            Assert.True(Frames(window, () => TouchDriver.IsShown("CrossPromoSlot")), "no promotion slot");
            var button = TouchDriver.Find("CrossPromoSlot")!.GetComponent<CrossPromoButton>()!;
            Assert.True(Frames(window, () => FlashCrossPromo.Instance is { IsFetching: false } flash && flash.HasPlayable()), "no video campaign");

            // The slot takes turns between the sheets and the video each time the list comes back to the top: a look at the
            // settings and back.
            for (int visit = 0; visit < 2 && !button.showsVideo; visit++)
            {
                Assert.True(touch.TapWhenShown("SettingsButton"), "no settings button");
                Assert.True(Frames(window, () => EngineLoop.FindObjectOfType<SettingView>() is { } s && s.IsActive() && Views.IsReady()), "no settings");
                touch.Tap("SettingsClose");
                Assert.True(Frames(window, () => EngineLoop.FindObjectOfType<SettingView>() is null && Views.IsReady()), "the settings did not close");
            }
            Assert.True(button.showsVideo, "the slot did not take its video turn");
            Assert.True(Frames(window, () => button.image!.Texture is not null, 20), "the slot's picture stayed empty");
            var player = button.videoPlayer!;
            Assert.True(Frames(window, () => player.IsPrepared), "the video did not prepare");
            Settle(window, 12);
            var shot = Shot(window, ffmpeg ? "promo-slot-video-again" : "promo-slot-poster");
            Assert.Equal(!ffmpeg, player.ShowsPoster);
            Assert.NotNull(button.image!.Texture);
            var picture = TouchDriver.CentreOf("Picture");
            Assert.True(DistinctAround(shot, picture, 30) > 8, "the slot's picture is flat");
            var missing = log.Lines.Count(l => l.Message.Contains("ffmpeg is not installed", StringComparison.Ordinal));
            Assert.Equal(ffmpeg ? 0 : 1, missing);
        }
        finally
        {
            Log.RemoveSink(log);
            PromoVideoDecoder.ResetForTests();
        }
    }

    /// <summary>The video promotion's own screen, in German: the video plays in its panel above the game's name and the
    /// invitation, and a tap opens the game's store page.</summary>
    [WindowFact]
    public void The_video_screen_plays_the_first_campaign_and_a_tap_opens_its_game()
    {
        var opened = new List<string>();
        using var window = OpenWindowAtSongList(out var touch);
        Hub.LoadLanguage("DE");
        Application.UrlOpener = opened.Add;
        try
        {
            Assert.True(Frames(window, () => FlashCrossPromo.Instance is { IsFetching: false } flash && flash.HasPlayable()), "no video campaign");
            Views.PushView(FlashCrossPromoView.TemplatePath, UILayer.OVERLAY);
            Assert.True(Frames(window, () => EngineLoop.FindObjectOfType<FlashCrossPromoView>() is { videoPlayer.IsPrepared: true } && Views.IsReady()),
                "the video screen did not prepare");
            Settle(window, 12);
            var shot = Shot(window, "promo-flash-view-de");
            var video = TouchDriver.CentreOf("Video");
            Assert.True(DistinctAround(shot, video, 60) > 8, "the video is flat");
            // Both the screen's invitation and the slot's below it follow the change of language.
            var caption = GameTexts.Get("CROSS_PROMO_CAPTION");
            Assert.StartsWith("Tippe", caption);
            var captions = EngineLoop.FindObjectsOfType<Zephyrdune.Engine.UI.Text.Label>().Where(l => l.SceneObject.Name == "Caption").ToList();
            Assert.Equal(2, captions.Count);
            Assert.All(captions, l => Assert.Equal(caption, l.Text));
            touch.Tap("FlashPromoPanel");
            Assert.True(Frames(window, () => opened.Count == 1), "the tap opened nothing");
            Assert.StartsWith("market://details?id=", opened[0]);
        }
        finally
        {
            Application.UrlOpener = null;
        }
    }

    private static int DistinctAround(Texture2D frame, System.Numerics.Vector2 centre, int half)
    {
        var seen = new HashSet<Color>();
        for (int y = -half; y <= half; y += 2)
            for (int x = -half; x <= half; x += 2)
                seen.Add(frame.GetPixel((int)centre.X + x, (int)centre.Y + y));
        return seen.Count;
    }

    // Pixels that differ between two frames in a square around a point.
    private static int Changed(Texture2D a, Texture2D b, System.Numerics.Vector2 centre, int half)
    {
        int count = 0;
        for (int y = -half; y <= half; y++)
            for (int x = -half; x <= half; x++)
                count += a.GetPixel((int)centre.X + x, (int)centre.Y + y) != b.GetPixel((int)centre.X + x, (int)centre.Y + y) ? 1 : 0;
        return count;
    }
}
