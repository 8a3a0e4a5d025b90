namespace Zephyrdune.Engine.Animation;

/// <summary>Where a layer stands: its current state, the time into it, and the clip length.</summary>
public readonly record struct AnimatorStateInfo(string Name, float NormalizedTime, float Length, bool Loop)
{
    public bool IsName(string name) => Name == name;
}
