namespace Zephyrdune.Game.UI.Events;

/// <summary>A component that controls and animations call to raise a <see cref="BoolEvent"/>.</summary>
public sealed class BoolEventDispatcher : GameEventDispatcher<bool, BoolEvent>
{
}
