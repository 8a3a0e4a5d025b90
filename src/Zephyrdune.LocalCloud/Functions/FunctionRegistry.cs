using System.Collections.Concurrent;
using Newtonsoft.Json.Linq;

namespace Zephyrdune.LocalCloud.Functions;

/// <summary>How a server function uses the database.</summary>
public enum FunctionStore
{
    /// <summary>The call's transaction takes the writer (waiting without blocking a thread) before the function runs.</summary>
    Transaction,

    /// <summary>The function never touches the call's transaction: it runs beside every writer, or opens its own transactions.</summary>
    None,

    /// <summary>The function only reads: its transaction is a committed snapshot that takes no writer, so it never waits
    /// behind one; a write in it fails the call.</summary>
    Snapshot,
}

/// <summary>The server functions callable under "/functions/{name}".</summary>
public sealed class FunctionRegistry
{
    private readonly ConcurrentDictionary<string, (CloudFunction Function, FunctionStore Store)> _functions = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Func<FunctionContext, JToken?>> _synchronous = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, bool> _open = new(StringComparer.Ordinal);

    public IReadOnlyCollection<string> Names => _functions.Keys.ToArray();

    /// <summary>Adds a function; a name may be registered once.</summary>
    public void Register(string name, CloudFunction function, FunctionStore store = FunctionStore.Transaction)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!_functions.TryAdd(name, (function, store)))
        {
            throw new InvalidOperationException($"The server function '{name}' is already registered.");
        }
    }

    /// <summary>Adds a function that completes at once; with a transaction, it runs as soon as the writer is free, no thread waiting for it.</summary>
    public void Register(string name, Func<FunctionContext, JToken?> function, FunctionStore store = FunctionStore.Transaction)
    {
        Register(name, context => Task.FromResult(function(context)), store);
        _synchronous[name] = function;
    }

    /// <summary>Puts a function that completes at once in place of one of the same name; tests stand in for a real function.</summary>
    public void Replace(string name, Func<FunctionContext, JToken?> function, FunctionStore store = FunctionStore.Transaction)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _functions[name] = (context => Task.FromResult(function(context)), store);
        _synchronous[name] = function;
    }

    /// <summary>Lets a registered function be called by someone not signed in (its context's uid is then empty): for a
    /// function whose proof lies in the call itself, such as a signature.</summary>
    public void AllowAnonymous(string name)
    {
        if (!_functions.ContainsKey(name))
        {
            throw new InvalidOperationException($"The server function '{name}' is not registered.");
        }
        _open[name] = true;
    }

    public bool AllowsAnonymous(string name) => _open.ContainsKey(name);

    /// <summary>Puts a function in place of one of the same name; tests stand in for a real function.</summary>
    public void Replace(string name, CloudFunction function, FunctionStore store)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _functions[name] = (function, store);
        _synchronous.TryRemove(name, out _);
    }

    /// <summary>The synchronous form of a function registered as one.</summary>
    public bool TryGetSynchronous(string name, out Func<FunctionContext, JToken?> function) => _synchronous.TryGetValue(name, out function!);

    public bool TryGet(string name, out CloudFunction function) => TryGet(name, out function, out _);

    public bool TryGet(string name, out CloudFunction function, out FunctionStore store)
    {
        var found = _functions.TryGetValue(name, out var entry);
        (function, store) = found ? entry : (null!, FunctionStore.None);
        return found;
    }
}
