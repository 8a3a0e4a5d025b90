using Zephyrdune.Engine;
using Zephyrdune.Game.UI.Events;

namespace Zephyrdune.Game.Gameplay.Effects;

/// <summary>Relays an animation event's text to a wired event.</summary>
public sealed class ObjectAnimationEventTrigger : Behaviour
{
    /// <summary>The wired event taking the animation event's text.</summary>
    public sealed class TriggerEvent : CallbackList<string>
    {
    }

    public TriggerEvent? triggerEvent;

    public void Trigger(string name) => triggerEvent?.Invoke(name);
}
