using System.Collections.Concurrent;
using Newtonsoft.Json.Linq;

namespace Zephyrdune.LocalCloud.Functions;

/// <summary>The server functions callable under "/functions/{name}".</summary>
public sealed class FunctionRegistry
{
    private readonly ConcurrentDictionary<string, CloudFunction> _functions = new(StringComparer.Ordinal);

    public IReadOnlyCollection<string> Names => _functions.Keys.ToArray();

    /// <summary>Adds a function; a name may be registered once.</summary>
    public void Register(string name, CloudFunction function)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!_functions.TryAdd(name, function))
        {
            throw new InvalidOperationException($"The server function '{name}' is already registered.");
        }
    }

    /// <summary>Adds a function that completes at once.</summary>
    public void Register(string name, Func<FunctionContext, JToken?> function) =>
        Register(name, context => Task.FromResult(function(context)));

    public bool TryGet(string name, out CloudFunction function) => _functions.TryGetValue(name, out function!);
}
