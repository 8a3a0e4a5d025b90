using Zephyrdune.Engine;

namespace Zephyrdune.Game.Sdk;

/// <summary>A scene component found in the scene, or created, by the first read of <see cref="Instance"/>; copies are left alone.</summary>
public abstract class SceneSingletonAutoCreate<T> : Behaviour where T : SceneSingletonAutoCreate<T>, new()
{
    protected static T? _instance;

    /// <summary>The instance: the one in the slot, else the first active one in the loaded scenes, else a new one.</summary>
    public static T Instance => _instance.IsAlive() ? _instance : _instance = SingletonRules.FindOrCreate<T>(persistent: false);

    protected override void OnDestroy() => ClearSlot();

    protected override void OnApplicationQuit() => ClearSlot();

    private void ClearSlot()
    {
        if (ReferenceEquals(_instance, this))
            _instance = null;
    }
}
