using Zephyrdune.Engine;
using Zephyrdune.Game.Sdk;

namespace Zephyrdune.Game.UI.EventHub;

/// <summary>The by-name event hub: listeners register per name; a raise calls them synchronously, in registration order,
/// over a snapshot of the list taken when the dispatch starts.</summary>
/// <remarks>One persistent instance lives on the start-up scene's object (detached from its parent, kept across scene
/// loads); a later instance destroys its own object. Main thread only.</remarks>
public sealed class EventManager : SingletonPersistent<EventManager>
{
    /// <summary>A listener; the message is null for events raised without payload.</summary>
    public delegate void EventHandler(EventMessage? message);

    private readonly Dictionary<string, List<EventHandler>> handlers = new(StringComparer.Ordinal);
    private readonly ItemPool<List<EventHandler>> handlerListPool = new();

    /// <summary>Appends a listener to the name's list (a listener added twice runs twice).</summary>
    public void AddListener(string eventName, EventHandler handler)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        ArgumentNullException.ThrowIfNull(handler);
        if (!handlers.TryGetValue(eventName, out var list))
        {
            list = new List<EventHandler>();
            handlers[eventName] = list;
        }
        list.Add(handler);
    }

    /// <summary>Removes the first registration equal to the handler (same owner and method); nothing when absent.</summary>
    public void RemoveListener(string eventName, EventHandler handler)
    {
        if (eventName is not null && handler is not null && handlers.TryGetValue(eventName, out var list))
            list.Remove(handler);
    }

    /// <summary>Empties the name's list.</summary>
    public void RemoveAllListeners(string eventName)
    {
        if (eventName is not null && handlers.TryGetValue(eventName, out var list))
            list.Clear();
    }

    /// <summary>Empties the whole map.</summary>
    public void RemoveAllListeners() => handlers.Clear();

    /// <summary>Dispatches with no message.</summary>
    public bool Invoke(string eventName) => Invoke(eventName, (EventMessage?)null);

    /// <summary>Wraps <paramref name="data"/> in a new message and dispatches it.</summary>
    public bool Invoke(string eventName, object? data) => Invoke(eventName, new EventMessage(data));

    /// <summary>Calls the name's listeners in order with the message; true when it had at least one.</summary>
    /// <remarks>Listeners removed during the dispatch still run in it when they stand later in the snapshot; listeners added run
    /// from the next dispatch. A listener's exception is logged and the later listeners still run.</remarks>
    public bool Invoke(string eventName, EventMessage? message)
    {
        if (string.IsNullOrEmpty(eventName) || !handlers.TryGetValue(eventName, out var list))
            return false;
        int count = list.Count;
        if (count == 0)
            return false;
        var snapshot = handlerListPool.GetItem();
        for (int i = 0; i < count; i++)
            snapshot.Add(list[i]);
        for (int i = 0; i < count; i++)
        {
            // One broken listener must not keep the others (often other screens) from hearing the event.
            try
            {
                snapshot[i](message);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"A listener of event '{eventName}' failed");
            }
        }
        snapshot.Clear();
        handlerListPool.ReturnItem(snapshot);
        return true;
    }

    /// <summary>Number of listeners of a name (diagnostics and tests).</summary>
    public int GetListenerCount(string eventName) => handlers.TryGetValue(eventName, out var l) ? l.Count : 0;

    /// <summary>True when the name has a list in the map (even an empty one).</summary>
    public bool HasEntry(string eventName) => handlers.ContainsKey(eventName);
}
