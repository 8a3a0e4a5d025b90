using Zephyrdune.Engine;

namespace Zephyrdune.Game.UI.Events;

/// <summary>A component that controls and animations call to raise a <see cref="BasicEvent"/>.</summary>
public sealed class BasicEventDispatcher : Behaviour
{
    /// <summary>The event raised; without one a trigger does nothing.</summary>
    public BasicEvent? RaiseEvent;

    public void OnTriggerEvent() => RaiseEvent?.Raise();
}
