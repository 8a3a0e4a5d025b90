namespace Zephyrdune.Engine.UI.Layout;

/// <summary>Inner margins of a layout group, in canvas units.</summary>
public struct RectOffset
{
    public RectOffset(float left, float right, float top, float bottom)
    {
        Left = left;
        Right = right;
        Top = top;
        Bottom = bottom;
    }

    /// <summary>Left margin.</summary>
    public float Left { get; set; }
    /// <summary>Right margin.</summary>
    public float Right { get; set; }
    /// <summary>Top margin.</summary>
    public float Top { get; set; }
    /// <summary>Bottom margin.</summary>
    public float Bottom { get; set; }

    /// <summary>Left plus right.</summary>
    public readonly float Horizontal => Left + Right;

    /// <summary>Top plus bottom.</summary>
    public readonly float Vertical => Top + Bottom;
}
