namespace Zephyrdune.Game.UI;

/// <summary>A plain leaf holding a text.</summary>
public sealed class ContextString : ContextValue<string?>
{
    public ContextString(string? value) : base(value)
    {
    }
}
