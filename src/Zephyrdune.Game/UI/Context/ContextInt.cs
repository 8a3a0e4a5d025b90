namespace Zephyrdune.Game.UI;

/// <summary>A plain leaf holding a 32-bit integer.</summary>
public sealed class ContextInt : ContextValue<int>
{
    public ContextInt(int value) : base(value)
    {
    }
}
