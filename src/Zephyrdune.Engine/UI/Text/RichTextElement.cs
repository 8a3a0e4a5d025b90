namespace Zephyrdune.Engine.UI.Text;

/// <summary>One piece of parsed rich text: a run of characters in one colour, an inline sprite, or a line break.</summary>
/// <param name="Kind">What the piece is.</param>
/// <param name="Text">The characters of a run, or the name of a sprite.</param>
/// <param name="Color">The colour set by an enclosing colour tag, or null for the label's colour.</param>
public readonly record struct RichTextElement(RichTextElement.ElementKind Kind, string Text, Color? Color)
{
    /// <summary>What a piece of rich text is.</summary>
    public enum ElementKind { Text, Sprite, LineBreak }
}
