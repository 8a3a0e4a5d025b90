namespace Zephyrdune.Game.UI.Events;

/// <summary>A listener component that forwards every raise of its value event to its configured callbacks.</summary>
public abstract class GameEventListener<T, TEvent, TResponse> : EventListenerBehaviour<IEventListener<T>>, IEventListener<T>
    where TEvent : GameEvent<T>
    where TResponse : CallbackList<T>, new()
{
    /// <summary>The event asset listened to.</summary>
    public TEvent? Event
    {
        get => (TEvent?)Asset;
        set => Asset = value;
    }

    /// <summary>The callbacks each raise is forwarded to.</summary>
    public TResponse Response { get; set; } = new();

    public void OnEventRaised(T value) => Response.Invoke(value);
}
