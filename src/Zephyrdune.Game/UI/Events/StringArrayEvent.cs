namespace Zephyrdune.Game.UI.Events;

/// <summary>An event asset carrying an array of texts.</summary>
public sealed class StringArrayEvent : GameEvent<string[]>
{
}
