using GameData;

namespace Zephyrdune.Game.Gameplay.Buffs;

/// <summary>One buff of a run: a database row whose effect goes into its manager's counters when the run begins.</summary>
public abstract class GameBuff
{
    /// <summary>The manager the buff was added to, or null.</summary>
    public GameBuffManager? manager;

    /// <summary>The database row.</summary>
    public BuffData? data;

    /// <summary>Stores the row; subclasses read their parameters from it.</summary>
    public virtual void Init(BuffData data) => this.data = data;

    /// <summary>Adds the buff's effect to the manager.</summary>
    public virtual void Begin()
    {
    }

    public virtual void End()
    {
    }

    public virtual void Update(float dt)
    {
    }

    /// <summary>The integer parameter of that name; 0 when absent or of another data type.</summary>
    protected int GetInt(string key) => data?.GetParameter(key)?.IntValue ?? 0;

    /// <summary>The float parameter of that name; 0 when absent or of another data type.</summary>
    protected float GetFloat(string key) => data?.GetParameter(key)?.FloatValue ?? 0f;
}
