using Zephyrdune.Engine;

namespace Zephyrdune.Game.UI;

public abstract partial class Context
{
    /// <summary>
    /// Binds <paramref name="bind"/> to every leaf the template reads when evaluated at <paramref name="contextPath"/>
    /// below <paramref name="parentContext"/> (the root when none), after unbinding what <paramref name="binds"/> held.
    /// Only innermost references are bound, and the templates stored in the leaves they name. <paramref name="binds"/>
    /// becomes the bound nodes, or stays none when nothing was bound.
    /// </summary>
    public static void SetContextBinds(ref IContextBind[]? binds, IContextBindable bind, Context? parentContext, string? contextPath, string? value)
    {
        if (binds is not null)
            RemoveContextBinds(ref binds, bind);
        var list = new List<IContextBind>();
        var aborted = false;
        SetContextBindsInternal(bind, parentContext, contextPath, value, list, 0, ref aborted);
        if (list.Count > 0)
            binds = list.ToArray();
    }

    /// <summary>Removes the listener from each bound node in order, then forgets them.</summary>
    public static void RemoveContextBinds(ref IContextBind[]? binds, IContextBindable bind)
    {
        if (binds is null)
            return;
        foreach (var b in binds)
            b.RemoveBind(bind);
        binds = null;
    }

    // As with evaluation, hitting the nesting limit stops the whole binding walk rather than only that branch.
    private static void SetContextBindsInternal(IContextBindable bind, Context? parentContext, string? contextPath, string? value,
        List<IContextBind> list, int depth, ref bool aborted)
    {
        if (aborted)
            return;
        if (depth > PROCESS_RECURSE_MAX)
        {
            Log.Error("SetContextBinds has recursed too many times, current string: " + value + ", path: " + contextPath);
            aborted = true;
            return;
        }
        if (string.IsNullOrEmpty(value))
            return;
        var parent = parentContext ?? Root;
        if (parent is null)
            return;
        var context = parent;
        if (!string.IsNullOrEmpty(contextPath))
        {
            if (WalkBindPath(parent, contextPath) is not Context reached)
                return;
            context = reached;
        }
        if (value.IndexOf('[') < 0 || value.IndexOf(']') < 0)
            return;

        var pos = 0;
        while (pos < value.Length)
        {
            var open = value.IndexOf('[', pos);
            if (open < 0)
                break;
            var close = value.IndexOf(']', open + 1);
            if (close < 0)
                break;
            var inner = value.IndexOf('[', open + 1, close - open - 1);
            if (inner >= 0)
            {
                // Not innermost: go on inside it.
                pos = inner;
                continue;
            }
            BindReference(bind, context, value.Substring(open + 1, close - open - 1), list, depth, ref aborted);
            if (aborted)
                return;
            pos = close + 1;
        }
    }

    private static void BindReference(IContextBindable bind, Context context, string content, List<IContextBind> list, int depth, ref bool aborted)
    {
        var colon = content.IndexOf(':');
        var at = content.IndexOf('@');
        if (at >= 0 && (colon < 0 || at < colon))
        {
            var scopePath = colon < 0 ? content[(at + 1)..] : content[(at + 1)..colon];
            if (WalkBindPath(context, scopePath) is Context scope)
            {
                var scoped = colon < 0 ? "[" + content[..at] + "]" : "[" + content[..at] + content[colon..] + "]";
                SetContextBindsInternal(bind, scope, null, scoped, list, depth + 1, ref aborted);
            }
            return;
        }

        var key = colon < 0 ? content : content[..colon];
        var target = context;
        var last = key;
        if (key.Contains('.') || key.StartsWith('/'))
        {
            ContextBase? node = context;
            var path = key;
            if (path.StartsWith('/'))
            {
                node = Root;
                path = path.TrimStart('/');
            }
            var lastDot = path.LastIndexOf('.');
            if (lastDot >= 0)
            {
                node = node is null ? null : WalkBindPath(node, path[..lastDot]);
                last = path[(lastDot + 1)..];
            }
            else
            {
                last = path;
            }
            if (node is not Context reached)
                return;
            target = reached;
        }
        target.Bind(last, bind, list);
        if (target[last] is string template && template.Contains('['))
            SetContextBindsInternal(bind, context, null, template, list, depth + 1, ref aborted);
    }

    /// <summary>
    /// The path walk of binding: levels split at "."; an empty level stays put; a level starting with "/" goes on from
    /// the root with the rest of it; a missing level or a leaf on the way gives none.
    /// </summary>
    private static ContextBase? WalkBindPath(ContextBase start, string path)
    {
        ContextBase? node = start;
        foreach (var raw in path.Split('.'))
        {
            var level = raw;
            if (level.StartsWith('/'))
            {
                node = Root;
                level = level.TrimStart('/');
                if (node is null)
                    return null;
            }
            if (level.Length == 0)
                continue;
            if (node is not Context inner)
                return null;
            node = inner.GetChild(level);
            if (node is null)
                return null;
        }
        return node;
    }
}
