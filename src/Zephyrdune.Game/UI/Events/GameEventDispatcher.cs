using Zephyrdune.Engine;

namespace Zephyrdune.Game.UI.Events;

/// <summary>A component that controls and animations call to raise a value event.</summary>
public abstract class GameEventDispatcher<T, TEvent> : Behaviour where TEvent : GameEvent<T>
{
    /// <summary>The event raised; without one a trigger does nothing.</summary>
    public TEvent? RaiseEvent;

    public void OnTriggerEvent(T value) => RaiseEvent?.Raise(value);
}
