using System.Numerics;

namespace Zephyrdune.Engine.UI;

/// <summary>A component that decides whether a pointer hit on its object (or a descendant) counts; used for cut-outs.</summary>
public interface IClickFilter
{
    /// <summary>True when a hit at the window point (pixels, origin top-left) is valid.</summary>
    bool IsRaycastLocationValid(Vector2 screenPoint);
}
