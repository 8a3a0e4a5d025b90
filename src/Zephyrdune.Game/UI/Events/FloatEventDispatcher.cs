namespace Zephyrdune.Game.UI.Events;

/// <summary>A component that controls and animations call to raise a <see cref="FloatEvent"/>.</summary>
public sealed class FloatEventDispatcher : GameEventDispatcher<float, FloatEvent>
{
}
