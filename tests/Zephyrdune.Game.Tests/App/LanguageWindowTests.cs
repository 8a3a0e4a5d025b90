using System.Numerics;
using Zephyrdune.Engine;
using Zephyrdune.Engine.Tests.Hosting;
using Zephyrdune.Engine.UI;
using Zephyrdune.Engine.UI.Text;
using Zephyrdune.Game.Gameplay.Result;
using Zephyrdune.Game.Screens.Menu;
using Zephyrdune.Game.Sdk;
using Zephyrdune.Game.Tests.Support;
using Zephyrdune.Game.UI.Views;
using Boot = Zephyrdune.Game.App.Boot;
using GameApplication = Zephyrdune.Game.App.GameApplication;
using SkyGame = Zephyrdune.Game.Gameplay.Skyvault.Game;

using static Zephyrdune.Game.Tests.Support.WindowShots;

namespace Zephyrdune.Game.Tests.App;

/// <summary>The booted game in a real window in Japanese, Arabic and Russian: the song list, the settings and the result
/// screen of a played song, each checked for texts that overflow their box and for characters no font draws. Set
/// ZEPHYRDUNE_SCREENSHOTS to a folder to keep the PNGs (named after the language).</summary>
public sealed class LanguageWindowTests(TestDisplay display) : GameTest, IClassFixture<TestDisplay>
{
    public TestDisplay Display { get; } = display;

    public override void Dispose()
    {
        Zephyrdune.Game.App.ScreenPresence.ResultViewOpen = false;
        base.Dispose();
    }

    [WindowFact]
    public void German_screens_fit_their_texts_and_draw_every_glyph() => ShowIn("DE", "Einstellungen", "Start");

    [WindowFact]
    public void Japanese_screens_fit_their_texts_and_draw_every_glyph() => ShowIn("JA", "設定", "ホーム");

    [WindowFact]
    public void Arabic_screens_fit_their_texts_and_draw_every_glyph() =>
        ShowIn("AR", Zephyrdune.Game.UI.Localization.ArabicShaper.Shape("الإعدادات"), Zephyrdune.Game.UI.Localization.ArabicShaper.Shape("الرئيسية"));

    [WindowFact]
    public void Russian_screens_fit_their_texts_and_draw_every_glyph() => ShowIn("RU", "Настройки", "Домой");

    private void ShowIn(string code, string settingsTitle, string home)
    {
        Host.Dispose();
        using var window = new WindowHost(new EngineOptions { DataPath = DataPath, StreamingAssetsPath = StreamingPath });
        bool Frames(Func<bool> condition, double seconds = 60) => WindowShots.Frames(window, condition, seconds);
        var touch = new TouchDriver(window, c => Frames(c));
        Launch();
        Assert.True(Frames(() => TouchDriver.IsShown("GuestButton")), "no login screen");
        // As the language screen does: the texts change at once, and the choice is kept.
        Hub.LoadLanguage(code);
        Assert.Equal(code, OfflineData.GetString(GameApplication.LanguagePrefKey));
        WindowShots.Settle(window, 5);
        Shot(window, "lang-" + code + "-login");
        touch.Tap("GuestButton");
        Assert.True(Frames(() => Views.GetActiveView<SongsView>(UILayer.FOREGROUND) is not null && Hub.IsUserReady() && Boot.Instance!.IsBootLoaded
            && TouchDriver.IsShown("Song_Glasswing") && Views.IsReady() && !Hub.IsLockingPlay()), "no song list");
        WindowShots.Settle(window, 30);
        Shot(window, "lang-" + code + "-song-list");
        AssertTextsFit(Views.GetActiveView<SongsView>(UILayer.FOREGROUND)!.SceneObject, code);

        touch.Tap("SettingsButton");
        Assert.True(Frames(() => EngineLoop.FindObjectOfType<SettingView>() is { } s && s.IsActive() && Views.IsReady()), "no settings");
        WindowShots.Settle(window, 30);
        Shot(window, "lang-" + code + "-settings");
        var settings = EngineLoop.FindObjectOfType<SettingView>()!;
        Assert.Equal(settingsTitle, settings.SceneObject.GetComponentsInChildren<Label>().First(l => l.SceneObject.Name == "Title").Text);
        AssertTextsFit(settings.SceneObject, code);
        touch.Tap("SettingsClose");
        Assert.True(Frames(() => EngineLoop.FindObjectOfType<SettingView>() is null && Views.IsReady()), "the settings did not close");

        touch.Tap("Song_Glasswing");
        Assert.True(Frames(() => EngineLoop.FindObjectOfType<SkyGame>() is { state: SkyGame.STATE.TAP_TO_PLAY }), "the run did not start");
        var game = EngineLoop.FindObjectOfType<SkyGame>()!;
        WindowShots.Settle(window, 10);
        // With the ad banner's strip taken, the hint still reads on its pill below the start tile.
        Tests.Gameplay.Skyvault.SkyvaultWindowTests.AssertTapHintReadable(Shot(window, "lang-" + code + "-run"));
        var steered = new SteeredWindowRun(window, game);
        Assert.True(steered.Hop(2), "no hops");
        Assert.True(steered.ToResult(), "no result");
        var result = EngineLoop.FindObjectOfType<ResultView>()!;
        Assert.True(Frames(() => result.step == ResultView.Step.NEXT && Views.IsReady(), 60), "no next panel");
        WindowShots.Settle(window, 15);
        Shot(window, "lang-" + code + "-result");
        Assert.Equal(home, TouchDriver.Find("HomeButton")!.GetComponentInChildren<Label>()!.Text);
        AssertTextsFit(result.SceneObject, code);
        // With the ad banner's strip taken, the bands still stand apart and the long next-song caption clears the badge.
        Tests.Gameplay.Result.ResultLayoutWindowTests.AssertBandsApart();
    }

    /// <summary>Every shown label's text fits its box (one line within its width, wrapped text within its height) and has
    /// a glyph for every character in some font of its chain. A right-to-left text must not wrap by itself: the shaper puts
    /// each of its lines in visual order, so a wrap made afterwards would stack the lines in reverse.</summary>
    private static void AssertTextsFit(SceneObject root, string code)
    {
        var faults = new List<string>();
        foreach (var label in root.GetComponentsInChildren<Label>())
        {
            if (!label.SceneObject.ActiveInHierarchy || string.IsNullOrWhiteSpace(label.Text))
                continue;
            var rect = label.RectTransform.Rect;
            var name = label.SceneObject.Name + " \"" + label.Text + "\"";
            if (!label.WordWrap && label.PreferredWidth > rect.Width + 1f)
                faults.Add(name + " is " + label.PreferredWidth + " wide in " + rect.Width);
            if (label.PreferredHeight > rect.Height + 1f && label.LineCount > 1)
                faults.Add(name + " is " + label.PreferredHeight + " high in " + rect.Height);
            if (label.LineCount > label.Text.Split(' ', '\n').Length)
                faults.Add(name + " breaks a word over " + label.LineCount + " lines");
            if (GameApplication.IsRightToLeft(code) && label.LineCount > label.Text.Count(c => c == '\n') + 1)
                faults.Add(name + " wraps into " + label.LineCount + " lines");
            if (GameApplication.IsRightToLeft(code) && label.Text.Any(c => c is >= '\u064B' and <= '\u0652'))
                faults.Add(name + " has a vowel mark, which the renderer cannot place");
            var font = label.Font ?? LanguageFonts.Default;
            foreach (var rune in StripTags(label.Text).EnumerateRunes())
            {
                if (!System.Text.Rune.IsWhiteSpace(rune) && !font.CanDraw(rune.Value))
                    faults.Add(name + " has no glyph for U+" + rune.Value.ToString("X4", System.Globalization.CultureInfo.InvariantCulture));
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    private static string StripTags(string text) => System.Text.RegularExpressions.Regex.Replace(text, "<[^>]*>", "");
}
