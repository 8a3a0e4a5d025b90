using System.Numerics;

namespace Zephyrdune.Engine.UI;

/// <summary>The state of one finger as the UI event system sees it; handed to every pointer handler.</summary>
public sealed class PointerEventData
{
    /// <summary>The finger id (0 is the mouse).</summary>
    public int PointerId { get; internal set; }

    /// <summary>Window position (pixels, origin top-left).</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the last event, in window pixels.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the finger went down.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>The object that received the press (and may receive the click).</summary>
    public SceneObject? PointerPress { get; internal set; }

    /// <summary>The object hit when the finger went down.</summary>
    public SceneObject? RawPointerPress { get; internal set; }

    /// <summary>The object that receives drag events.</summary>
    public SceneObject? PointerDrag { get; internal set; }

    /// <summary>The hit under the finger now.</summary>
    public RaycastResult CurrentRaycast { get; internal set; }

    /// <summary>True once a drag began.</summary>
    public bool Dragging { get; internal set; }

    /// <summary>False once the press can no longer end in a click (a drag took it over).</summary>
    public bool EligibleForClick { get; set; }

    /// <summary>False starts a drag at the first movement (sliders set it).</summary>
    public bool UseDragThreshold { get; set; } = true;

    internal void Reset(int id, Vector2 position)
    {
        PointerId = id;
        Position = position;
        PressPosition = position;
        Delta = Vector2.Zero;
        PointerPress = null;
        RawPointerPress = null;
        PointerDrag = null;
        CurrentRaycast = default;
        Dragging = false;
        EligibleForClick = false;
        UseDragThreshold = true;
    }
}
