using System.Text;
using Zephyrdune.Engine.UI;

namespace Zephyrdune.Game.UI.Bound;

/// <summary>Sets the fill amount of the image on its object from its source (a constant or a key), clamped to 0..1.</summary>
public sealed class ContextImageFill : ContextSourceComponent<Image>
{
    private float defaultValue;

    protected override void SetupSource(StringBuilder builder) =>
        SetupOptionalBindFloat(builder, sourceContext, out sourceContext, out defaultValue, 0f);

    public override void UpdateValue(Context context)
    {
        if (widget is not null)
            widget.FillAmount = Math.Clamp(GetOptionalBindFloat(context, sourceContext, defaultValue), 0f, 1f);
    }
}
