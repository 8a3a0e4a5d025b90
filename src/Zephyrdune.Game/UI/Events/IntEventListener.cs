namespace Zephyrdune.Game.UI.Events;

/// <summary>A listener component for a <see cref="IntEvent"/>.</summary>
public sealed class IntEventListener : GameEventListener<int, IntEvent, IntResponse>
{
}
