/*
 * Tests the settings screen on the headless menu fixture: the knock code, links and support mail,
 * volumes, account buttons, the delete question, and language switching. Most tests open the view
 * through Open and call its handlers directly; a few tap controls by name to cover the wiring too.
 * Knock timing is driven by AdvanceKnock instead of real waiting. Tests that replace the static
 * URL opener put it back in a finally block, because it would otherwise outlive them.
 */
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI.Text;
using Zephyrdune.Game.App;
using Zephyrdune.Game.Sdk;
using Zephyrdune.Game.UI;
using Zephyrdune.Game.UI.Localization;
using Zephyrdune.Game.Gameplay.Sound;
using Zephyrdune.Game.Screens.Menu;
using Zephyrdune.Game.UI.Views;
using Zephyrdune.Game.UI.Theme;
using Zephyrdune.Game.Tests.Support;
using Zephyrdune.Engine.UI;

namespace Zephyrdune.Game.Tests.Screens.Menu;

public sealed class SettingViewTests : MenuTest
{
    /// <summary>
    /// Returns false without tapping when the control is not shown, so an assertion on it reports a
    /// missing button.
    /// </summary>
    private bool TouchDriverTap(string name) => Support.TouchDriver.IsShown(name) && Tap(name);

    private bool Tap(string name)
    {
        new Support.TouchDriver(Host).Tap(name);
        return true;
    }

    /// <summary>
    /// The flag travels as the view's user data; false opens the screen without account control.
    /// </summary>
    private SettingView Open(bool accounts = true) => Push<SettingView>(SettingView.TemplatePath, accounts);

    /// <summary>
    /// Waits until the popped view is really destroyed, so that a later Open cannot meet the old
    /// one.
    /// </summary>
    private void Close(SettingView view)
    {
        Views.PopView(UILayer.FOREGROUND);
        Assert.True(Host.RunUntil(() => view.IsDestroyed, 600));
    }

    /// <summary>
    /// In these signals 0 is a dot and 1 is a dash, so "01" is 'a' and "11111" is the digit 0. The
    /// count of 36 is 26 letters plus 10 digits, which leaves no room for extra signs.
    /// </summary>
    [Theory]
    [InlineData("01", 'a')]
    [InlineData("1", 't')]
    [InlineData("0", 'e')]
    [InlineData("1011", 'y')]
    [InlineData("1100", 'z')]
    [InlineData("11111", '0')]
    [InlineData("00000", '5')]
    [InlineData("11110", '9')]
    public void The_knock_table_is_the_international_code(string signal, char letter)
    {
        Assert.Equal(letter, SettingView.MorseCodeMap[signal]);
        Assert.Equal(36, SettingView.MorseCodeMap.Count);
    }

    /// <summary>
    /// Feeds the symbols without advancing time, so they all belong to one letter unless
    /// AdvanceKnock is called in between.
    /// </summary>
    private static void Knock(SettingView view, string signal)
    {
        foreach (var ch in signal)
            view.AddCheatSignal(ch);
    }

    [Fact]
    public void A_letter_shows_one_second_after_its_first_symbol_and_a_wrong_one_clears_the_word()
    {
        Hub.debugCode = "sos";
        var view = Open();
        Knock(view, "000");
        // The two steps add up to one second: at 0.9 the letter is still pending, and the last 0.1
        // turns "000" into 's' and empties the signal.
        view.AdvanceKnock(0.9f);
        Assert.Equal("", view.debugText!.Text);
        view.AdvanceKnock(0.1f);
        Assert.Equal("s", view.debugText.Text);
        Assert.Equal("", view.currentCheatSignal);

        // Idle time does not clear the word, so four more seconds leave "s" standing. "01" then
        // decodes to 'a' where "sos" needs 'o', and the whole word is dropped.
        view.AdvanceKnock(4f);
        Assert.Equal("s", view.currentCheatWord);
        Knock(view, "01");
        view.AdvanceKnock(1f);
        Assert.Equal("", view.currentCheatWord);
        Assert.Equal("", view.debugText.Text);
    }

    [Fact]
    public void Six_symbols_clear_everything_and_an_unknown_signal_clears_the_word()
    {
        Hub.debugCode = "ee";
        var view = Open();
        Knock(view, "0");
        view.AdvanceKnock(1f);
        Assert.Equal("e", view.currentCheatWord);
        // The longest signals in the table have five symbols, so the sixth clears both signal and
        // word at once, with no time advanced. "1111" further down is short enough but stands for
        // no letter, so it is rejected only when its second is up.
        Knock(view, "000000");
        Assert.Equal("", view.currentCheatSignal);
        Assert.Equal("", view.currentCheatWord);
        Knock(view, "0");
        view.AdvanceKnock(1f);
        Knock(view, "1111");
        view.AdvanceKnock(1f);
        Assert.Equal("", view.currentCheatWord);
    }

    [Fact]
    public void With_an_empty_code_every_letter_clears_and_a_full_knock_alone_never_turns_on_debug_mode()
    {
        // No code is set yet, so even a valid letter such as 'e' has nothing to match and is
        // cleared.
        var view = Open();
        Knock(view, "0");
        view.AdvanceKnock(1f);
        Assert.Equal("", view.currentCheatWord);

        // Now the single 'e' completes the code, yet debug mode must stay off locally; the turn-on
        // through the server's list is tested in DebugKnockTests.
        Hub.debugCode = "e";
        Knock(view, "0");
        view.AdvanceKnock(1f);
        Host.RunFrames(3);
        Assert.False(Hub.isDebugMode);
    }

    [Fact]
    public void Each_knock_symbol_also_toggles_its_sound()
    {
        // The starting states are read first, so the test holds whichever way the sounds are set.
        // Music adds a 1 and sound effects add a 0, in the order pressed.
        var view = Open();
        var music = Sound.IsMusicEnable;
        view.OnMusicButtonPressed();
        Assert.Equal(!music, Sound.IsMusicEnable);
        Assert.Equal("1", view.currentCheatSignal);
        var sfx = Sound.IsSFXEnable;
        view.OnSFXButtonPressed();
        Assert.Equal(!sfx, Sound.IsSFXEnable);
        Assert.Equal("10", view.currentCheatSignal);
    }

    [Fact]
    public void The_support_subject_escapes_brackets_and_spaces_as_percent_codes()
    {
        // Spaces must become %20, because a plus sign in a mail link is read as a literal plus.
        // Text is escaped by its UTF-8 bytes, so the single character é gives two codes.
        var escaped = SettingView.EscapeURL("[Vantoro Customer Support] Zephyr dune");
        Assert.Equal("%5BVantoro%20Customer%20Support%5D%20Zephyr%20dune", escaped);
        Assert.DoesNotContain("+", SettingView.EscapeURL("a+b c"));
        Assert.Equal("a%2Bb%20c", SettingView.EscapeURL("a+b c"));
        Assert.Equal("%C3%A9%0D%0A", SettingView.EscapeURL("é\r\n"));
    }

    [Fact]
    public void The_mail_link_keeps_the_address_and_cannot_gain_fields_from_it()
    {
        var url = SettingView.BuildMailto("help@example.org", "Hi there", "Line 1\r\nLine 2");
        Assert.Equal("mailto:help@example.org?subject=Hi%20there&body=Line%201%0D%0ALine%202", url);
        // The question mark and equals sign inside the address are escaped while the @ stays, so
        // the only bare question mark is the one that starts the real subject field.
        var sneaky = SettingView.BuildMailto("a@b.org?cc=x@y.org", "s", "b");
        Assert.StartsWith("mailto:a@b.org%3Fcc%3Dx@y.org?subject=", sneaky);
    }

    [Fact]
    public void Support_mail_and_chat_open_the_configured_addresses_and_a_bad_chat_link_is_refused()
    {
        // The opener only records the links, so nothing leaves the test. The first entry is the
        // mail, the second the chat link.
        var seen = new List<string>();
        Application.UrlOpener = seen.Add;
        MenuLinks.ConfiguredSupportEmail = "help@example.org";
        try
        {
            var view = Open();
            view.OnEmailClick();
            Assert.StartsWith("mailto:help@example.org?subject=%5BVantoro%20Customer%20Support%5D%20", Assert.Single(seen));
            Assert.Contains("&body=Diagnostic%20information%0D%0AVersion%3A%20", seen[0]);
            Hub.discordLink = "https://chat.example.org/x";
            view.OnChatWithUsPressed();
            Assert.Equal("https://chat.example.org/x", seen[^1]);
            // The count must stay at two: the file link replaces the configured one but does not
            // reach the opener.
            Hub.discordLink = "file:///etc/passwd";
            view.OnChatWithUsPressed();
            Assert.Equal(2, seen.Count);
        }
        finally
        {
            Application.UrlOpener = null;
            MenuLinks.ConfiguredSupportEmail = null;
        }
    }

    [Theory]
    [InlineData("https://chat.example.org/invite", true)]
    [InlineData("http://localhost:8080/x", true)]
    [InlineData("mailto:help@example.org?subject=x", true)]
    [InlineData("", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("steam://run/1", false)]
    public void Only_web_and_mail_links_are_opened(string url, bool opened)
    {
        var seen = new List<string>();
        Application.UrlOpener = seen.Add;
        try
        {
            // The return value and the opener must agree: an accepted link is passed on unchanged
            // exactly once, and a refused one leaves the list empty.
            Assert.Equal(opened, SettingView.OpenSafeUrl(url));
            Assert.Equal(opened ? [url] : [], seen);
        }
        finally
        {
            Application.UrlOpener = null;
        }
    }

    [Fact]
    public void Volumes_set_on_the_screen_are_stored_and_restored_by_the_next_sound_system()
    {
        var view = Open();
        // Moving a slider also switches its sound: 0.3 leaves music on, while 0 turns the effects
        // off and gives their button the inactive colour.
        view.musicSlider!.Value = 0.3f;
        view.sfxSlider!.Value = 0f;
        Assert.Equal(0.3f, Sound.GetMusicVolume(), 3);
        Assert.True(Sound.IsMusicEnable);
        Assert.False(Sound.IsSFXEnable);
        Assert.Equal(view.sprites[SettingView.DEACTIVE], view.sfxButton!.Color);
        Close(view);

        // The old sound system is destroyed and a frame is run before the next is created, so the
        // values checked below can only come from what was stored.
        EngineObject.Destroy(Sound.SceneObject);
        Host.RunFrame();
        var next = SoundSystemTemplate.Create();
        Host.RunFrame();
        Assert.Equal(0.3f, next.GetMusicVolume(), 3);
        Assert.True(next.IsMusicEnable);
        Assert.False(next.IsSFXEnable);
        var again = Open();
        Assert.Equal(0.3f, again.musicSlider!.Value, 3);
        Assert.Equal(0f, again.sfxSlider!.Value);
    }

    /// <summary>
    /// The first case is switched on but so quiet that it counts as off. The last has a stored
    /// volume of 0.8 but is switched off, so the slider shows 0 instead of 0.8.
    /// </summary>
    [Theory]
    [InlineData(true, 0.000001f, 0f, false)]
    [InlineData(true, 0.8f, 0.8f, true)]
    [InlineData(false, 0.8f, 0f, false)]
    public void Opening_shows_the_stored_volume_or_zero_when_it_is_off(bool enabled, float volume, float slider, bool on)
    {
        Sound.OnEnableMusic(enabled);
        Sound.OnMusicVolumeChange(volume, true);
        var view = Open();
        Assert.Equal(slider, view.musicSlider!.Value, 5);
        Assert.Equal(on, Sound.IsMusicEnable);
        Assert.Equal(view.sprites[on ? SettingView.ACTIVE : SettingView.DEACTIVE], view.musicButton!.Color);
        // Switching on from silence sets the volume to 0.5 instead of bringing back the earlier
        // one, and the slider must follow.
        if (!on)
        {
            Assert.Equal(0f, Sound.GetMusicVolume());
            view.OnMusicButtonPressed();
            Assert.Equal(0.5f, Sound.GetMusicVolume(), 3);
            Assert.Equal(0.5f, view.musicSlider.Value, 3);
        }
    }

    [Fact]
    public void Without_account_control_no_account_button_shows()
    {
        TestTexts.Use();
        var view = Open(accounts: false);
        Assert.False(view.LogoutBtn!.ActiveSelf);
        Assert.False(view.LinkBtn!.ActiveSelf);
        Assert.False(view.DeleteBtn!.ActiveSelf);
        // No user ID is available in this fixture, so only the label's prefix remains.
        Assert.Equal("User ID: ", view.uidText!.Text);
    }

    [Fact]
    public void The_e_mail_sign_in_button_opens_the_login_offer_whose_button_opens_the_e_mail_popup()
    {
        TestTexts.Use();
        // Both popups are registered here because each button press pushes the next one by its
        // template path.
        Templates.Register(InfoPopup.TemplatePath, InfoPopup.Build);
        Templates.Register(VTLoginPopup.TemplatePath, VTLoginPopup.Build);
        Open();
        Assert.True(TouchDriverTap("WebSignInButton"));
        Assert.True(Host.RunUntil(() => Support.TouchDriver.IsShown("LoginButton") && Views.IsReady(), 600), "no login offer");
        Assert.True(TouchDriverTap("LoginButton"));
        Assert.True(Host.RunUntil(() => Support.TouchDriver.IsShown("EmailField") && Views.IsReady(), 600), "no e-mail popup");
    }

    [Fact]
    public void Copying_the_user_id_says_so_for_a_moment()
    {
        TestTexts.Use();
        var view = Open();
        Assert.False(view.copiedNotice!.ActiveSelf);
        view.OnUserIdPressed();
        Assert.True(view.copiedNotice.ActiveSelf);
        Assert.Equal("User ID copied", view.copiedNotice.GetComponentInChildren<Label>()!.Text);
        // The notice hides itself, so the test only runs frames until it is gone.
        Assert.True(Host.RunUntil(() => !view.copiedNotice.ActiveSelf, 600));
    }

    [Fact]
    public void The_sound_effects_row_shows_the_sound_icon_and_delete_the_danger_style()
    {
        var view = Open();
        var icon = view.sfxButton!.SceneObject.GetComponentsInChildren<Image>().First(i => i.SceneObject.Name == "Icon");
        // This check comes first because Assert.Same would also pass if the atlas entry and the
        // sprite were both null.
        Assert.NotNull(IconAtlas.Get(IconAtlas.Sound));
        Assert.Same(IconAtlas.Get(IconAtlas.Sound), icon.Sprite);
        Assert.Equal(Palette.Danger, ((Image)view.DeleteBtn!.GetComponent<Button>()!.TargetGraphic!).Color);
    }

    [Fact]
    public void Delete_asks_first_with_delete_in_the_danger_style_and_keep_the_primary_one_and_a_no_keeps_everything()
    {
        Templates.Register(InfoView.DestructiveTemplatePath, InfoView.BuildDestructive);
        var view = Open();
        view.OnDeleteButtonPressed();
        Assert.True(Host.RunUntil(() => Views.GetActiveView<InfoView>(UILayer.OVERLAY) is not null && Views.IsReady(), 600));
        var box = Views.GetActiveView<InfoView>(UILayer.OVERLAY)!;
        // The confirming button carries the danger colour and the cancelling one the primary
        // colour, so the harmless choice stands out.
        Assert.Equal(Palette.Danger, ((Image)box.okButtonObject!.GetComponent<Button>()!.TargetGraphic!).Color);
        Assert.Equal(Palette.Primary, ((Image)box.cancelButtonObject!.GetComponent<Button>()!.TargetGraphic!).Color);
        Assert.False(view.IsDestroyed);
        Assert.False(LoadingScreen.IsBusy());
        Assert.True(TouchDriverTap("CancelButton"));
        // The answer is complete only when the box has left the overlay and the views are ready;
        // checking the settings view earlier could miss a late effect of the choice.
        Assert.True(Host.RunUntil(() => Views.GetActiveView<InfoView>(UILayer.OVERLAY) is null && Views.IsReady(), 600));
        Assert.False(view.IsDestroyed);
        Assert.False(LoadingScreen.IsBusy());
    }

    [Fact]
    public void The_language_button_switches_every_menu_text_at_once()
    {
        // The text context must exist and be handed to the hub before the languages are loaded.
        // French is chosen first so that the button has a known next step, to Japanese.
        Context.Init();
        Hub.localizedTextContext = Context.Root!.Get("s");
        Hub.LoadLanguageList();
        Hub.LoadLanguage("FR");
        var view = Open();
        var songs = Push<SongsView>(SongsView.TemplatePath);
        // Inactive labels are included because the song list is pushed over the settings on the
        // same layer. A missing label makes First throw.
        string Text(UIView v, string name) => v.SceneObject.GetComponentsInChildren<Label>(includeInactive: true).First(l => l.SceneObject.Name == name).Text;
        Assert.Equal("Paramètres", Text(view, "Title"));
        Assert.Equal("Musique", Text(view, "MusicLabel"));

        // The next language of the list is Japanese: every text on both screens follows at once.
        view.OnLanguageButtonPressed();
        Assert.Equal("JA", Hub.GetLanguageName());
        Assert.Equal("設定", Text(view, "Title"));
        Assert.Equal("音楽", Text(view, "MusicLabel"));
        Assert.Equal("効果音", Text(view, "SfxLabel"));
        Assert.Equal("日本語", view.languageText!.Text);
        Assert.Equal("ユーザーID: " + AccountManagerId(), view.uidText!.Text);
        Assert.Equal("Skyvault", songs.svModeBtns[0].InnerText!.Text);
        // The choice is also stored under the language preference key, not only shown.
        Assert.Equal("JA", OfflineData.GetString(GameApplication.LanguagePrefKey));
    }

    /// <summary>
    /// Falls back to an empty string when there is no account manager, which matches what the view
    /// then shows.
    /// </summary>
    private static string AccountManagerId() => Zephyrdune.Game.Account.AccountManager.Instance?.GetUserId(true) ?? "";

    [Fact]
    public void The_progress_summary_fills_each_line_with_its_count_and_the_total()
    {
        Context.Init();
        // The texts are set by hand, so the result does not depend on a language file; [cur] and
        // [total] are the places to be filled.
        Context.Root!.Get("s")!["SKYVAULT_SONG_SUMMARY"] = "[cur]/[total] Skyvault songs";
        Context.Root.Get("s")!["DANCE_SUMMARY"] = "[cur] of [total] dances";
        var display = new SceneObject("summary").AddComponent<UserDataDisplay>();
        display.skyvaultSongText = new SceneObject("sv").AddComponent<Label>();
        display.danceText = new SceneObject("dance").AddComponent<Label>();
        display.Setup(new Zephyrdune.Game.Account.Records.UserSummaryData { skyvaultSongCount = 2, danceCount = 5 });
        // The total is 3 although the fixture has four songs, because Delta has levels only in the
        // Kestrel mode.
        Assert.Equal("2/3 Skyvault songs", display.skyvaultSongText.Text);
        Assert.Equal("5 of " + Hub.GetNumAvailableDances() + " dances", display.danceText.Text);
    }
}
