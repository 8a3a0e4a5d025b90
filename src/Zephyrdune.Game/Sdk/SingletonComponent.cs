using Zephyrdune.Engine;

namespace Zephyrdune.Game.Sdk;

/// <summary>The slot and duplicate rule shared by <see cref="SingletonPersistent{T}"/> and <see cref="SceneSingleton{T}"/>:
/// the first instance to run its creation hook takes the slot; a later copy destroys itself.</summary>
public abstract class SingletonComponent<T> : Behaviour where T : SingletonComponent<T>
{
    private static T? _slot;

    private protected SingletonComponent()
    {
    }

    /// <summary>The live instance; null until one ran its creation hook, and while its object is destroyed.</summary>
    public static T? Instance
    {
        get => _slot.IsAlive() ? _slot : null;
        private set => _slot = value;
    }

    /// <summary>True for a copy that found the slot taken; it is switched off and destroyed at the end of the frame.</summary>
    protected bool IsDuplicate { get; private set; }

    private protected abstract bool KeepAcrossLoads { get; }

    protected sealed override void Awake()
    {
        if (SingletonRules.RejectDuplicate(this, Instance))
        {
            IsDuplicate = true;
            return;
        }
        Instance = (T)this;
        if (KeepAcrossLoads)
        {
            Transform.SetParent(null, true);
            DontDestroyOnLoad(this);
        }
        OnAwake();
    }

    /// <summary>The subclass's own set-up; runs only on the instance that holds the slot.</summary>
    protected virtual void OnAwake()
    {
    }
}
