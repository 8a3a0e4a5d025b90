/*
 * Looks up menu texts by key and keeps the labels that show them in step with the language.
 * MenuText.Get asks GameTexts first and falls back to a fixed English table. MenuLabel holds one
 * key, writes its text through Get when enabled, and writes it again on each LanguageChange event
 * until it is destroyed. Bind attaches one to an existing label from code.
 */
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI.Text;
using Zephyrdune.Game.UI.EventHub;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Game.Screens.Menu;

/// <summary>The home screens' texts: the current language's text of a key, or the English text built in here while the
/// language file has none.</summary>
public static class MenuText
{
    /// <summary>
    /// Keys are compared ordinally, so a lookup must match the case exactly.
    /// </summary>
    private static readonly Dictionary<string, string> English = new(StringComparer.Ordinal)
    {
        ["MENU_SKYVAULT"] = "Skyvault",
        ["MENU_KESTREL"] = "Kestrel",
        ["MENU_SONGS_EMPTY"] = "No songs in this mode yet",
        ["MENU_BEST"] = "Best",
        ["MENU_DOWNLOAD"] = "Get",
        ["MENU_DOWNLOAD_FAILED"] = "Download failed: tap to try again",
        ["MENU_UNLOCK"] = "Unlock",
        ["MENU_PLAY"] = "Play",
        ["MENU_SHOP"] = "Shop",
        ["MENU_INVENTORY"] = "Items",
        ["MENU_LIBRARY"] = "Songs",
        ["MENU_TOURNAMENT"] = "Cups",
        ["MENU_TROPHY_ROAD"] = "Road",
        ["MENU_COMING_SOON"] = "Coming soon",
        ["SETTINGS_TITLE"] = "Settings",
        ["SETTINGS_MUSIC"] = "Music",
        ["SETTINGS_SFX"] = "Sound effects",
        ["SETTINGS_LANGUAGE"] = "Language",
        ["SETTINGS_COPY_ID"] = "Copy ID",
        ["SETTINGS_LINK"] = "Link account",
        ["SETTINGS_LOGOUT"] = "Log out",
        ["SETTINGS_DELETE"] = "Delete account",
        ["SETTINGS_SUPPORT"] = "Support",
        ["SETTINGS_CHAT"] = "Chat with us",
        ["SETTINGS_DELETE_TITLE"] = "Delete account?",
        ["SETTINGS_DELETE_TEXT"] = "Your progress on the server is removed for good.",
        ["SETTINGS_DELETE_YES"] = "Delete",
        ["SETTINGS_DELETE_NO"] = "Keep",
        ["SETTINGS_COPIED"] = "Copied",
        ["UI_PROGRESS"] = "[cur]/[total]",
        ["UI_PROGRESS_MAX"] = "Max",
        ["NO_INTERNET"] = "No internet connection",
    };

    /// <summary>The text of <paramref name="key"/> in the current language.</summary>
    public static string Get(string key)
    {
        var text = GameTexts.Get(key);
        // A result equal to the key counts as missing: "MENU_PLAY" coming back unchanged becomes
        // "Play". A key that this table lacks too is returned as it stands.
        return text == key && English.TryGetValue(key, out var english) ? english : text;
    }
}

/// <summary>Keeps its label in the current language: fills it when enabled and again on every language change.</summary>
public sealed class MenuLabel : Behaviour
{
    public string key = "";
    private Label? _label;
    private bool _listening;

    public static Label Bind(Label label, string key)
    {
        var bound = label.SceneObject.AddComponent<MenuLabel>();
        bound.key = key;
        bound._label = label;
        // Written directly, because an OnEnable that runs while the component is being added still
        // finds an empty key, and Refresh then leaves the text alone.
        label.Text = MenuText.Get(key);
        return label;
    }

    protected override void OnEnable()
    {
        Refresh();
        // The flag keeps a label that is enabled again from registering twice. Without an event
        // manager it stays false, so the next enable tries again.
        if (!_listening && EventManager.Instance is { } events)
        {
            events.AddListener(EventNames.LanguageChange, OnLanguageChange);
            _listening = true;
        }
    }

    /// <summary>
    /// Listening ends here and not on disable, so a disabled label still follows a language change.
    /// </summary>
    protected override void OnDestroy()
    {
        if (_listening)
            EventManager.Instance?.RemoveListener(EventNames.LanguageChange, OnLanguageChange);
        _listening = false;
    }

    private void OnLanguageChange(EventMessage? message) => Refresh();

    public void Refresh()
    {
        // A label given by Bind is kept; otherwise it is looked up once and remembered.
        _label ??= GetComponent<Label>();
        if (_label is not null && key.Length > 0)
            _label.Text = MenuText.Get(key);
    }
}
