using System.Numerics;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Engine.UI.Text;

namespace Zephyrdune.Game.UI.Layout;

/// <summary>Fits its rectangle (and optionally a second one) to the preferred size of a label's text, within limits.</summary>
public class TextSizer : Behaviour
{
    /// <summary>The axes the sizer controls (bit 1 width, bit 2 height).</summary>
    [Flags]
    public enum Mode
    {
        None = 0,
        Horizontal = 1,
        Vertical = 2,
        Both = 3,
    }

    /// <summary>Setting: the label measured (the one on the same object when none).</summary>
    public Label? Text;

    /// <summary>Setting: largest width and height.</summary>
    public Vector2 MaxSize = new(1000, float.PositiveInfinity);

    /// <summary>Setting: smallest width and height.</summary>
    public Vector2 MinSize = Vector2.Zero;

    /// <summary>Setting: the axes controlled.</summary>
    public Mode ControlAxes = Mode.Both;

    /// <summary>Setting: a second rectangle that follows the size.</summary>
    public RectTransform? otherRect;

    /// <summary>Setting: added to the size for <see cref="otherRect"/>.</summary>
    public Vector2 otherRectOffset = Vector2.Zero;

    private string? _lastText;
    private Mode _lastControlAxes = Mode.None;
    private Vector2 _lastSize = Vector2.Zero;
    private bool _forceRefresh;
    private RectTransform? _selfRectTransform;

    private bool ControlsWidth => (ControlAxes & Mode.Horizontal) != 0;

    private bool ControlsHeight => (ControlAxes & Mode.Vertical) != 0;

    private Vector2 OwnSize => SelfRect?.Size ?? Vector2.Zero;

    private RectTransform? SelfRect => _selfRectTransform ??= Transform as RectTransform;

    /// <summary>Smallest width: <see cref="MinSize"/> when the width is controlled, else the current width.</summary>
    public virtual float MinX => ControlsWidth ? MinSize.X : OwnSize.X;

    /// <summary>Smallest height: <see cref="MinSize"/> when the height is controlled, else the current height.</summary>
    public virtual float MinY => ControlsHeight ? MinSize.Y : OwnSize.Y;

    /// <summary>Largest width: <see cref="MaxSize"/> when the width is controlled, else the current width.</summary>
    public virtual float MaxX => ControlsWidth ? MaxSize.X : OwnSize.X;

    /// <summary>Largest height: <see cref="MaxSize"/> when the height is controlled, else the current height.</summary>
    public virtual float MaxY => ControlsHeight ? MaxSize.Y : OwnSize.Y;

    /// <summary>Fits again at the next check even without a change.</summary>
    public virtual void Refresh() => _forceRefresh = true;

    protected override void Awake() => Refresh();

    protected override void LateUpdate()
    {
        Text ??= GetComponent<Label>();
        var label = Text;
        var self = SelfRect;
        if (label is null || self is null)
            return;
        if (label.Text == _lastText && self.Size == _lastSize && !_forceRefresh && ControlAxes == _lastControlAxes)
            return;

        float minX = MinX, maxX = MaxX, minY = MinY, maxY = MaxY;
        var preferred = label.GetPreferredValues(maxX, maxY);
        var width = Clamp(preferred.X, minX, maxX);
        var height = Clamp(preferred.Y, minY, maxY);
        if (ControlsWidth)
        {
            self.SetSizeWithCurrentAnchors(RectAxis.Horizontal, width);
            otherRect?.SetSizeWithCurrentAnchors(RectAxis.Horizontal, width + otherRectOffset.X);
        }
        if (ControlsHeight)
        {
            self.SetSizeWithCurrentAnchors(RectAxis.Vertical, height);
            otherRect?.SetSizeWithCurrentAnchors(RectAxis.Vertical, height + otherRectOffset.Y);
        }
        _lastText = label.Text;
        _lastSize = self.Size;
        _lastControlAxes = ControlAxes;
        _forceRefresh = false;
    }

    // Limits set the wrong way round must not throw: the minimum wins, as it is applied last.
    private static float Clamp(float value, float min, float max) => MathF.Max(min, MathF.Min(max, value));
}
