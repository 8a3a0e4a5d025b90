namespace Zephyrdune.Game.Gameplay;

/// <summary>
/// The parameters of an animation controller as run code drives them (bools, triggers); it stands in for the
/// engine's animator on the view's 2D widgets and tells a listener what was fired so the widget can animate.
/// </summary>
public sealed class RunAnimator
{
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private readonly HashSet<string> _triggers = new(StringComparer.Ordinal);

    /// <summary>Called with the name of each trigger fired.</summary>
    public event Action<string>? Triggered;

    public bool GetBool(string name) => _bools.GetValueOrDefault(name);

    public void SetBool(string name, bool value) => _bools[name] = value;

    public void SetTrigger(string name)
    {
        _triggers.Add(name);
        Triggered?.Invoke(name);
    }

    public void ResetTrigger(string name) => _triggers.Remove(name);

    /// <summary>Whether the trigger was fired and not reset or consumed since.</summary>
    public bool IsTriggerSet(string name) => _triggers.Contains(name);

    /// <summary>Consumes a fired trigger, as a state transition does.</summary>
    public bool ConsumeTrigger(string name) => _triggers.Remove(name);
}
