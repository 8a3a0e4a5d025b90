using Zephyrdune.Game.Sdk;

namespace Zephyrdune.Game.UI.EventHub;

/// <summary>A small scene hub with two fixed callback lists that scene objects (a reset button, a language control) dispatch.</summary>
/// <remarks>A scene singleton: the first instance is the instance, a later one destroys its own object; it does not survive
/// scene loads.</remarks>
public sealed class EventListener : SceneSingleton<EventListener>
{
    /// <summary>Callbacks of the reset buttons; removing drops the last equal registration.</summary>
    public event Action? ResetButtonEvents;

    /// <summary>Callbacks run when the language changed; removing drops the last equal registration.</summary>
    public event Action? LanguageChangedEvents;

    /// <summary>Calls every reset callback in the order added.</summary>
    public void DispatchResetButton() => ResetButtonEvents?.Invoke();

    /// <summary>Calls every language callback in the order added.</summary>
    public void DispatchLanguageChanged() => LanguageChangedEvents?.Invoke();
}
