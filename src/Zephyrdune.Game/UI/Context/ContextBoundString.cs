namespace Zephyrdune.Game.UI;

/// <summary>A leaf holding a text that calls its listeners when the value changes.</summary>
public sealed class ContextBoundString : ContextBoundValue<string?>
{
    public ContextBoundString(string? value) : base(value)
    {
    }
}
