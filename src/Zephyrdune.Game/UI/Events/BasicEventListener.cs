namespace Zephyrdune.Game.UI.Events;

/// <summary>A listener component that forwards every raise of its <see cref="BasicEvent"/> to its configured callbacks.</summary>
public sealed class BasicEventListener : EventListenerBehaviour<BasicEventListener>
{
    /// <summary>The event asset listened to.</summary>
    public BasicEvent? Event
    {
        get => (BasicEvent?)Asset;
        set => Asset = value;
    }

    /// <summary>The callbacks each raise is forwarded to.</summary>
    public CallbackList Response { get; set; } = new();

    public void OnEventRaised() => Response.Invoke();
}
