using Zephyrdune.Engine.UI.Text;

namespace Zephyrdune.Game.UI.Bound;

/// <summary>Fills the rich-text label on its object from a template; with no template, the label's text is a text id of the language file.</summary>
public sealed class ContextRichText : ContextBindComponent
{
    private Label? text;
    private string bindString = string.Empty;

    /// <summary>Setting: the template; empty takes "[/s." + the label's text + "]".</summary>
    public string sourceText = string.Empty;

    protected override void Awake()
    {
        text = GetComponent<Label>();
        if (string.IsNullOrEmpty(sourceText))
            sourceText = "[/s." + (text?.Text ?? string.Empty) + "]";
        bindString = sourceText;
    }

    /// <summary>Shows another template and rebinds to its leaves.</summary>
    public void SetText(string value)
    {
        sourceText = value ?? string.Empty;
        bindString = sourceText;
        fullContextDirty = true;
        RefreshContext();
    }

    /// <summary>The template shown.</summary>
    public string GetText() => sourceText;

    public override string GetBindString() => bindString;

    public override void UpdateValue(Context context)
    {
        if (text is not null)
            text.Text = context.Process(sourceText);
    }
}
