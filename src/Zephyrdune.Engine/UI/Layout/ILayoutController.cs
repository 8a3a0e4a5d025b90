namespace Zephyrdune.Engine.UI.Layout;

/// <summary>Something that sets sizes and positions: a layout group (of its children) or a size fitter (of its own rectangle).</summary>
public interface ILayoutController
{
    /// <summary>Sets horizontal sizes and positions; runs for parents before their children.</summary>
    void SetLayoutHorizontal();

    /// <summary>Sets vertical sizes and positions, after the vertical inputs were computed.</summary>
    void SetLayoutVertical();

    /// <summary>True for controllers that size their own rectangle (they run before the groups on the same object).</summary>
    bool ControlsOwnRect { get; }

    /// <summary>True for controllers that place their children (layout groups).</summary>
    bool ControlsChildren { get; }
}
