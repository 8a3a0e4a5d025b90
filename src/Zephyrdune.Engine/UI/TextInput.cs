using System.Text;
using Zephyrdune.Engine.UI.Events;
using Zephyrdune.Engine.UI.Text;

namespace Zephyrdune.Engine.UI;

/// <summary>A one-line text field: a tap focuses it, typed characters and Backspace edit it, Enter or a tap elsewhere ends the edit.</summary>
public sealed class TextInput : Selectable, IPointerClickHandler, ISelectHandler, IDeselectHandler
{
    /// <summary>Which characters the field accepts.</summary>
    public enum ContentKind { Standard, IntegerNumber, DecimalNumber, Alphanumeric, Password }

    private string _text = string.Empty;
    private Label? _textComponent;
    private readonly StringBuilder _display = new();
    private string _shown = string.Empty;

    /// <summary>The label that shows the text (its markup is turned off: typed text is shown as typed).</summary>
    public Label? TextComponent
    {
        get => _textComponent;
        set
        {
            _textComponent = value;
            if (value is not null)
                value.RichTextEnabled = false;
            Refresh();
        }
    }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder { get; set; }

    /// <summary>Which characters are accepted (and whether they are masked).</summary>
    public ContentKind ContentType { get; set; } = ContentKind.Standard;

    /// <summary>Largest number of characters; 0 means no limit.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>True while the field takes typed characters.</summary>
    public bool IsFocused { get; private set; }

    /// <summary>Raised with the text after each change (typing or <see cref="Text"/>).</summary>
    public UIEvent<string> OnValueChanged { get; } = new();

    /// <summary>Raised with the text when an edit ends (Enter, or the focus moved away).</summary>
    public UIEvent<string> OnEndEdit { get; } = new();

    public string Text
    {
        get => _text;
        set => SetText(value, true);
    }

    /// <summary>Sets the text without raising <see cref="OnValueChanged"/>.</summary>
    public void SetTextWithoutNotify(string value) => SetText(value, false);

    /// <summary>Gives the field the focus.</summary>
    public void ActivateInputField()
    {
        if (IsActiveAndEnabled && IsInteractable())
            UIEventSystem.SetSelected(SceneObject);
    }

    /// <summary>Ends the edit (raises <see cref="OnEndEdit"/> when the field had the focus).</summary>
    public void DeactivateInputField()
    {
        if (ReferenceEquals(UIEventSystem.CurrentSelected, SceneObject))
            UIEventSystem.SetSelected(null);
        else
            EndEdit();
    }

    /// <inheritdoc/>
    public void OnPointerClick(PointerEventData eventData) => ActivateInputField();

    /// <inheritdoc/>
    public void OnSelect()
    {
        if (!IsInteractable())
            return;
        IsFocused = true;
        Refresh();
    }

    /// <inheritdoc/>
    public void OnDeselect() => EndEdit();

    protected internal override void OnDisable()
    {
        base.OnDisable();
        if (ReferenceEquals(UIEventSystem.CurrentSelected, SceneObject))
            UIEventSystem.SetSelected(null);
        EndEdit();
    }

    private void EndEdit()
    {
        if (!IsFocused)
            return;
        IsFocused = false;
        Refresh();
        OnEndEdit.Invoke(_text);
    }

    protected internal override void Update()
    {
        if (!IsFocused)
            return;
        var text = _text;
        if (Input.GetKeyDown(Key.Backspace) && text.Length > 0)
            text = text[..(char.IsLowSurrogate(text[^1]) && text.Length > 1 ? text.Length - 2 : text.Length - 1)];
        var typed = Input.InputString;
        for (int i = 0; i < typed.Length; i++)
        {
            char c = typed[i];
            if (char.IsControl(c))
                continue;
            if (CharacterLimit > 0 && text.Length >= CharacterLimit)
                break;
            if (Accepts(text, c))
                text += c;
        }
        if (text != _text)
            SetText(text, true);
        if (Input.GetKeyDown(Key.Enter))
            DeactivateInputField();
        else
            Refresh();
    }

    private bool Accepts(string current, char c) => ContentType switch
    {
        ContentKind.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && current.Length == 0),
        ContentKind.DecimalNumber => char.IsAsciiDigit(c) || (c == '-' && current.Length == 0) || (c == '.' && !current.Contains('.')),
        ContentKind.Alphanumeric => char.IsAsciiLetterOrDigit(c),
        _ => true,
    };

    private void SetText(string? value, bool notify)
    {
        value ??= string.Empty;
        if (CharacterLimit > 0 && value.Length > CharacterLimit)
            value = value[..CharacterLimit];
        if (value == _text)
            return;
        _text = value;
        Refresh();
        if (notify)
            OnValueChanged.Invoke(value);
    }

    private void Refresh()
    {
        if (Placeholder is not null && !Placeholder.IsDestroyed)
            Placeholder.Enabled = _text.Length == 0 && !IsFocused;
        if (_textComponent is null || _textComponent.IsDestroyed)
            return;
        _display.Clear();
        if (ContentType == ContentKind.Password)
            _display.Append('*', _text.Length);
        else
            _display.Append(_text);
        // A caret that blinks twice a second while focused.
        if (IsFocused && ((int)(Clock.RealtimeSinceStartup * 2f) & 1) == 0)
            _display.Append('|');
        if (!_display.Equals(_shown.AsSpan()))
        {
            _shown = _display.ToString();
            _textComponent.Text = _shown;
        }
    }
}
