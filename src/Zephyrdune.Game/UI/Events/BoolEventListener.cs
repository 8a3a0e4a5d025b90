namespace Zephyrdune.Game.UI.Events;

/// <summary>A listener component for a <see cref="BoolEvent"/>.</summary>
public sealed class BoolEventListener : GameEventListener<bool, BoolEvent, BoolResponse>
{
}
