namespace Zephyrdune.Game.UI;

/// <summary>A leaf holding a 32-bit float that calls its listeners when the value changes.</summary>
public sealed class ContextBoundFloat : ContextBoundValue<float>
{
    public ContextBoundFloat(float value) : base(value)
    {
    }
}
