namespace Zephyrdune.Engine.UI;

/// <summary>A list of callbacks without arguments that a widget raises (a button's click).</summary>
public sealed class UIEvent
{
    private readonly List<Action> _listeners = new();

    public void AddListener(Action listener) => _listeners.Add(listener);

    /// <summary>Removes the last registration of an equal callback.</summary>
    public void RemoveListener(Action listener)
    {
        int i = _listeners.LastIndexOf(listener);
        if (i >= 0)
            _listeners.RemoveAt(i);
    }

    public void RemoveAllListeners() => _listeners.Clear();

    public int ListenerCount => _listeners.Count;

    /// <summary>Calls every callback in the order added; one that fails is logged and the rest still run.</summary>
    public void Invoke()
    {
        int n = _listeners.Count;
        if (n == 0)
            return;
        var snapshot = n == 1 ? null : _listeners.ToArray();
        for (int i = 0; i < n; i++)
        {
            var l = snapshot is null ? _listeners[0] : snapshot[i];
            try { l(); }
            catch (Exception ex) { Log.Exception(ex, "UI event listener failed"); }
        }
    }
}
