namespace Zephyrdune.Game.UI;

/// <summary>A leaf holding a 32-bit integer that calls its listeners when the value changes.</summary>
public sealed class ContextBoundInt : ContextBoundValue<int>
{
    public ContextBoundInt(int value) : base(value)
    {
    }
}
