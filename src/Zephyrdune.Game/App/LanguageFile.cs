using System.Globalization;
using System.Text;

namespace Zephyrdune.Game.App;

/// <summary>A parsed language file: its global entries and its sections, each in file order.</summary>
/// <remarks>
/// Format: lines split at LF, CR dropped anywhere, blank lines skipped; a line whose first non-blank character is "#"
/// is a comment (whole lines only); a line holding "{" is a section header named by the trimmed text up to the next
/// "}"; otherwise a line holding "=" is an entry, key before the first "=", value after it, both trimmed; anything else,
/// an empty key, a repeated key within one section (or among the globals) and a repeated section are errors.
/// </remarks>
public sealed class LanguageFile
{
    private LanguageFile(List<KeyValuePair<string, string>> globals, List<(string Name, List<KeyValuePair<string, string>> Entries)> sections)
    {
        Globals = globals;
        Sections = sections;
    }

    public IReadOnlyList<KeyValuePair<string, string>> Globals { get; }

    public IReadOnlyList<(string Name, List<KeyValuePair<string, string>> Entries)> Sections { get; }

    /// <summary>Parses the whole text; a syntax error throws a <see cref="FormatException"/> naming the line number and the line.</summary>
    public static LanguageFile Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var globals = new List<KeyValuePair<string, string>>();
        var sections = new List<(string Name, List<KeyValuePair<string, string>> Entries)>();
        var current = globals;
        var keys = new HashSet<string>(StringComparer.Ordinal);
        var sectionNames = new HashSet<string>(StringComparer.Ordinal);
        var lines = text.Replace("\r", "", StringComparison.Ordinal).Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            var trimmed = line.Trim();
            if (trimmed.Length == 0 || trimmed[0] == '#')
                continue;
            var open = line.IndexOf('{');
            if (open >= 0)
            {
                var close = line.IndexOf('}', open + 1);
                if (close < 0)
                    throw Error(i, line, "a section header without \"}\"");
                var name = line[(open + 1)..close].Trim();
                if (!sectionNames.Add(name))
                    throw Error(i, line, "the section " + name + " appears twice");
                current = new List<KeyValuePair<string, string>>();
                sections.Add((name, current));
                keys.Clear();
                continue;
            }
            var equals = line.IndexOf('=');
            if (equals < 0)
                throw Error(i, line, "neither an entry nor a section header");
            var key = line[..equals].Trim();
            if (key.Length == 0)
                throw Error(i, line, "an entry without a key");
            if (!keys.Add(key))
                throw Error(i, line, "the key " + key + " appears twice");
            current.Add(new KeyValuePair<string, string>(key, line[(equals + 1)..].Trim()));
        }
        return new LanguageFile(globals, sections);
    }

    private static FormatException Error(int index, string line, string what) =>
        new(string.Format(CultureInfo.InvariantCulture, "Language file line {0}: {1}: {2}", index + 1, what, line));

    /// <summary>Resolves the escapes of a value: "\U" and 8 hex digits become that code point, then "\n" a line break;
    /// every other backslash stays. A bad code point throws a <see cref="FormatException"/>.</summary>
    public static string Unescape(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        var at = value.IndexOf("\\U", StringComparison.Ordinal);
        if (at >= 0)
        {
            var text = new StringBuilder(value.Length);
            var from = 0;
            while (at >= 0)
            {
                text.Append(value, from, at - from);
                if (at + 10 > value.Length
                    || !int.TryParse(value.AsSpan(at + 2, 8), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var code)
                    || code is < 0 or > 0x10FFFF || code is >= 0xD800 and <= 0xDFFF)
                {
                    throw new FormatException("Bad \\U escape in: " + value);
                }
                text.Append(char.ConvertFromUtf32(code));
                from = at + 10;
                at = value.IndexOf("\\U", from, StringComparison.Ordinal);
            }
            text.Append(value, from, value.Length - from);
            value = text.ToString();
        }
        return value.Replace("\\n", "\n", StringComparison.Ordinal);
    }
}
