using Zephyrdune.Engine;
using Zephyrdune.Engine.Tests.Hosting;
using Zephyrdune.Game.Screens.Menu;
using Zephyrdune.Game.Sdk.Promo;
using Zephyrdune.Game.Tests.App;
using Zephyrdune.Game.Tests.Support;
using Zephyrdune.Engine.UI;
using Zephyrdune.Engine.UI.Text;
using Zephyrdune.Game.UI.Theme;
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

    /// <summary>A player on the song list picks German, then Japanese, in the settings' language list and comes back: the
    /// slot's invitation and game name are drawn in full inside the slot, in glyphs the fonts have.</summary>
    [WindowFact]
    public void After_a_change_of_language_the_slot_draws_its_texts_inside_it()
    {
        using var window = OpenWindowAtSongList(out var touch);
        Assert.True(Frames(window, () => TouchDriver.IsShown("CrossPromoSlot")), "no promotion slot");
        var slot = TouchDriver.Find("CrossPromoSlot")!;
        foreach (var code in new[] { "DE", "JA" })
        {
            Assert.True(touch.TapWhenShown("SettingsButton"), "no settings button");
            Assert.True(Frames(window, () => EngineLoop.FindObjectOfType<SettingView>() is { } s && s.IsActive() && Views.IsReady()), "no settings");
            touch.Tap("LanguageButton");
            Assert.True(Frames(window, () => TouchDriver.IsTappable(code) && Views.IsReady()), "no " + code + " in the language list");
            touch.Tap(code);
            Assert.True(Frames(window, () => Hub.GetLanguageName() == code && EngineLoop.FindObjectOfType<LanguagesView>() is null && Views.IsReady()), code + " was not taken");
            touch.Tap("SettingsClose");
            Assert.True(Frames(window, () => EngineLoop.FindObjectOfType<SettingView>() is null && Views.IsReady() && TouchDriver.IsShown("CrossPromoSlot")),
                "the song list did not come back");
            Settle(window, 12);
            Shot(window, "promo-slot-" + code.ToLowerInvariant());
            AssertTextsInside(slot, code);
        }
        // The longer languages' texts too, each as the slot shows it after the switch.
        for (int id = 0; id < Hub.GetNumLanguages(); id++)
        {
            Hub.LoadLanguage(id);
            window.RunFrame();
            AssertTextsInside(slot, Hub.GetLanguageName());
        }
    }

    private static void AssertTextsInside(SceneObject slot, string code)
    {
        var box = ((RectTransform)slot.Transform).GetScreenRect();
        foreach (var label in slot.GetComponentsInChildren<Label>().Where(l => l.Text.Length > 0))
        {
            var rect = label.RectTransform.GetScreenRect();
            Assert.True((label.WordWrap || label.PreferredWidth <= label.RectTransform.Rect.Width + 0.5f) && label.PreferredHeight <= label.RectTransform.Rect.Height + 0.5f,
                $"{code}: \"{label.Text}\" ({label.PreferredWidth:0} × {label.PreferredHeight:0}) overflows its {label.RectTransform.Rect.Width:0} × {label.RectTransform.Rect.Height:0} box");
            Assert.True(rect.X >= box.X && rect.Y >= box.Y && rect.X + rect.Width <= box.X + box.Width + 0.5f && rect.Y + rect.Height <= box.Y + box.Height + 0.5f,
                $"{code}: the box of \"{label.Text}\" runs past the slot");
            var face = label.Font ?? TypeScale.Regular;
            Assert.All(label.Text.EnumerateRunes().Where(r => !System.Text.Rune.IsWhiteSpace(r)), r => Assert.True(face.CanDraw(r.Value), $"{code}: no glyph for U+{r.Value:X4}"));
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
