namespace Zephyrdune.Game.UI.Events;

/// <summary>A list of callbacks without arguments, configured when a scene is built and called in that order.</summary>
public class CallbackList
{
    private readonly List<Action> _targets = new();

    public int Count => _targets.Count;

    public void AddListener(Action target)
    {
        ArgumentNullException.ThrowIfNull(target);
        _targets.Add(target);
    }

    public void RemoveListener(Action target) => _targets.Remove(target);

    /// <summary>Calls every target in configured order (over a snapshot, so a target may change the list).</summary>
    public void Invoke()
    {
        foreach (var target in _targets.ToArray())
            target();
    }
}
