namespace Zephyrdune.Game.UI.Events;

/// <summary>A shared event asset that scene objects reference: the list of its registered listeners.</summary>
public abstract class EventAsset<TListener> where TListener : class
{
    private readonly List<TListener> _listeners = new();

    /// <summary>The registered listeners, in registration order.</summary>
    public IReadOnlyList<TListener> eventListeners => _listeners;

    /// <summary>Appends the listener unless it is already registered.</summary>
    public void RegisterListener(TListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (!_listeners.Contains(listener))
            _listeners.Add(listener);
    }

    /// <summary>Removes the listener when it is registered.</summary>
    public void UnregisterListener(TListener listener) => _listeners.Remove(listener);

    /// <summary>Calls the listeners from the last registered to the first, reading the list again at each step:
    /// one that unregisters itself (or an earlier-called one) does not disturb the rest; one registered meanwhile is not called.</summary>
    protected void RaiseLastFirst(Action<TListener> call)
    {
        for (int i = _listeners.Count - 1; i >= 0; i--)
        {
            if (i < _listeners.Count)
                call(_listeners[i]);
        }
    }

    /// <summary>Calls the listeners registered when the raise starts, from the first to the last.</summary>
    protected void RaiseFirstFirst(Action<TListener> call)
    {
        foreach (var listener in _listeners.ToArray())
            call(listener);
    }
}
