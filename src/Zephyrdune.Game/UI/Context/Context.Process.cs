using System.Globalization;
using Zephyrdune.Engine;

namespace Zephyrdune.Game.UI;

public abstract partial class Context
{
    /// <summary>Fills the template's bracket references from this node.</summary>
    public string Process(string value)
    {
        var hasError = false;
        return Process(this, value, 0, ref hasError);
    }

    /// <summary>Fills the template; <paramref name="hasError"/> tells whether some reference found no value.</summary>
    public string Process(string value, out bool hasError)
    {
        hasError = false;
        return Process(this, value, 0, ref hasError);
    }

    /// <summary>The template filled, read as a decimal integer; <paramref name="orElse"/> when it is not one.</summary>
    public int ProcessOrElse(string value, int orElse) =>
        int.TryParse(Process(value), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : orElse;

    /// <summary>
    /// Fills <paramref name="value"/> against <paramref name="context"/>: references left to right, innermost first; a
    /// value that is itself a template is filled against the same node; a composed text that still holds a reference
    /// is filled again unless something failed. A missing reference becomes one space and sets <paramref name="hasError"/>.
    /// </summary>
    public static string Process(Context context, string value, int recurseDepth, ref bool hasError)
    {
        var aborted = false;
        return Evaluate(context, value, recurseDepth, ref hasError, ref aborted);
    }

    // Once one branch passes the nesting limit, the whole evaluation stops recursing: a template that refers to itself
    // more than once would otherwise branch at every level and run (and log) exponentially long.
    private static string Evaluate(Context context, string? value, int depth, ref bool hasError, ref bool aborted)
    {
        if (value is null || aborted)
            return string.Empty;
        if (depth > PROCESS_RECURSE_MAX)
        {
            Log.Error("Process has recursed too many times, current string: " + value);
            aborted = true;
            return string.Empty;
        }
        var first = value.IndexOf('[');
        if (first < 0 || value.IndexOf(']') < 0)
            return value;

        hasError = false;
        var sb = new TextBuffer(stackalloc char[512]);
        sb.Append(value.AsSpan(0, first));
        var pos = first;
        var len = value.Length;
        while (pos < len)
        {
            var open = value.IndexOf('[', pos);
            if (open < 0)
            {
                sb.Append(value.AsSpan(pos));
                break;
            }
            // Find the matching "]", noting on the way the first ":" and "@" of a reference without nesting.
            var close = -1;
            var nested = false;
            var level = 1;
            var colon = -1;
            var at = -1;
            for (var i = open + 1; i < len; i++)
            {
                var c = value[i];
                if (c == '[')
                {
                    level++;
                    nested = true;
                }
                else if (c == ']')
                {
                    if (--level == 0)
                    {
                        close = i;
                        break;
                    }
                }
                else if (c == ':')
                {
                    if (colon < 0)
                        colon = i - open - 1;
                }
                else if (c == '@' && at < 0)
                {
                    at = i - open - 1;
                }
            }
            if (close < 0)
            {
                sb.Append(value.AsSpan(pos));
                break;
            }
            sb.Append(value.AsSpan(pos, open - pos));
            if (nested)
            {
                // The outer reference stays with its brackets around the inner results and is filled from the composed text.
                sb.Append('[');
                pos = open + 1;
                continue;
            }
            AppendReference(context, value.AsSpan(open + 1, close - open - 1), colon, at, depth, ref sb, ref hasError, ref aborted);
            pos = close + 1;
        }
        var result = sb.ToString();
        sb.Dispose();

        if (hasError || aborted)
            return result;
        var firstOpen = result.IndexOf('[');
        if (firstOpen < 0 || firstOpen >= result.LastIndexOf(']'))
            return result;
        return Evaluate(context, result, depth + 1, ref hasError, ref aborted);
    }

    private static void AppendReference(Context context, ReadOnlySpan<char> content, int colon, int at, int depth,
        ref TextBuffer sb, ref bool hasError, ref bool aborted)
    {
        if (at >= 0 && (colon < 0 || at < colon))
        {
            var scopePath = colon < 0 ? content[(at + 1)..] : content[(at + 1)..colon];
            var scope = context.Exists(scopePath.ToString());
            if (scope is null)
            {
                sb.Append(' ');
                hasError = true;
                return;
            }
            var inner = colon < 0
                ? string.Concat("[", content[..at], "]")
                : string.Concat("[", content[..at], content[colon..], "]");
            var scopeError = false;
            sb.Append(Evaluate(scope, inner, depth + 1, ref scopeError, ref aborted));
            hasError |= scopeError;
            return;
        }

        var hasFormat = colon >= 0;
        var key = hasFormat ? content[..colon] : content;
        var format = hasFormat ? content[(colon + 1)..] : default;
        var node = ResolveRead(context, key, out var self);

        string? text = null;
        // The empty reference names the evaluating node itself, which has no text: it counts as missing.
        if (node is not null && !self)
        {
            switch (node)
            {
                case ContextValue<int> iv when !hasFormat:
                    sb.Append(iv.data);
                    return;
                case ContextValue<float> fv when !hasFormat:
                    sb.Append(fv.data);
                    return;
                case ContextValue<string?> sv:
                    text = sv.data;
                    break;
                default:
                    text = NumberText.TextOf(node.Value);
                    break;
            }
        }
        if (text is null && hasFormat)
            text = StringUtils.ExtractDefaultValue(format);
        if (text is null)
        {
            sb.Append(' ');
            hasError = true;
            return;
        }
        if (text.Contains('['))
        {
            var valueError = false;
            text = Evaluate(context, text, depth + 1, ref valueError, ref aborted);
            hasError |= valueError;
        }
        sb.Append(hasFormat ? StringUtils.ProcessTextFormat(text, format) : text);
    }
}
