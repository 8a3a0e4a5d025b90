namespace Zephyrdune.Game.UI.Events;

/// <summary>A listener component for a <see cref="StringEvent"/>.</summary>
public sealed class StringEventListener : GameEventListener<string, StringEvent, StringResponse>
{
}
