using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Engine.UI.Text;
using Zephyrdune.Game.UI.EventHub;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Game.UI.Localization;

/// <summary>Keeps its label in the current language: fills it when enabled and again on every language change, from a
/// text id or from a function of the current texts (for a text built from several ids or with values filled in).</summary>
public sealed class LocalizedLabel : Behaviour
{
    public string key = "";
    private Func<string>? _text;
    private Label? _label;
    private bool _listening;

    /// <summary>Binds the label to a text id; binding it again replaces the earlier binding.</summary>
    public static Label Bind(Label label, string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Bind(label, key, null);
    }

    /// <summary>Binds the label to a text built from the current language, for example a template with values filled in.</summary>
    public static Label Bind(Label label, Func<string> text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Bind(label, "", text);
    }

    /// <summary>Binds a button's caption to a text id.</summary>
    public static Button Bind(Button button, string key)
    {
        ArgumentNullException.ThrowIfNull(button);
        if (button.SceneObject.GetComponentInChildren<Label>(true) is { } label)
            Bind(label, key);
        return button;
    }

    private static Label Bind(Label label, string key, Func<string>? text)
    {
        ArgumentNullException.ThrowIfNull(label);
        var bound = label.SceneObject.GetComponent<LocalizedLabel>() ?? label.SceneObject.AddComponent<LocalizedLabel>();
        bound.key = key;
        bound._text = text;
        bound._label = label;
        bound.Refresh();
        // A label bound while hidden follows the language too, so it is right the moment it shows.
        bound.Listen();
        return label;
    }

    protected override void OnEnable()
    {
        Refresh();
        Listen();
    }

    private void Listen()
    {
        if (!_listening && EventManager.Instance is { } events)
        {
            events.AddListener(EventNames.LanguageChange, OnLanguageChange);
            _listening = true;
        }
    }

    protected override void OnDestroy()
    {
        if (_listening)
            EventManager.Instance?.RemoveListener(EventNames.LanguageChange, OnLanguageChange);
        _listening = false;
    }

    private void OnLanguageChange(EventMessage? message) => Refresh();

    /// <summary>Sets the label's text again from the current language.</summary>
    public void Refresh()
    {
        _label ??= GetComponent<Label>();
        if (_label is null)
            return;
        if (_text is not null)
            _label.Text = _text();
        else if (key.Length > 0)
            _label.Text = GameTexts.Get(key);
    }
}
