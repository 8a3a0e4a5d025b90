namespace Zephyrdune.Game.UI.Events;

/// <summary>A listener component for a <see cref="StringArrayEvent"/>.</summary>
public sealed class StringArrayEventListener : GameEventListener<string[], StringArrayEvent, StringArrayResponse>
{
}
