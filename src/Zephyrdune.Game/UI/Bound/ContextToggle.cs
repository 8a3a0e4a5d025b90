using System.Text;
using Zephyrdune.Engine.UI;

namespace Zephyrdune.Game.UI.Bound;

/// <summary>Turns the toggle on its object on exactly when its source (a constant or a key) is 1.</summary>
public sealed class ContextToggle : ContextSourceComponent<Toggle>
{
    private int defaultValue;

    protected override void SetupSource(StringBuilder builder) =>
        SetupOptionalBindInt(builder, sourceContext, out sourceContext, out defaultValue, 0);

    public override void UpdateValue(Context context)
    {
        if (widget is not null)
            widget.IsOn = GetOptionalBindInt(context, sourceContext, defaultValue) == 1;
    }
}
