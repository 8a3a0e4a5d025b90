namespace Zephyrdune.Engine.UI;

/// <summary>One UI element under a window point.</summary>
/// <param name="Graphic">The element hit.</param>
/// <param name="Canvas">The root canvas it belongs to.</param>
public readonly record struct RaycastResult(Graphic? Graphic, Canvas? Canvas)
{
    /// <summary>The object of the element hit, or null.</summary>
    public SceneObject? SceneObject => Graphic?.SceneObject;

    /// <summary>True when something was hit.</summary>
    public bool IsValid => Graphic is not null;
}
