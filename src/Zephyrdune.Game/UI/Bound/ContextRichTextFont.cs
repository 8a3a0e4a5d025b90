using Zephyrdune.Engine.UI.Text;

namespace Zephyrdune.Game.UI.Bound;

/// <summary>Keeps the font and font material of the label on its object those of the current language, following "lang".</summary>
public sealed class ContextRichTextFont : ContextBindComponent
{
    private Label? text;

    /// <summary>The hub that holds the current language's font; set when the tree is made.</summary>
    public static IContextFontSource? FontSource { get; set; }

    /// <summary>Setting: what the component listens to.</summary>
    public string bindString = "[lang]";

    /// <summary>Setting: the font material to use ("normal" when empty).</summary>
    public string materialName = "normal";

    protected override void Awake() => text = GetComponent<Label>();

    public override string GetBindString() => bindString;

    public override void UpdateValue(Context context)
    {
        var source = FontSource;
        if (text is null || source is null)
            return;
        text.Font = source.GetFont();
        text.FontMaterial = source.GetFontMaterial(materialName ?? string.Empty);
    }
}
