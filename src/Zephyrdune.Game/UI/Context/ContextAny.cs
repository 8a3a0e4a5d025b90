namespace Zephyrdune.Game.UI;

/// <summary>A plain leaf holding a any object.</summary>
public sealed class ContextAny : ContextValue<object?>
{
    public ContextAny(object? value) : base(value)
    {
    }
}
