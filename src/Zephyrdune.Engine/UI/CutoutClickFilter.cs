using System.Numerics;

namespace Zephyrdune.Engine.UI;

/// <summary>Lets taps inside a cut-out's hole pass through its object (and everything below it) to what lies underneath.</summary>
public sealed class CutoutClickFilter : Behaviour, IClickFilter
{
    /// <summary>The hole; none passes no taps.</summary>
    public Cutout? Cutout { get; set; }

    /// <inheritdoc/>
    public bool IsRaycastLocationValid(Vector2 screenPoint) =>
        Cutout is not { } c || !c.IsActiveAndEnabled || !c.ContainsScreenPoint(screenPoint);
}
