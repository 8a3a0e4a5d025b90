using Zephyrdune.Engine;

namespace Zephyrdune.Game.UI.EventHub;

/// <summary>A small scene hub with two fixed callback lists that scene objects (a reset button, a language control) dispatch.</summary>
/// <remarks>A scene singleton: the first instance is <see cref="Instance"/>, a later one destroys its own object; it does not
/// survive scene loads.</remarks>
public sealed class EventListener : Behaviour
{
    private static EventListener? _instance;
    private bool _isDuplicate;

    /// <summary>The scene's instance, or null.</summary>
    public static EventListener? Instance => _instance.IsAlive() ? _instance : null;

    /// <summary>Callbacks of the reset buttons; removing drops the last equal registration.</summary>
    public event Action? ResetButtonEvents;

    /// <summary>Callbacks run when the language changed; removing drops the last equal registration.</summary>
    public event Action? LanguageChangedEvents;

    protected override void Awake()
    {
        if (Instance is { } existing && !ReferenceEquals(existing, this))
        {
            _isDuplicate = true;
            Destroy(SceneObject);
            return;
        }
        _instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this) && !_isDuplicate)
            _instance = null;
    }

    /// <summary>Calls every reset callback in the order added.</summary>
    public void DispatchResetButton() => ResetButtonEvents?.Invoke();

    /// <summary>Calls every language callback in the order added.</summary>
    public void DispatchLanguageChanged() => LanguageChangedEvents?.Invoke();
}
