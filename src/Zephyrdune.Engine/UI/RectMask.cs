namespace Zephyrdune.Engine.UI;

/// <summary>Clips the drawing of everything below to this object's rectangle, and pointer hits with it.</summary>
public sealed class RectMask : Behaviour
{
}
