namespace Zephyrdune.Game.UI.Events;

/// <summary>A list of callbacks taking one value, configured when a scene is built and called in that order.</summary>
public class CallbackList<T>
{
    private readonly List<Action<T>> _targets = new();

    public int Count => _targets.Count;

    public void AddListener(Action<T> target)
    {
        ArgumentNullException.ThrowIfNull(target);
        _targets.Add(target);
    }

    public void RemoveListener(Action<T> target) => _targets.Remove(target);

    /// <summary>Calls every target with the value in configured order (over a snapshot, so a target may change the list).</summary>
    public void Invoke(T value)
    {
        foreach (var target in _targets.ToArray())
            target(value);
    }
}
