namespace Zephyrdune.Game.UI.Events;

/// <summary>A listener component for a <see cref="FloatEvent"/>.</summary>
public sealed class FloatEventListener : GameEventListener<float, FloatEvent, FloatResponse>
{
}
