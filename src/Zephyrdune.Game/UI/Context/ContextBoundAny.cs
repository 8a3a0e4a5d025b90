namespace Zephyrdune.Game.UI;

/// <summary>A leaf holding a any object that calls its listeners when the value changes.</summary>
public sealed class ContextBoundAny : ContextBoundValue<object?>
{
    public ContextBoundAny(object? value) : base(value)
    {
    }
}
