using Zephyrdune.Engine;
using Zephyrdune.Engine.UI.Text;
using Zephyrdune.Game.App;
using Zephyrdune.Game.Screens.Menu;
using Zephyrdune.Game.Sdk.Promo;
using Zephyrdune.Game.Tests.App;
using Zephyrdune.Game.Tests.Support;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Game.Tests.EndToEnd;

/// <summary>A player on the song list sees a promotion of another game and taps it: the store page opens.</summary>
public sealed class PromotionTests : GameTest
{
    private readonly List<string> _opened = [];

    public PromotionTests() => Application.UrlOpener = _opened.Add;

    public override void Dispose()
    {
        Application.UrlOpener = null;
        Engine.Templates.Clear();
        base.Dispose();
    }

    [Fact]
    public void The_song_list_shows_an_animated_promotion_and_a_tap_opens_its_store_page()
    {
        var road = new NewcomerRoad(Host, Touch, c => Until(c, 60));
        Launch();
        road.SignInAsGuest();
        Assert.True(Until(() => TouchDriver.IsShown("CrossPromoSlot")), "The song list shows no promotion.");
        var button = TouchDriver.Find("CrossPromoSlot")!.GetComponent<CrossPromoButton>()!;
        Assert.True(button.hasContent);
        Assert.NotNull(button.image!.Texture);
        Assert.NotEqual("", button.GameName!.Text);
        // The sheet plays: after a few frames another cell shows.
        var first = button.image.UvRect;
        Assert.True(Until(() => button.image.UvRect != first, 5), "The promotion does not animate.");

        var campaign = CrossPromo.Instance!.cpData[button.index].response!;
        Touch.Tap("CrossPromoSlot");
        Assert.Equal(["market://details?id=" + campaign.bundleId + "&referrer=campaign_id%253D" + campaign.campaignId], _opened);
    }

    /// <summary>A player on the song list goes to the settings, picks German in the language list and comes back: every text
    /// of the promotion slot is German; then Japanese, then English again.</summary>
    [Fact]
    public void The_promotion_slot_follows_each_change_of_language_made_in_the_settings()
    {
        var road = new NewcomerRoad(Host, Touch, c => Until(c, 60));
        Launch();
        road.SignInAsGuest();
        Assert.True(Until(() => TouchDriver.IsShown("CrossPromoSlot")), "The song list shows no promotion.");
        var slot = TouchDriver.Find("CrossPromoSlot")!;
        // The slot lies in the list's clipping viewport, so it is the masked kind of promotion button.
        Assert.IsType<MaskableCrossPromo>(slot.GetComponent<CrossPromoButton>());
        // The campaign's name comes from the feed, not from the language file.
        var keyed = KeyedLabels(slot, slot.GetComponent<CrossPromoButton>()!.GameName);

        foreach (var code in new[] { "DE", "JA", "EN" })
        {
            SwitchLanguageInSettings(code, tapCurrentFirst: code == "DE");
            var texts = LanguageFileTexts(code);
            Assert.True(Until(() => TouchDriver.IsShown("CrossPromoSlot")), "The promotion slot did not come back in " + code + ".");
            var button = slot.GetComponent<CrossPromoButton>()!;
            foreach (var (label, keys) in keyed)
                Assert.Contains(label.Text, keys.Select(k => texts[k]));
            var name = button.showsVideo ? FlashCrossPromo.Instance!.GetGameName(0) : CrossPromo.Instance!.GetGameName(button.index);
            Assert.Equal(name, button.GameName!.Text);
        }
    }

    /// <summary>The video promotion's own screen keeps its texts in the current language while it shows (nothing in the game
    /// opens it yet, so the change comes straight from the hub, as the language list makes it).</summary>
    [Fact]
    public void The_video_promotion_screen_follows_a_change_of_language_while_it_shows()
    {
        var road = new NewcomerRoad(Host, Touch, c => Until(c, 60));
        Launch();
        road.SignInAsGuest();
        Assert.True(Until(() => FlashCrossPromo.Instance is { IsFetching: false } flash && flash.HasCrossPromo()), "No video campaign.");
        Views.PushView(FlashCrossPromoView.TemplatePath, UILayer.OVERLAY);
        Assert.True(Until(() => Overlay<FlashCrossPromoView>() is not null && Views.IsReady() && TouchDriver.IsShown("FlashPromoPanel")), "The video screen did not open.");
        var view = Overlay<FlashCrossPromoView>()!;
        var keyed = KeyedLabels(view.SceneObject, view.gameName);
        foreach (var code in new[] { "JA", "DE", "EN" })
        {
            Hub.LoadLanguage(code);
            Host.RunFrame();
            var texts = LanguageFileTexts(code);
            foreach (var (label, keys) in keyed)
                Assert.Contains(label.Text, keys.Select(k => texts[k]));
            Assert.Equal(FlashCrossPromo.Instance!.GetGameName(0), view.gameName!.Text);
        }
    }

    // The settings' language list, as a player picks from it; a newcomer may first tap the language already chosen, which
    // leaves the list open.
    private void SwitchLanguageInSettings(string code, bool tapCurrentFirst = false)
    {
        Assert.True(Until(() => TouchDriver.IsTappable("SettingsButton") && Views.IsReady()), "Something lies over the settings button.");
        Assert.True(Touch.TapUntilTaken("SettingsButton", () => Views.GetActiveView<SettingView>(UILayer.FOREGROUND) is not null), "The settings took no tap.");
        Assert.True(Until(() => Views.GetActiveView<SettingView>(UILayer.FOREGROUND) is not null && Views.IsReady()), "The settings did not open.");
        Assert.True(Touch.TapUntilTaken("LanguageButton", () => Views.GetActiveView<LanguagesView>(UILayer.FOREGROUND) is not null), "The language list did not open.");
        Assert.True(Until(() => TouchDriver.IsTappable(code) && Views.IsReady()), "The language list shows no " + code + ".");
        if (tapCurrentFirst)
        {
            var current = Hub.GetLanguageName();
            Touch.Tap(current);
            Host.RunFrames(10);
            Assert.Equal(current, Hub.GetLanguageName());
            Assert.True(TouchDriver.IsTappable(code), "A tap on the current language closed the list.");
        }
        Assert.True(Touch.TapUntilTaken(code, () => Hub.GetLanguageName() == code), "The language list took no tap on " + code + ".");
        Assert.True(Until(() => Views.GetActiveView<SettingView>(UILayer.FOREGROUND) is not null && Views.IsReady()), "The settings did not come back.");
        Touch.Tap("SettingsClose");
        Assert.True(Until(() => Views.GetActiveView<SongsView>(UILayer.FOREGROUND) is not null && Views.IsReady()), "The song list did not come back.");
    }

    // The labels under root that show an English text of the language file, each with the ids whose text it shows; the
    // promotion's invitation is among them.
    private static List<(Label Label, List<string> Keys)> KeyedLabels(SceneObject root, Label? except)
    {
        var english = LanguageFileTexts("EN");
        var keyed = root.GetComponentsInChildren<Label>(true).Where(l => l != except)
            .Select(l => (Label: l, Keys: english.Where(e => e.Value == l.Text).Select(e => e.Key).ToList()))
            .Where(p => p.Keys.Count > 0)
            .ToList();
        Assert.Contains(keyed, p => p.Keys.Contains("CROSS_PROMO_CAPTION"));
        return keyed;
    }

    // The texts of a shipped language file as the game stores them, by id.
    private static Dictionary<string, string> LanguageFileTexts(string code)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Zephyrdune.slnx")))
            dir = dir.Parent;
        Assert.NotNull(dir);
        var file = LanguageFile.Parse(File.ReadAllText(Path.Combine(dir.FullName, "src", "Zephyrdune.Game", "Resources", "Lang", code + ".txt")));
        return file.Globals.ToDictionary(e => e.Key, e => GameApplication.LocalizedTextPreprocess(e.Value), StringComparer.Ordinal);
    }
}
