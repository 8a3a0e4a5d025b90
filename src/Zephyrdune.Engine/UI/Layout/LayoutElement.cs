namespace Zephyrdune.Engine.UI.Layout;

/// <summary>Overrides the sizes a layout group reads for its object; a negative value leaves that size to the object's other elements.</summary>
public sealed class LayoutElement : Behaviour, ILayoutElement
{
    /// <summary>True takes the object out of its parent group's layout.</summary>
    public bool IgnoreLayout { get; set; }

    /// <summary>Minimum width; negative leaves it to other elements.</summary>
    public float MinWidth { get; set; } = -1f;
    /// <summary>Minimum height; negative leaves it to other elements.</summary>
    public float MinHeight { get; set; } = -1f;
    /// <summary>Preferred width; negative leaves it to other elements.</summary>
    public float PreferredWidth { get; set; } = -1f;
    /// <summary>Preferred height; negative leaves it to other elements.</summary>
    public float PreferredHeight { get; set; } = -1f;
    /// <summary>Share of spare width; negative leaves it to other elements.</summary>
    public float FlexibleWidth { get; set; } = -1f;
    /// <summary>Share of spare height; negative leaves it to other elements.</summary>
    public float FlexibleHeight { get; set; } = -1f;
    /// <summary>Wins over elements of lower priority on the same object (labels and images have 0).</summary>
    public int LayoutPriority { get; set; } = 1;

    /// <inheritdoc/>
    public void CalculateLayoutInputHorizontal()
    {
    }

    /// <inheritdoc/>
    public void CalculateLayoutInputVertical()
    {
    }
}
