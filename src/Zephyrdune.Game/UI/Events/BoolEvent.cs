namespace Zephyrdune.Game.UI.Events;

/// <summary>An event asset carrying a bool.</summary>
public sealed class BoolEvent : GameEvent<bool>
{
}
