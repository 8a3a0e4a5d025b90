using Zephyrdune.Game.UI.Events;

namespace Zephyrdune.Game.Sdk.Push;

/// <summary>The persistent component that owns the push messaging (<see cref="MessagingManagerImpl"/>).</summary>
public sealed class MessagingManager : SingletonPersistent<MessagingManager>
{
    /// <summary>The push messaging this component created at its start; null before.</summary>
    public MessagingManagerImpl? impl { get; private set; }

    protected override void Start()
    {
        impl = new MessagingManagerImpl();
        impl.Init();
    }

    /// <summary>Hands the event that receives push message bodies to the push messaging, once it exists.</summary>
    public void SetMessageNotifyEvent(StringEvent notifyEvent) => impl?.SetMessageNotifyEvent(notifyEvent);

    protected override void OnDestroy() => impl?.Shutdown();
}
