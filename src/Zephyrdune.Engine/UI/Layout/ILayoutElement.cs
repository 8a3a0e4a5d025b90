namespace Zephyrdune.Engine.UI.Layout;

/// <summary>Something that tells layout groups and size fitters how large its object wants to be (negative values mean "no opinion").</summary>
public interface ILayoutElement
{
    /// <summary>Computes the horizontal values; runs for children before their parents.</summary>
    void CalculateLayoutInputHorizontal();

    /// <summary>Computes the vertical values, after every horizontal size was set.</summary>
    void CalculateLayoutInputVertical();

    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }

    /// <summary>Among several elements on one object, the highest priority that has a value wins.</summary>
    int LayoutPriority { get; }
}
