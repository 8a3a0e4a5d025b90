/*
 * Looks up by reflection, once per behaviour type, which hooks are overridden, and caches the
 * answer for later calls.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Zephyrdune.Engine;

/// <summary>Which per-frame hooks a behaviour type overrides, so idle hooks cost nothing per frame.</summary>
internal sealed class BehaviourHooks
{
    private static readonly ConcurrentDictionary<Type, BehaviourHooks> Cache = new();

    public bool Update { get; private init; }
    public bool FixedUpdate { get; private init; }
    public bool LateUpdate { get; private init; }

    public static BehaviourHooks For(Type type) => Cache.GetOrAdd(type, static t => new BehaviourHooks
    {
        Update = Overrides(t, "Update"),
        FixedUpdate = Overrides(t, "FixedUpdate"),
        LateUpdate = Overrides(t, "LateUpdate"),
    });

    private static bool Overrides(Type t, string name)
    {
        // The empty parameter list keeps an overload such as Update(int) from matching or making
        // the lookup ambiguous.
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        // An override inherited from an intermediate class counts; a method hiding the hook with
        // "new" does not, since its base definition is not Behaviour's.
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}
