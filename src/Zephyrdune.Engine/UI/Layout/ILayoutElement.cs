namespace Zephyrdune.Engine.UI.Layout;

/// <summary>Something that tells layout groups and size fitters how large its object wants to be (negative values mean "no opinion").</summary>
public interface ILayoutElement
{
    /// <summary>Computes the horizontal values; runs for children before their parents.</summary>
    void CalculateLayoutInputHorizontal();

    /// <summary>Computes the vertical values, after every horizontal size was set.</summary>
    void CalculateLayoutInputVertical();

    /// <summary>Smallest width the object accepts.</summary>
    float MinWidth { get; }
    /// <summary>Width the object would like.</summary>
    float PreferredWidth { get; }
    /// <summary>Share of spare width the object takes.</summary>
    float FlexibleWidth { get; }
    /// <summary>Smallest height the object accepts.</summary>
    float MinHeight { get; }
    /// <summary>Height the object would like.</summary>
    float PreferredHeight { get; }
    /// <summary>Share of spare height the object takes.</summary>
    float FlexibleHeight { get; }

    /// <summary>Among several elements on one object, the highest priority that has a value wins.</summary>
    int LayoutPriority { get; }
}
