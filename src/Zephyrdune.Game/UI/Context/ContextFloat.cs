namespace Zephyrdune.Game.UI;

/// <summary>A plain leaf holding a 32-bit float.</summary>
public sealed class ContextFloat : ContextValue<float>
{
    public ContextFloat(float value) : base(value)
    {
    }
}
