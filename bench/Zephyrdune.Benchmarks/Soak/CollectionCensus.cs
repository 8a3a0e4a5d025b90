using System.Collections;
using System.Reflection;
using Zephyrdune.Engine;

namespace Zephyrdune.Benchmarks.Soak;

/// <summary>The sizes of the collections and event subscriber lists the game keeps in static fields and in the fields of
/// its live components, by owner and field, so a count that only ever grows over long play can be named.</summary>
/// <remarks>No heap walk is at hand; this reads what the program's own types hold, one level deep.</remarks>
internal static class CollectionCensus
{
    private const BindingFlags Fields = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    public static Dictionary<string, int> Take()
    {
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.GetName().Name is not { } name || !name.StartsWith("Zephyrdune.", StringComparison.Ordinal) || name.EndsWith(".Benchmarks", StringComparison.Ordinal))
                continue;
            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException ex)
            {
                types = ex.Types.OfType<Type>().ToArray();
            }
            foreach (var type in types)
            {
                if (type.ContainsGenericParameters)
                    continue;
                foreach (var field in type.GetFields(Fields | BindingFlags.Static))
                    if (!field.IsLiteral)
                        Count(counts, $"{type.Name}.{field.Name} (static)", () => field.GetValue(null));
            }
        }
        foreach (var component in EngineLoop.FindObjectsOfType<Component>(includeInactive: true))
            for (var type = component.GetType(); type is not null && type != typeof(object); type = type.BaseType)
                foreach (var field in type.GetFields(Fields | BindingFlags.Instance))
                    Count(counts, $"{type.Name}.{field.Name}", () => field.GetValue(component));
        return counts;
    }

    /// <summary>The entries that grew from <paramref name="before"/> to <paramref name="after"/>, largest growth first.</summary>
    public static string Growth(Dictionary<string, int> before, Dictionary<string, int> after, int top = 12) =>
        string.Join(", ", after.Where(e => e.Value > before.GetValueOrDefault(e.Key))
            .OrderByDescending(e => e.Value - before.GetValueOrDefault(e.Key)).Take(top)
            .Select(e => $"{e.Key} {before.GetValueOrDefault(e.Key)}→{e.Value}"));

    private static void Count(Dictionary<string, int> counts, string key, Func<object?> read)
    {
        object? value;
        try
        {
            value = read();
        }
        catch (Exception)
        {
            return;
        }
        int n = value switch
        {
            ICollection c => c.Count,
            Delegate d => d.GetInvocationList().Length,
            _ => -1,
        };
        if (n >= 0)
            counts[key] = counts.GetValueOrDefault(key) + n;
    }
}
