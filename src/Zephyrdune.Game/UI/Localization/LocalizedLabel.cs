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

    /// <summary>Set for one-line captions (buttons, badges): a text wider than the box is drawn smaller, down to
    /// <see cref="MinFitScale"/> of the size, instead of wrapping or running past the edge.</summary>
    public bool fitWidth;

    public const float MinFitScale = 0.6f;

    private float _baseFontSize;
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
            FitWidth(Bind(label, key));
        return button;
    }

    /// <summary>Keeps the label's text on one line, drawn smaller when the language's text is wider than the box.</summary>
    public static Label FitWidth(Label label)
    {
        ArgumentNullException.ThrowIfNull(label);
        var bound = label.SceneObject.GetComponent<LocalizedLabel>() ?? label.SceneObject.AddComponent<LocalizedLabel>();
        bound._label = label;
        bound.fitWidth = true;
        bound.Fit();
        return label;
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
        Fit();
    }

    private void Fit()
    {
        if (!fitWidth || _label is null)
            return;
        if (_baseFontSize <= 0)
            _baseFontSize = _label.FontSize;
        _label.WordWrap = false;
        _label.FontSize = _baseFontSize;
        var width = _label.RectTransform.Rect.Width;
        if (!(width > 0))
            return;
        // Glyph advances round per size, so the width is not quite proportional: a few steps make sure it fits.
        for (var step = 0; step < 6 && _label.PreferredWidth > width && _label.FontSize > _baseFontSize * MinFitScale; step++)
            _label.FontSize = MathF.Max(_baseFontSize * MinFitScale, _label.FontSize * MathF.Min(0.97f, width / _label.PreferredWidth));
    }
}
