using Zephyrdune.Engine;

namespace Zephyrdune.Game.UI.Events;

/// <summary>A component that controls and animations call to raise an <see cref="AudioClipEvent"/>.</summary>
public sealed class AudioClipEventDispatcher : Behaviour
{
    /// <summary>The event raised; without one a trigger does nothing.</summary>
    public AudioClipEvent? RaiseEvent;

    // The scene wiring names the argument "clip".
    public void OnTriggerEvent(AudioClip clip) => RaiseEvent?.Raise(clip);
}
