using GameData;

namespace Zephyrdune.Game.App;

/// <summary>What the hub asks of the tutorial script engine about its triggers.</summary>
public interface IGameScriptProcessor
{
    /// <summary>No script is running.</summary>
    bool IsIdle { get; }

    /// <summary>Offers the trigger a chance to start its script; without <paramref name="force"/> nothing starts while a script runs.</summary>
    void CheckTrigger(GameScriptTriggerData trigger, bool force);

    /// <summary>Makes the trigger the pending one, replacing an earlier one.</summary>
    void SetPendingTrigger(GameScriptTriggerData trigger);

    /// <summary>Whether the trigger's done bit is set.</summary>
    bool HasTriggered(GameScriptTriggerData trigger);

    /// <summary>Rebuilds the signed-in user's trigger table; called after every user set-up.</summary>
    void Init()
    {
    }

    /// <summary>Drops the running scripts and the trigger table; called when the user is reset.</summary>
    void Reset()
    {
    }

    /// <summary>One frame step of the running scripts.</summary>
    void Update()
    {
    }
}
