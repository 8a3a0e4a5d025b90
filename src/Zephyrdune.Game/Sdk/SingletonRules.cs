using Zephyrdune.Engine;

namespace Zephyrdune.Game.Sdk;

/// <summary>The duplicate and lookup rules the singleton component bases share.</summary>
internal static class SingletonRules
{
    /// <summary>
    /// When another live instance holds the slot, switches this one off and destroys its object, so none of its
    /// own hooks (enable, start, updates, pause) run in the frame before the destroy is carried out.
    /// </summary>
    public static bool RejectDuplicate(Behaviour self, Behaviour? holder)
    {
        if (!holder.IsAlive() || ReferenceEquals(holder, self))
            return false;
        self.Enabled = false;
        EngineObject.Destroy(self.SceneObject);
        return true;
    }

    /// <summary>The first active instance in the loaded scenes, else a new object named after the type.</summary>
    public static T FindOrCreate<T>(bool persistent) where T : Behaviour, new()
    {
        var name = typeof(T).Name;
        Logger.Info("Don't have " + name + " on Scene");
        var found = EngineLoop.FindObjectsOfType<T>().Where(t => !t.IsDestroyPending).ToList();
        T? slot = null;
        if (found.Count > 0)
        {
            slot = found[0];
            if (found.Count > 1)
                Logger.Error("There is more than one " + name + " in the scene.");
        }
        slot ??= new SceneObject(name).AddComponent<T>();
        if (persistent)
            EngineObject.DontDestroyOnLoad(slot);
        return slot;
    }
}
