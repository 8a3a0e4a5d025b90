using Zephyrdune.Engine;

namespace Zephyrdune.Game.Sdk;

/// <summary>A scene component that exists once per loaded scene set; it goes with its scene, and a later copy destroys itself.</summary>
public abstract class SceneSingleton<T> : Behaviour where T : SceneSingleton<T>
{
    private static T? _slot;

    /// <summary>The live instance; null until one ran its creation hook, and after its scene was unloaded.</summary>
    public static T? Instance
    {
        get => _slot.IsAlive() ? _slot : null;
        private set => _slot = value;
    }

    /// <summary>True for a copy that found the slot taken; it is switched off and destroyed at the end of the frame.</summary>
    protected bool IsDuplicate { get; private set; }

    protected sealed override void Awake()
    {
        if (SingletonRules.RejectDuplicate(this, Instance))
        {
            IsDuplicate = true;
            return;
        }
        Instance = (T)this;
        OnAwake();
    }

    /// <summary>The subclass's own set-up; runs only on the instance that holds the slot.</summary>
    protected virtual void OnAwake()
    {
    }
}
