namespace Zephyrdune.Engine.UI;

/// <summary>Base of everything the canvas draws and hit-tests: a coloured element on a <see cref="UI.RectTransform"/>.</summary>
public abstract class Graphic : Behaviour
{
    /// <summary>The element's colour (tint of its sprite or texture).</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>False lets pointer hits pass through this element.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>A transition colour multiplied into the drawn colour (buttons set it for their pressed and disabled looks).</summary>
    public Color TintColor { get; set; } = Color.White;

    /// <summary>The element's rectangle.</summary>
    public RectTransform RectTransform =>
        Transform as RectTransform ?? throw new InvalidOperationException($"'{Name}' needs a RectTransform.");

    /// <summary>The colour the element is drawn with: its colour times the transition tint.</summary>
    protected Color DrawColor => Color * TintColor;

    /// <summary>Adds the element's draw commands; the context carries its world transform and inherited opacity.</summary>
    public abstract void Populate(UIDrawContext context);

    /// <summary>Sizes the rectangle to the element's natural size (a sprite's pixels, a text's preferred size).</summary>
    public virtual void SetNativeSize()
    {
    }
}
