namespace Zephyrdune.Engine.UI;

/// <summary>The listener list shared by <see cref="UIEvent"/> and <see cref="UIEvent{T}"/>.</summary>
public abstract class UIEventBase<TListener> where TListener : Delegate
{
    private readonly List<TListener> _listeners = new();

    /// <summary>Appends a listener.</summary>
    public void AddListener(TListener listener) => _listeners.Add(listener);

    /// <summary>Removes the last registration of an equal callback.</summary>
    public void RemoveListener(TListener listener)
    {
        int i = _listeners.LastIndexOf(listener);
        if (i >= 0)
            _listeners.RemoveAt(i);
    }

    /// <summary>Removes every listener.</summary>
    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Number of listeners.</summary>
    public int ListenerCount => _listeners.Count;

    /// <summary>Calls every listener in the order added, over a copy of the list; one that fails is logged and the rest still run.</summary>
    protected void Raise<TArg>(TArg arg, Action<TListener, TArg> call)
    {
        int n = _listeners.Count;
        if (n == 0)
            return;
        var snapshot = n == 1 ? null : _listeners.ToArray();
        for (int i = 0; i < n; i++)
        {
            var l = snapshot is null ? _listeners[0] : snapshot[i];
            try { call(l, arg); }
            catch (Exception ex) { Log.Exception(ex, "UI event listener failed"); }
        }
    }
}
