using Zephyrdune.Engine;

namespace Zephyrdune.Game.UI;

/// <summary>The first-instance-wins rule of the UI's singleton components.</summary>
internal static class SingletonClaim
{
    /// <summary>Makes <paramref name="self"/> the instance unless a live one exists; a duplicate destroys its own object.</summary>
    /// <returns>True when <paramref name="self"/> is the instance.</returns>
    public static bool TryClaim<T>(ref T? instance, T self) where T : Behaviour
    {
        if (instance.IsAlive() && !ReferenceEquals(instance, self))
        {
            EngineObject.Destroy(self.SceneObject);
            return false;
        }
        instance = self;
        return true;
    }

    /// <summary>Clears the instance when it is <paramref name="self"/>.</summary>
    public static void Release<T>(ref T? instance, T self) where T : Behaviour
    {
        if (ReferenceEquals(instance, self))
            instance = null;
    }
}
