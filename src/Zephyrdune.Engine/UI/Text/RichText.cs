/*
 * Turns label markup into a flat list of text, sprite and line break elements in reading order.
 * Parse scans once, gathering plain characters in a run; at a break or a recognised tag, Flush
 * emits the run with the innermost open colour. TryTag interprets what stands between angle
 * brackets and keeps the colour stack, while Attribute and Unquote extract values. The run and the
 * stack are per-thread scratch objects, so Parse resets them before scanning.
 */
using System.Text;

namespace Zephyrdune.Engine.UI.Text;

/// <summary>Reads the label markup: &lt;color=#RRGGBB[AA]&gt;…&lt;/color&gt; (nested), &lt;sprite name=…&gt;, &lt;br&gt; and line breaks.</summary>
/// <remarks>Anything else that looks like a tag is shown as written.</remarks>
public static class RichText
{
    /// <summary>
    /// Created on demand in Parse, since an initializer on a thread-static field would run for one
    /// thread only and leave null on the others.
    /// </summary>
    [ThreadStatic] private static StringBuilder? _builder;
    /// <summary>
    /// Stack of the open colour tags; the last entry colours the current text.
    /// </summary>
    [ThreadStatic] private static List<Color>? _colors;

    /// <summary>Parses the markup into <paramref name="output"/> (cleared first).</summary>
    public static void Parse(string? text, List<RichTextElement> output)
    {
        output.Clear();
        if (string.IsNullOrEmpty(text))
            return;
        // Text without markup or breaks is one run: its own string, nothing copied (scores change every few frames).
        if (text.AsSpan().IndexOfAny('<', '\n', '\r') < 0)
        {
            output.Add(new RichTextElement(RichTextElement.ElementKind.Text, text, null));
            return;
        }
        var run = _builder ??= new StringBuilder();
        var colors = _colors ??= new List<Color>();
        run.Clear();
        // Colour tags left open by the previous text on this thread would otherwise tint this one.
        colors.Clear();
        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (c == '\n' || c == '\r')
            {
                Flush(run, colors, output);
                output.Add(new RichTextElement(RichTextElement.ElementKind.LineBreak, "", null));
                // A carriage return followed by a line feed is one break, so both are skipped
                // together.
                i += c == '\r' && i + 1 < text.Length && text[i + 1] == '\n' ? 2 : 1;
                continue;
            }
            if (c == '<')
            {
                int close = text.IndexOf('>', i + 1);
                // When the tag is refused, only the '<' is added as text and scanning resumes
                // right after it. In "a<b<br>" the first try sees "b<br" and fails, yet the later
                // "<br>" is still found.
                if (close > i && TryTag(text.AsSpan(i + 1, close - i - 1), run, colors, output))
                {
                    i = close + 1;
                    continue;
                }
            }
            run.Append(c);
            i++;
        }
        Flush(run, colors, output);
    }

    /// <summary>Parses the markup into a new list.</summary>
    public static List<RichTextElement> Parse(string? text)
    {
        var list = new List<RichTextElement>();
        Parse(text, list);
        return list;
    }

    /// <summary>The characters of the text without its markup (sprites dropped, line breaks kept as "\n").</summary>
    public static string StripTags(string? text)
    {
        var sb = new StringBuilder();
        foreach (var e in Parse(text))
        {
            if (e.Kind == RichTextElement.ElementKind.Text)
                sb.Append(e.Text);
            else if (e.Kind == RichTextElement.ElementKind.LineBreak)
                sb.Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>
    /// Must run before the colour stack changes, because the run takes the top colour at this
    /// moment. In "&lt;color=#FF0000&gt;a&lt;/color&gt;b", "a" is emitted while red is on the stack
    /// and "b" after it is popped, with a null colour.
    /// </summary>
    private static void Flush(StringBuilder run, List<Color> colors, List<RichTextElement> output)
    {
        if (run.Length == 0)
            return;
        output.Add(new RichTextElement(RichTextElement.ElementKind.Text, run.ToString(), colors.Count > 0 ? colors[^1] : null));
        run.Clear();
    }

    /// <summary>
    /// Returns false before touching run, colors or output, so the caller can go on to show the tag
    /// as written.
    /// </summary>
    private static bool TryTag(ReadOnlySpan<char> tag, StringBuilder run, List<Color> colors, List<RichTextElement> output)
    {
        tag = tag.Trim();
        if (tag.Equals("br", StringComparison.OrdinalIgnoreCase))
        {
            Flush(run, colors, output);
            output.Add(new RichTextElement(RichTextElement.ElementKind.LineBreak, "", null));
            return true;
        }
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            Flush(run, colors, output);
            // A closing tag with no open colour is still consumed and changes nothing.
            if (colors.Count > 0)
                colors.RemoveAt(colors.Count - 1);
            return true;
        }
        if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            var value = Unquote(tag["color=".Length..]);
            if (!Color.TryParseHtml(value.ToString(), out var color))
                return false;
            Flush(run, colors, output);
            colors.Add(color);
            return true;
        }
        // The character after "sprite" is checked so that a longer word such as "sprites" stays
        // text. "sprite=x" passes here but is refused below for lack of a name attribute.
        if (tag.StartsWith("sprite", StringComparison.OrdinalIgnoreCase) && (tag.Length == 6 || tag[6] == ' ' || tag[6] == '='))
        {
            var name = Attribute(tag, "name");
            if (name.IsEmpty)
                return false;
            Flush(run, colors, output);
            output.Add(new RichTextElement(RichTextElement.ElementKind.Sprite, name.ToString(), colors.Count > 0 ? colors[^1] : null));
            return true;
        }
        return false;
    }

    private static ReadOnlySpan<char> Attribute(ReadOnlySpan<char> tag, string key)
    {
        int at = 0;
        while (true)
        {
            int k = tag[at..].IndexOf(key.AsSpan(), StringComparison.OrdinalIgnoreCase);
            if (k < 0)
                return default;
            k += at;
            int eq = k + key.Length;
            // The key must follow a space or a quote, so "name" inside "filename=x" is not taken
            // for the attribute.
            bool startsWord = k > 0 && (tag[k - 1] == ' ' || tag[k - 1] == '"' || tag[k - 1] == '\'');
            if (startsWord && eq < tag.Length && tag[eq] == '=')
            {
                var rest = tag[(eq + 1)..];
                if (rest.Length > 0 && (rest[0] == '"' || rest[0] == '\''))
                {
                    int end = rest[1..].IndexOf(rest[0]);
                    // A value whose closing quote is missing runs to the end of the tag.
                    return end < 0 ? rest[1..] : rest.Slice(1, end);
                }
                int space = rest.IndexOf(' ');
                return space < 0 ? rest : rest[..space];
            }
            // Continues past the rejected match, so each round moves forward and the loop ends.
            at = k + key.Length;
        }
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v)
    {
        v = v.Trim();
        // The length check keeps a lone quote from matching itself as both ends, which would make
        // the slice below throw.
        if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0])
            return v[1..^1];
        return v;
    }
}
