using System.Collections.Concurrent;
using System.Reflection;

namespace Zephyrdune.Engine.Animation;

/// <summary>Calls animation events: the object's handlers added in code first, else every component method of that name
/// taking no argument or one text argument.</summary>
internal static class AnimationEvents
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Methods = new();

    public static void Fire(SceneObject target, Dictionary<string, Action<string>>? handlers, AnimationEvent e)
    {
        if (handlers is not null && handlers.TryGetValue(e.FunctionName, out var handler))
        {
            Guard(() => handler(e.StringParameter), e);
            return;
        }
        bool found = false;
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed || c is Behaviour { IsActiveAndEnabled: false })
                continue;
            var m = Methods.GetOrAdd((c.GetType(), e.FunctionName), static k => Lookup(k.Item1, k.Item2));
            if (m is null)
                continue;
            found = true;
            var args = m.GetParameters().Length == 0 ? null : new object[] { e.StringParameter };
            Guard(() => m.Invoke(c, args), e);
        }
        if (!found)
            Log.Warning($"Animation event '{e.FunctionName}' on '{target.Name}' has no receiver.");
    }

    private static MethodInfo? Lookup(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition)
                    continue;
                var ps = m.GetParameters();
                if (ps.Length == 0 || (ps.Length == 1 && ps[0].ParameterType == typeof(string)))
                    return m;
            }
        }
        return null;
    }

    private static void Guard(Action call, AnimationEvent e)
    {
        try
        {
            call();
        }
        catch (TargetInvocationException ex) when (ex.InnerException is not null)
        {
            Log.Exception(ex.InnerException, $"Animation event '{e.FunctionName}'");
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"Animation event '{e.FunctionName}'");
        }
    }

    /// <summary>Fires the clip's events whose time lies in (from, to] (or [from, to] when <paramref name="includeFrom"/>),
    /// once per pass over each loop of a looping clip; nothing when time went backwards.</summary>
    public static void FireRange(AnimationClip clip, float from, float to, bool includeFrom, bool loop, SceneObject target,
        Dictionary<string, Action<string>>? handlers)
    {
        var events = clip.Events;
        if (events.Count == 0 || to < from || (to == from && !includeFrom))
            return;
        float length = clip.Length;
        if (!loop || length <= 0)
        {
            FireLocal(events, from, MathF.Min(to, MathF.Max(length, 0)), includeFrom, target, handlers);
            return;
        }
        int k0 = (int)MathF.Floor(from / length), k1 = (int)MathF.Floor(to / length);
        if (k1 - k0 > 64)
            k0 = k1 - 64; // a huge skip fires each event at most a bounded number of times
        for (int k = k0; k <= k1; k++)
        {
            float a = from - k * length, b = to - k * length;
            FireLocal(events, MathF.Max(a, 0), MathF.Min(b, length), includeFrom && k == k0, target, handlers);
        }
    }

    private static void FireLocal(IReadOnlyList<AnimationEvent> events, float from, float to, bool includeFrom, SceneObject target,
        Dictionary<string, Action<string>>? handlers)
    {
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if ((e.Time > from || (includeFrom && e.Time == from)) && e.Time <= to)
                Fire(target, handlers, e);
        }
    }
}
