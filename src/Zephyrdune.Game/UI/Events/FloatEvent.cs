namespace Zephyrdune.Game.UI.Events;

/// <summary>An event asset carrying a float.</summary>
public sealed class FloatEvent : GameEvent<float>
{
}
