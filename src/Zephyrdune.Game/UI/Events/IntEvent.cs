namespace Zephyrdune.Game.UI.Events;

/// <summary>An event asset carrying an integer.</summary>
public sealed class IntEvent : GameEvent<int>
{
}
