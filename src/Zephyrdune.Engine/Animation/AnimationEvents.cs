using System.Collections.Concurrent;
using System.Reflection;

namespace Zephyrdune.Engine.Animation;

/// <summary>Calls animation events: the object's handlers added in code first, else every component method of that name
/// taking no argument or one text argument.</summary>
internal static class AnimationEvents
{
    // One invoker per component type and event name: events fire on every hop, and reflection's own Invoke allocates.
    private static readonly ConcurrentDictionary<(Type, string), Receiver?> Receivers = new();

    private sealed record Receiver(MethodInvoker Invoker, bool TakesText);

    public static void Fire(SceneObject target, Dictionary<string, Action<string>>? handlers, AnimationEvent e)
    {
        if (handlers is not null && handlers.TryGetValue(e.FunctionName, out var handler))
        {
            try { handler(e.StringParameter); }
            catch (Exception ex) { Report(ex, e); }
            return;
        }
        bool found = false;
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed || c is Behaviour { IsActiveAndEnabled: false })
                continue;
            var r = Receivers.GetOrAdd((c.GetType(), e.FunctionName), static k => Lookup(k.Item1, k.Item2));
            if (r is null)
                continue;
            found = true;
            try
            {
                if (r.TakesText)
                    r.Invoker.Invoke(c, e.StringParameter);
                else
                    r.Invoker.Invoke(c);
            }
            catch (Exception ex) { Report(ex, e); }
        }
        if (!found)
            Log.Warning($"Animation event '{e.FunctionName}' on '{target.Name}' has no receiver.");
    }

    private static Receiver? Lookup(Type type, string name)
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
                    return new Receiver(MethodInvoker.Create(m), ps.Length == 1);
            }
        }
        return null;
    }

    private static void Report(Exception ex, AnimationEvent e)
    {
        if (ex is TargetInvocationException { InnerException: { } inner })
            Log.Exception(inner, $"Animation event '{e.FunctionName}'");
        else
            Log.Exception(ex, $"Animation event '{e.FunctionName}'");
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
            // A later loop starts after `from`, so its time-0 events belong to this pass.
            FireLocal(events, MathF.Max(a, 0), MathF.Min(b, length), k == k0 ? includeFrom : true, target, handlers);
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
