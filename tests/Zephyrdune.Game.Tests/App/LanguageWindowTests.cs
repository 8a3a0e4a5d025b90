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
    public void German_screens_fit_their_texts_and_draw_every_glyph() => AssertShownIn("DE");

    [WindowFact]
    public void Japanese_screens_fit_their_texts_and_draw_every_glyph() => AssertShownIn("JA");

    [WindowFact]
    public void Arabic_screens_fit_their_texts_and_draw_every_glyph() => AssertShownIn("AR");

    [WindowFact]
    public void Russian_screens_fit_their_texts_and_draw_every_glyph() => AssertShownIn("RU");

    /// <summary>Each language with its settings title and its home button's caption.</summary>
    private static readonly (string Code, string SettingsTitle, string Home)[] Languages =
    [
        ("DE", "Einstellungen", "Start"),
        ("JA", "設定", "ホーム"),
        ("AR", Zephyrdune.Game.UI.Localization.ArabicShaper.Shape("الإعدادات"), Zephyrdune.Game.UI.Localization.ArabicShaper.Shape("الرئيسية")),
        ("RU", "Настройки", "Домой"),
    ];

    // What the one tour found wrong in each language ("" for nothing), made by the first of these tests to run.
    private static Dictionary<string, string>? _faults;

    private void AssertShownIn(string code)
    {
        _faults ??= Tour();
        Assert.True(_faults[code].Length == 0, _faults[code]);
    }

    /// <summary>One boot shows every language's screens: the login screen in each, then, signed in, each language chosen in
    /// turn on the song list as the language screen does, with its settings, a run's tap hint and a played song's result.</summary>
    private Dictionary<string, string> Tour()
    {
        var faults = Languages.ToDictionary(l => l.Code, _ => "");
        using var window = LaunchInWindow(out var player);
        bool Frames(Func<bool> condition, double seconds = 60) => WindowShots.Frames(window, condition, seconds);
        var touch = player.Touch;
        string? broken = null;
        bool Step(string code, Action step)
        {
            if (broken is not null)
            {
                faults[code] = $"not shown: the tour stopped in {broken}";
                return false;
            }
            try
            {
                step();
                return true;
            }
            catch (Exception e)
            {
                faults[code] = e.Message;
                broken = code;
                return false;
            }
        }

        player.WaitForLogin();
        foreach (var (code, _, _) in Languages)
        {
            Step(code, () =>
            {
                // As the language screen does: the texts change at once, and the choice is kept.
                Hub.LoadLanguage(code);
                Assert.Equal(code, OfflineData.GetString(GameApplication.LanguagePrefKey));
                WindowShots.Settle(window, 5);
                Shot(window, "lang-" + code + "-login");
            });
        }
        Step(Languages[^1].Code, player.SignInAsGuest);

        foreach (var (code, settingsTitle, home) in Languages)
        {
            Step(code, () =>
            {
                Hub.LoadLanguage(code);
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
                // The panel's rim stands below the top bar, which is drawn over the screens, and above the ad banner's strip.
                var panel = ((RectTransform)TouchDriver.Find("SettingsPanelRim")!.Transform).GetScreenRect();
                var bar = ((RectTransform)TouchDriver.Find("TopBar")!.Transform).GetScreenRect();
                Assert.True(panel.Y >= bar.Y + bar.Height && panel.Y + panel.Height <= Screen.Height, $"settings panel {panel} under the top bar {bar}");
                touch.Tap("SettingsClose");
                Assert.True(Frames(() => EngineLoop.FindObjectOfType<SettingView>() is null && Views.IsReady()), "the settings did not close");

                var game = player.StartSkyvault();
                WindowShots.Settle(window, 10);
                // With the ad banner's strip taken, the hint still reads on its pill below the start tile.
                Tests.Gameplay.Skyvault.SkyvaultWindowTests.AssertTapHintReadable(Shot(window, "lang-" + code + "-run"));
                player.PlayToWin(game);
                var result = player.WaitForResult();
                WindowShots.Settle(window, 15);
                Shot(window, "lang-" + code + "-result");
                Assert.Equal(home, TouchDriver.Find("HomeButton")!.GetComponentInChildren<Label>()!.Text);
                AssertTextsFit(result.SceneObject, code);
                // With the ad banner's strip taken, the bands still stand apart and the long next-song caption clears the badge.
                Tests.Gameplay.Result.ResultLayoutWindowTests.AssertBandsApart();
                player.GoHome();
            });
        }
        return faults;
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
