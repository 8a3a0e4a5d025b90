namespace Zephyrdune.Engine.UI.Text;

/// <summary>How a label's glyphs are drawn: plain, or with an outline of a colour and width.</summary>
public sealed class FontMaterial
{
    public FontMaterial(string name, Color outlineColor = default, float outlineWidth = 0f)
    {
        Name = name;
        OutlineColor = outlineColor;
        OutlineWidth = Math.Max(0f, outlineWidth);
    }

    /// <summary>The plain material.</summary>
    public static FontMaterial Normal { get; } = new("normal");

    /// <summary>A black outline two units wide.</summary>
    public static FontMaterial Outline { get; } = new("outline", Color.Black, 2f);

    /// <summary>The material's name ("normal", "outline"…).</summary>
    public string Name { get; }

    /// <summary>Colour of the outline.</summary>
    public Color OutlineColor { get; }

    /// <summary>Outline width in the label's units; 0 draws no outline.</summary>
    public float OutlineWidth { get; }

    public override string ToString() => $"FontMaterial({Name})";
}
