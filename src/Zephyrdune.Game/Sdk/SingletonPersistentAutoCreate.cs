using Zephyrdune.Engine;

namespace Zephyrdune.Game.Sdk;

/// <summary>A persistent scene component found in the scene, or created, by the first read of <see cref="Instance"/>.</summary>
public abstract class SingletonPersistentAutoCreate<T> : Behaviour where T : SingletonPersistentAutoCreate<T>, new()
{
    protected static T? _instance;

    /// <summary>The instance: the one in the slot, else the first active one in the loaded scenes, else a new one.</summary>
    public static T Instance => _instance.IsAlive() ? _instance : _instance = SingletonRules.FindOrCreate<T>(persistent: true);

    /// <summary>True for a copy that found the slot taken; it is switched off and destroyed at the end of the frame.</summary>
    protected bool IsDuplicate { get; private set; }

    protected sealed override void Awake()
    {
        // Only Instance fills the slot; a copy created while it is empty lives on.
        if (SingletonRules.RejectDuplicate(this, _instance))
        {
            IsDuplicate = true;
            return;
        }
        OnAwake();
    }

    /// <summary>The subclass's own set-up; does not run on a rejected copy.</summary>
    protected virtual void OnAwake()
    {
    }
}
