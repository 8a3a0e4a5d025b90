/*
 * Runs the settings screen: it shows the sound, language and account state and passes the player's
 * changes on to SoundSystem, GameApplication and AccountManager. OnLoaded fills the controls and
 * registers the listeners that OnUnloaded removes, so the two must stay paired. Update polls the
 * web identity and drives the knock: AddCheatSignal collects presses, AdvanceKnock turns them into
 * letters, and a finished word leads to CheckDebugAccount. The chat link and the support mail
 * leave through OpenSafeUrl. MenuLinks holds the support address, and UserDataDisplay fills the
 * count lines for an account merge.
 */
using Zephyrdune.Game.UI.Localization;
using System.Globalization;
using System.Text;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Engine.UI.Text;
using Zephyrdune.Game.Account;
using Zephyrdune.Game.Account.Records;
using Zephyrdune.Game.App;
using Zephyrdune.Game.Gameplay.Sound;
using Zephyrdune.Game.Sdk;
using Zephyrdune.Game.UI;
using Zephyrdune.Game.UI.EventHub;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Game.Screens.Menu;

/// <summary>The settings screen: music and effect volumes, language, user id, account linking, log out, account deletion
/// (after a confirmation), support mail and the chat link. The music and sound toggles double as the two keys of a Morse
/// knock that asks the server whether this player may use the debug functions.</summary>
public sealed class SettingView : UIView
{
    public const string TemplatePath = "UI/Views/SettingView";
    public const string LanguagesViewPath = "UI/Views/LanguagesView";
    public const string LinkViewPath = "UI/Views/LinkView";
    /// <summary>
    /// Seconds from a letter's first press until the collected presses are read as one letter.
    /// </summary>
    public const float CHEAT_LETTER_TIME = 1.0f;
    public const float CHEAT_RESET_TIME = 5.0f;
    public const int ACTIVE = 0;
    public const int DEACTIVE = 1;
    /// <summary>
    /// A volume below this counts as off and is passed on as 0.
    /// </summary>
    public const float MinAudibleVolume = 0.00001f;

    private static Dictionary<string, char>? morseCodeMap;

    public Image? musicButton;
    public Image? sfxButton;
    /// <summary>
    /// Holds colours despite its name, indexed by ACTIVE and DEACTIVE. SetLook changes nothing when
    /// there are fewer than two entries.
    /// </summary>
    public Color[] sprites = [Color.White, Color.White];
    public SceneObject? LogoutBtn;
    public SceneObject? LinkBtn;
    public SceneObject? DeleteBtn;
    public Slider? musicSlider;
    public Slider? sfxSlider;
    public Image? languageImage;
    public Label? languageText;
    public GameInfo? gameInfo;
    public string playerId = "";
    public Label? uidText;

    /// <summary>The e-mail sign-in button, shown while no web identity is signed in.</summary>
    public SceneObject? webSignInButton;

    /// <summary>The signed-in web identity's address, shown in the button's place.</summary>
    public Label? webAccountText;

    /// <summary>
    /// The address last put on screen. Null means nothing has been shown yet, which differs from ""
    /// for signed out.
    /// </summary>
    private string? _shownWebEmail;

    /// <summary>The short notice that the user id was copied; shown for <see cref="CopiedNoticeSeconds"/>.</summary>
    public SceneObject? copiedNotice;

    public const float CopiedNoticeSeconds = 1.5f;

    /// <summary>
    /// The pending hide of the copied notice, or null when none is waiting.
    /// </summary>
    private Routine? _copiedHide;
    public Label? buildText;
    public Label? debugText;
    /// <summary>
    /// One clock for two waits: it times the current letter while presses are pending, and the
    /// pause after a letter while a word is begun.
    /// </summary>
    public float cheatSignalTimer;
    /// <summary>
    /// The presses of the letter being knocked, '0' or '1' each. It holds five at most, since a
    /// sixth clears it.
    /// </summary>
    public string currentCheatSignal = "";
    /// <summary>
    /// The letters recognised so far. Between calls it is a proper prefix of the debug code,
    /// because AdvanceKnock clears it on a mismatch and on completion.
    /// </summary>
    public string currentCheatWord = "";
    public bool hasAccountControl;

    /// <summary>The mailbox of player support; from the configuration, with the local build's default.</summary>
    public string supportEmail = MenuLinks.SupportEmail;

    /// <summary>
    /// True only after UpdateButtons was registered, so a view loaded without an account manager
    /// does not unregister what it never registered.
    /// </summary>
    private bool _registered;

    /// <summary>
    /// Built on first use and then shared by all instances of the view.
    /// </summary>
    public static IReadOnlyDictionary<string, char> MorseCodeMap => morseCodeMap ??= BuildMorseMap();

    private static SoundSystem? Sound => SoundSystem.Instance;

    // International Morse Code letters and digits, "0" for a dot and "1" for a dash.
    private static Dictionary<string, char> BuildMorseMap()
    {
        // The position gives the letter: index 0, "01", is 'a' and index 4, "0", is 'e'. Moving an
        // entry changes what a knock means.
        string[] letters =
        [
            "01", "1000", "1010", "100", "0", "0010", "110", "0000", "00", "0111", "101", "0100", "11",
            "10", "111", "0110", "1101", "010", "000", "1", "001", "0001", "011", "1001", "1011", "1100",
        ];
        // Here the index is the digit itself, so "00000" at index 5 is '5'.
        string[] digits = ["11111", "01111", "00111", "00011", "00001", "00000", "10000", "11000", "11100", "11110"];
        var map = new Dictionary<string, char>(StringComparer.Ordinal);
        for (int i = 0; i < letters.Length; i++)
            map[letters[i]] = (char)('a' + i);
        for (int i = 0; i < digits.Length; i++)
            map[digits[i]] = (char)('0' + i);
        return map;
    }

    public override void OnLoaded(object? userData)
    {
        base.OnLoaded(userData);
        // Only a boxed true grants account control; null or any other value hides the account
        // buttons.
        hasAccountControl = userData is true;
        playerId = AccountManager.Instance?.GetUserId(true) ?? "";
        if (uidText is not null)
        {
            // The local copy ties the bound text to this id, whatever happens to playerId later.
            var id = playerId;
            LocalizedLabel.Bind(uidText, () => GameTexts.Format("USER_ID", ("id", id)));
        }
        UpdateButtons();
        // Null equals no address, not even the empty one, so the next call fills the controls even
        // if this view was loaded before.
        _shownWebEmail = null;
        UpdateWebAccount();
        UpdateLanguageButton();
        EventManager.Instance?.AddListener(EventNames.LanguageChange, OnLanguageChange);
        if (AccountManager.Instance is { } account)
        {
            account.RegisterSignInStateChanged(UpdateButtons);
            _registered = true;
        }
        // Builds the table while loading, not in the middle of the first knock.
        _ = MorseCodeMap;
        currentCheatWord = "";
        currentCheatSignal = "";
        SetDebugText("");
        cheatSignalTimer = 0f;
        if (Sound is { } sound)
        {
            var music = SetupChannel(sound.IsMusicEnable, sound.GetMusicVolume(), musicSlider, musicButton,
                v => sound.OnMusicVolumeChange(v, true), sound.OnEnableMusic);
            var sfx = SetupChannel(sound.IsSFXEnable, sound.GetSFXVolume(), sfxSlider, sfxButton,
                v => sound.OnSFXVolumeChange(v, true), sound.OnEnableSFX);
            _ = (music, sfx);
        }
        // Game info set on the view wins over Boot's. With neither, string.Format prints the nulls
        // as nothing and the label reads "v()".
        var info = gameInfo ?? Boot.Instance?.gameInfo;
        if (buildText is not null)
            buildText.Text = string.Format(CultureInfo.InvariantCulture, "v{0}({1})", info?.buildVersion, info?.buildNumber);
        // A null or empty configured address leaves the present one in place.
        if (MenuLinks.ConfiguredSupportEmail is { Length: > 0 } configured)
            supportEmail = configured;
    }

    /// <summary>
    /// Makes switch, volume, slider and toggle colour agree, and returns the resulting state. A
    /// channel is on only when it is both enabled and audible: enabled at volume 0 gets switched
    /// off, and disabled at 0.8 has its volume set to 0.
    /// </summary>
    private bool SetupChannel(bool enabled, float volume, Slider? slider, Image? toggle, Action<float> setVolume, Action<bool> enable)
    {
        var on = enabled && volume >= MinAudibleVolume;
        if (on)
        {
            // Set without notifying, so filling the slider is not taken for a change by the
            // player.
            slider?.SetValueWithoutNotify(volume);
        }
        else
        {
            slider?.SetValueWithoutNotify(0f);
            setVolume(0f);
            // The switch is written only when it contradicts the silent volume; a disabled channel
            // is already right.
            if (enabled)
                enable(false);
        }
        SetLook(toggle, on);
        return on;
    }

    private void SetLook(Image? toggle, bool on)
    {
        if (toggle is not null && sprites.Length > 1)
            toggle.Color = sprites[on ? ACTIVE : DEACTIVE];
    }

    public override void OnUnloaded()
    {
        // Volume and switch changes made on this screen are saved together when it closes.
        Sound?.SaveAudioSetting();
        EventManager.Instance?.RemoveListener(EventNames.LanguageChange, OnLanguageChange);
        if (_registered)
            AccountManager.Instance?.UnregisterSignInStateChanged(UpdateButtons);
        _registered = false;
        base.OnUnloaded();
    }

    /// <summary>
    /// Runs on load and again on each sign-in change while the view is loaded. Link and log out
    /// exclude each other: an anonymous login can be linked, a linked one can log out. Without an
    /// account manager the player counts as anonymous.
    /// </summary>
    public void UpdateButtons()
    {
        if (!hasAccountControl)
        {
            LogoutBtn?.SetActive(false);
            LinkBtn?.SetActive(false);
            DeleteBtn?.SetActive(false);
            return;
        }
        var anonymous = AccountManager.Instance?.IsAnonymousLogin() ?? true;
        LinkBtn?.SetActive(anonymous);
        LogoutBtn?.SetActive(!anonymous);
        DeleteBtn?.SetActive(true);
    }

    public void UpdateLanguageButton()
    {
        if (GameApplication.Instance is not { } hub)
            return;
        // Without a sprite for the language the old picture stays, while the name below is still
        // updated.
        if (languageImage is not null && hub.GetLanguageSprite() is { } sprite)
            languageImage.Sprite = sprite;
        if (languageText is not null)
            languageText.Text = GameTexts.Get("LANGUAGE_NAME");
    }

    public void OnLanguageChange(EventMessage? message) => UpdateLanguageButton();

    public void UpdateMusicState(bool enable) => SetLook(musicButton, enable);

    public void UpdateSFXState(bool enable) => SetLook(sfxButton, enable);

    /// <summary>
    /// The slider decides the switch as well: dragging it below MinAudibleVolume turns the music
    /// off and sends exactly 0, and dragging it up again turns it on.
    /// </summary>
    public void OnMusicVolumeChanged()
    {
        if (musicSlider is null || Sound is not { } sound)
            return;
        var v = musicSlider.Value;
        var on = v >= MinAudibleVolume;
        UpdateMusicState(on);
        sound.OnEnableMusic(on);
        sound.OnMusicVolumeChange(on ? v : 0f, true);
    }

    /// <summary>
    /// Works as OnMusicVolumeChanged does, for the effects channel.
    /// </summary>
    public void OnSFXVolumeChanged()
    {
        if (sfxSlider is null || Sound is not { } sound)
            return;
        var v = sfxSlider.Value;
        var on = v >= MinAudibleVolume;
        UpdateSFXState(on);
        sound.OnEnableSFX(on);
        sound.OnSFXVolumeChange(on ? v : 0f, true);
    }

    public void OnSliderEndEdit() => Sound?.PlaySFX(ExSoundIDs.UI_ACCEPT);

    public void OnMusicButtonPressed()
    {
        // Recorded before the sound check, so the knock also works without a sound system. This
        // button is the dash, the effects button the dot.
        AddCheatSignal('1');
        if (Sound is not { } sound)
            return;
        var on = !sound.IsMusicEnable;
        sound.OnEnableMusic(on);
        UpdateMusicState(on);
        // Switching on starts at half volume and does not bring back the earlier one: 0.8, off,
        // then on gives 0.5.
        var volume = on ? 0.5f : 0f;
        sound.OnMusicVolumeChange(volume, true);
        // The slider is moved without notifying, since the sound system already has this volume.
        musicSlider?.SetValueWithoutNotify(volume);
        sound.PlaySFX(ExSoundIDs.UI_ACCEPT);
    }

    public void OnSFXButtonPressed()
    {
        // The dot of the knock, recorded even when there is no sound system.
        AddCheatSignal('0');
        if (Sound is not { } sound)
            return;
        var on = !sound.IsSFXEnable;
        sound.OnEnableSFX(on);
        UpdateSFXState(on);
        var volume = on ? 0.5f : 0f;
        sound.OnSFXVolumeChange(volume, true);
        sfxSlider?.SetValueWithoutNotify(volume);
        sound.PlaySFX(ExSoundIDs.UI_ACCEPT);
    }

    /// <summary>
    /// Stepping wraps round: with three languages and index 2, (2 + 1) % 3 gives 0. With one
    /// language or none nothing is loaded, which also keeps the modulo away from zero.
    /// </summary>
    public void OnLanguageButtonPressed()
    {
        Sound?.PlaySFX(ExSoundIDs.UI_ACCEPT);
        if (Templates.Exists(LanguagesViewPath))
        {
            UIManager.Instance?.PushView(LanguagesViewPath, UILayer.FOREGROUND);
            return;
        }
        // Without the language list screen the button steps through the languages in list order.
        if (GameApplication.Instance is { } hub && hub.GetNumLanguages() > 1)
            hub.LoadLanguage((hub.GetLanguageIndex() + 1) % hub.GetNumLanguages());
    }

    /// <summary>Copies the user id and says so for a moment.</summary>
    public void OnUserIdPressed()
    {
        // Asks for the id afresh instead of using playerId; without an account manager the
        // clipboard is emptied.
        Application.ClipboardText = AccountManager.Instance?.GetUserId(true) ?? "";
        if (copiedNotice is null)
            return;
        copiedNotice.SetActive(true);
        // A second press within the wait cancels the earlier hide, which would otherwise cut the
        // new notice short. Pressed again after 1 second, the notice stays for 2.5 seconds in all.
        if (_copiedHide is not null)
            StopRoutine(_copiedHide);
        _copiedHide = StartRoutine(HideCopiedNotice());
    }

    private System.Collections.IEnumerator HideCopiedNotice()
    {
        yield return new WaitForSeconds(CopiedNoticeSeconds);
        copiedNotice?.SetActive(false);
        // Cleared so that a later press does not try to stop a routine that has ended.
        _copiedHide = null;
    }

    public void OnLinkButtonPressed() => UIManager.Instance?.PushView(LinkViewPath, UILayer.FOREGROUND);

    /// <summary>Opens the login offer, whose button leads to the e-mail sign-in of the web identity.</summary>
    public void OnWebSignInPressed() =>
        UIManager.Instance?.PushView(InfoPopup.TemplatePath, UILayer.OVERLAY, view => (view as InfoPopup)?.Init(OnWebSignInDone));

    // The popup's last panel was confirmed: it has done its work and closes; the settings show who is signed in.
    private void OnWebSignInDone(bool signedIn)
    {
        Log.Info("Web sign-in " + (signedIn ? "completed" : "not completed"));
        if (UIManager.Instance?.GetActiveView<VTLoginPopup>(UILayer.OVERLAY) is { } popup)
            popup.OnClose();
        UpdateWebAccount();
    }

    /// <summary>The web identity's line: its address while one is signed in (a renewed session too), else the sign-in button.</summary>
    public void UpdateWebAccount()
    {
        var auth = Auth.Instance;
        // Signed out and signed in without an address both give "", so both show the sign-in
        // button.
        var email = auth.IsLoggedIn ? auth.userProfile?.email ?? "" : "";
        // Update calls this every frame; the comparison keeps the objects and the binding
        // untouched until the address changes.
        if (email == _shownWebEmail)
            return;
        _shownWebEmail = email;
        webSignInButton?.SetActive(email.Length == 0);
        if (webAccountText is null)
            return;
        webAccountText.SceneObject.SetActive(email.Length > 0);
        // The closure holds this call's address, so a language change formats the same one again.
        // A new address needs a new binding.
        LocalizedLabel.Bind(webAccountText, () => GameTexts.Format("SETTINGS_WEB_SIGNED_IN", ("email", email)));
    }

    public void OnLogoutButtonPressed()
    {
        // Logs out before the splash screen is shown again, so the restart does not begin with the
        // old login.
        AccountManager.Instance?.Logout();
        (Boot.Instance as BootExt)?.BackToSplash();
    }

    /// <summary>Asks first; only a yes deletes the account.</summary>
    public void OnDeleteButtonPressed()
    {
        // Without the application hub there is no way to ask, so nothing is deleted.
        if (GameApplication.Instance is not { } hub)
            return;
        hub.ShowInfoPopup(GameApplication.DestructivePopupName, "[/s.SETTINGS_DELETE_TITLE]", "[/s.SETTINGS_DELETE_TEXT]",
            "[/s.SETTINGS_DELETE_YES]", ConfirmDeleteAccount, "[/s.SETTINGS_DELETE_NO]", () => { });
    }

    /// <summary>
    /// The task is not awaited by the popup; DeleteAccount catches the request's failures itself
    /// and reports them.
    /// </summary>
    public void ConfirmDeleteAccount() => _ = DeleteAccount();

    /// <summary>
    /// Awaits the deletion behind the loading screen, notes how it ended, and acts on the result in
    /// one place. Without an account manager it returns before the loading screen is raised.
    /// </summary>
    private async Task DeleteAccount()
    {
        if (AccountManager.Instance is not { } account)
            return;
        LoadingScreen.Instance?.OnLoadingEvent(true);
        Exception? error = null;
        var cancelled = false;
        try
        {
            await account.DeleteAccount();
        }
        catch (OperationCanceledException)
        {
            // Kept apart from other failures: a cancelled request is only logged, with no error
            // popup.
            cancelled = true;
        }
        catch (Exception ex)
        {
            error = ex;
        }
        // The code after the await may resume on another thread, so the UI work is handed to the
        // main thread. The loading screen is lowered first, whatever the outcome; only success
        // leads back to the splash screen.
        MainThread.Run(() =>
        {
            LoadingScreen.Instance?.OnLoadingEvent(false);
            if (cancelled)
                Log.Error("Cancelled delete account");
            else if (error is not null)
                GameApplication.Instance?.ShowServerRequestException(error);
            else
                (Boot.Instance as BootExt)?.BackToSplash();
        });
    }

    public void OnChatWithUsPressed()
    {
        Sound?.PlaySFX(ExSoundIDs.UI_ACCEPT);
        // A missing link becomes "", which OpenSafeUrl refuses with a log line.
        OpenSafeUrl(GameApplication.Instance?.discordLink ?? "");
    }

    public void OnEmailClick() => SendCustomerSupportEmail();

    /// <summary>
    /// The mail is written in fixed English, whatever the game's language, and carries the player
    /// id read in OnLoaded. The line breaks in the body are escaped by BuildMailto, so they do not
    /// trip the line-break check in IsSafeUrl.
    /// </summary>
    public void SendCustomerSupportEmail()
    {
        var subject = "[Vantoro Customer Support] " + Application.ProductName;
        var body = new StringBuilder()
            .Append("Diagnostic information\r\nVersion: ").Append(Application.Version)
            .Append("\r\nPlayer ID: ").Append(playerId)
            .Append("\r\nPlatform: ").Append(Application.Platform)
            .Append("\r\nDevice Model: ").Append(SystemInfo.DeviceModel)
            .Append("\r\nOperation System: ").Append(SystemInfo.OperatingSystem)
            .Append("\r\n\r\nIssue\r\nProvide a detailed description of the issue\r\n\r\n")
            .ToString();
        SendEmail(supportEmail, subject, body);
    }

    public static void SendEmail(string email, string subject, string body) =>
        OpenSafeUrl(BuildMailto(email, subject, body));

    /// <summary>The mailto address with the subject and body escaped; the address itself is escaped too, so a configured
    /// value cannot add its own fields.</summary>
    public static string BuildMailto(string email, string subject, string body) =>
        string.Format(CultureInfo.InvariantCulture, "mailto:{0}?subject={1}&body={2}", EscapeURL(email).Replace("%40", "@"), EscapeURL(subject), EscapeURL(body));

    /// <summary>Form-field escaping (UTF-8, letters, digits and "-_.!*()" kept), with a space as "%20", never "+".</summary>
    public static string EscapeURL(string url)
    {
        // Works on UTF-8 bytes, not characters, so one character can give several escapes: "é"
        // becomes "%C3%A9" and a line break "%0D%0A". A null input gives an empty string.
        var text = new StringBuilder();
        foreach (var b in Encoding.UTF8.GetBytes(url ?? ""))
        {
            // Bytes from 0x80 up become characters outside the ASCII ranges tested below, so they
            // are escaped.
            var c = (char)b;
            if (c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '-' or '_' or '.' or '!' or '*' or '(' or ')')
                text.Append(c);
            else
                text.Append('%').Append(b.ToString("X2", CultureInfo.InvariantCulture));
        }
        return text.ToString();
    }

    /// <summary>Opens only web and mail addresses; anything else is refused with a log line.</summary>
    public static bool OpenSafeUrl(string url)
    {
        // The result tells the caller whether the link was handed on, not whether the platform
        // managed to open it.
        if (!IsSafeUrl(url))
        {
            Log.Warning("Refused to open a link that is not a web or mail address: " + url);
            return false;
        }
        Application.OpenUrl(url);
        return true;
    }

    public static bool IsSafeUrl(string url)
    {
        if (string.IsNullOrWhiteSpace(url))
            return false;
        // Raw line breaks are refused; escaped ones pass.
        if (url.StartsWith("mailto:", StringComparison.OrdinalIgnoreCase))
            return url.Length > "mailto:".Length && url.IndexOfAny(['\r', '\n']) < 0;
        return Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            && uri.Host.Length > 0;
    }

    // ---- the knock ----

    public void AddCheatSignal(char ch)
    {
        // Presses are only collected here; AdvanceKnock reads them once the letter's time is over.
        currentCheatSignal += ch;
        // The clock may have been running since the last letter, so the first press restarts it.
        // Later presses do not, so a whole letter must fit into one CHEAT_LETTER_TIME.
        if (currentCheatSignal.Length == 1)
            cheatSignalTimer = 0f;
        else if (currentCheatSignal.Length >= 6)
        {
            // No entry in the table is longer than five signals, so a sixth press cannot belong to
            // a letter and the whole word is dropped.
            currentCheatWord = "";
            currentCheatSignal = "";
            SetDebugText("");
            cheatSignalTimer = 0f;
        }
    }

    protected override void Update()
    {
        AdvanceKnock(Clock.DeltaTime);
        // A stored session renews in the background after a start.
        UpdateWebAccount();
    }

    /// <summary>Moves the knock's clock on by <paramref name="dt"/> seconds.</summary>
    public void AdvanceKnock(float dt)
    {
        // Waits out the letter's time, looks the presses up, and keeps the letter only if it is
        // the next one in the debug code. With the code "et", "0" and a pause give 'e', then "1"
        // and a pause give 't' and complete it.
        if (currentCheatSignal.Length > 0)
        {
            cheatSignalTimer += dt;
            if (cheatSignalTimer < CHEAT_LETTER_TIME)
                return;
            cheatSignalTimer = 0f;
            // With no code set the first letter is already too long for it, so no knock can
            // complete.
            var code = GameApplication.Instance?.debugCode ?? "";
            if (!MorseCodeMap.TryGetValue(currentCheatSignal, out var letter))
            {
                // Five or fewer signals can still match no letter; that ends the attempt like a
                // wrong letter.
                currentCheatWord = "";
                SetDebugText("");
            }
            else
            {
                currentCheatWord += letter;
                // The earlier letters were checked when they came in, so only the newest needs
                // comparing. The table yields lower-case letters and digits, and the comparison is
                // case-sensitive.
                var at = currentCheatWord.Length - 1;
                // The length test comes first and keeps the index inside the code. A wrong letter
                // is dropped with the word and does not start a new one.
                if (currentCheatWord.Length > code.Length || code[at] != letter)
                {
                    currentCheatWord = "";
                    SetDebugText("");
                }
                else
                {
                    SetDebugText(currentCheatWord);
                    if (currentCheatWord.Length == code.Length)
                    {
                        // Cleared before the request starts, so presses made while it runs begin a
                        // new word.
                        currentCheatWord = "";
                        SetDebugText("");
                        _ = CheckDebugAccount();
                    }
                }
            }
            // Right or wrong, the letter is used up, and the next press starts another.
            currentCheatSignal = "";
        }
        else if (currentCheatWord.Length > 0)
        {
            cheatSignalTimer += dt;
            if (cheatSignalTimer >= CHEAT_RESET_TIME)
                cheatSignalTimer = 0f;
        }
    }

    private void SetDebugText(string text)
    {
        if (debugText is not null)
            debugText.Text = text;
    }

    /// <summary>Only the server's list decides whether this player may use the debug functions.</summary>
    public async Task CheckDebugAccount()
    {
        // Raised before the request and lowered in the finally block, so a refusal or an exception
        // does not leave it up.
        LoadingScreen.Instance?.OnLoadingEvent(true);
        try
        {
            // Without an account manager, or when the answer is no, nothing is shown to the
            // player.
            if (AccountManager.Instance is { } account && await account.CheckDebugAccount())
            {
                GameApplication.Instance?.EnableDebugMode();
                SetDebugText("Cheat Completed");
                HapticFeedback.Generate(UIFeedbackType.Success);
                Sound?.PlaySFX(ExSoundIDs.SFX_LEVEL_COMPLETED);
            }
        }
        catch (Exception ex)
        {
            // A failed request counts as a refusal: debug mode is not enabled, and only the log
            // tells why.
            Log.Info("Debug check refused: " + ex.Message);
        }
        finally
        {
            LoadingScreen.Instance?.OnLoadingEvent(false);
        }
    }
}

/// <summary>The support mailbox: the configured one when the configuration names it, else the local build's default.</summary>
public static class MenuLinks
{
    public const string SupportEmail = "support@zephyrdune.localhost";

    /// <summary>Set from the game configuration when it names a support mailbox.</summary>
    public static string? ConfiguredSupportEmail { get; set; }
}

/// <summary>The summary of one progress (local or remote) for the account-merge choice.</summary>
public sealed class UserDataDisplay : Behaviour
{
    public Label? skyvaultSongText;
    public Label? kestrelSongText;
    public Label? characterText;
    public Label? weaponText;
    public Label? danceText;

    /// <summary>
    /// Shows each count against the game's total, which is read once here. Without the application
    /// hub the labels keep what they had; a null summary throws.
    /// </summary>
    public void Setup(UserSummaryData userData)
    {
        ArgumentNullException.ThrowIfNull(userData);
        if (GameApplication.Instance is not { } hub)
            return;
        Line(skyvaultSongText, userData.skyvaultSongCount, hub.GetNumSkyvaultSongs(), () => hub.GetLocalizedScratchText("SKYVAULT_SONG_SUMMARY"));
        Line(kestrelSongText, userData.kestrelSongCount, hub.GetNumKestrelSongs(), () => hub.GetLocalizedScratchText("KESTREL_SONG_SUMMARY"));
        Line(characterText, userData.characterCount, hub.GetNumAvailableCharacters(), () => hub.GetLocalizedScratchText("CHARACTER_SUMMARY"));
        Line(weaponText, userData.weaponCount, hub.GetNumAvailableWeapons(), () => hub.GetLocalizedScratchText("WEAPON_SUMMARY"));
        Line(danceText, userData.danceCount, hub.GetNumAvailableDances(), () => hub.GetLocalizedScratchText("DANCE_SUMMARY"));
    }

    // Bound, so the line follows a language change with the same counts.
    private static void Line(Label? label, int cur, int total, Func<string> text)
    {
        if (label is null)
            return;
        LocalizedLabel.Bind(label, () =>
        {
            // All lines share these two scratch keys, so each must write its own numbers just
            // before its text is built. Writing them once in Setup would leave every line with the
            // last pair after a language change.
            if (Context.Scratch is { } scratch)
            {
                scratch["cur"] = cur;
                scratch["total"] = total;
            }
            return text();
        });
    }
}
