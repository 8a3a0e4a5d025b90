/*
 * Wraps each game function so that every call gets a new GameCall built from its context and the
 * GameRules service, then passes it to the function registry.
 */
using Newtonsoft.Json.Linq;
using Zephyrdune.LocalCloud.Functions;

namespace Zephyrdune.LocalCloud.Game;

/// <summary>Registers game functions, each run with the game's rules and the caller's records.</summary>
public sealed class GameFunctionRegistry(FunctionRegistry registry)
{
    /// <summary>
    /// Functions run in a transaction unless registration names another store, so one that writes
    /// can rely on the default.
    /// </summary>
    public void Add(string name, Func<GameCall, JToken> function, FunctionStore store = FunctionStore.Transaction) =>
        registry.Register(name, context => function(new GameCall(context, context.Services.GetRequiredService<GameRules>())), store);

    public void Add(string name, Func<GameCall, Task<JToken>> function, FunctionStore store = FunctionStore.Transaction) =>
        registry.Register(name, async context => await function(new GameCall(context, context.Services.GetRequiredService<GameRules>())), store);

    /// <summary>See <see cref="FunctionRegistry.AllowAnonymous"/>.</summary>
    public void AllowAnonymous(string name) => registry.AllowAnonymous(name);
}
