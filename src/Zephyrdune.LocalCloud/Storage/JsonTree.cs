using Newtonsoft.Json.Linq;
using Zephyrdune.Platform.Cloud.Shared;

namespace Zephyrdune.LocalCloud.Storage;

/// <summary>Conversions between client JSON, the stored tree form (<see cref="CloudTree"/>) and the leaf rows of the store.</summary>
public static class JsonTree
{
    /// <inheritdoc cref="CloudTree.Normalize"/>
    public static JToken? Normalize(JToken? value) => CloudTree.Normalize(value);

    /// <inheritdoc cref="CloudTree.Render"/>
    public static JToken Render(JToken? value) => CloudTree.Render(value);

    /// <summary>The part of a stored value found at a relative path, or null.</summary>
    public static JToken? Extract(JToken? value, DbPath relative) => CloudTree.Extract(value, relative.Segments);

    /// <summary>The leaves of a stored value below <paramref name="path"/>, as (storage path, JSON literal).</summary>
    public static IEnumerable<(string Path, string Literal)> Flatten(DbPath path, JToken value)
    {
        var stack = new Stack<(string Prefix, JToken Token)>();
        stack.Push((path.Text, value));
        while (stack.Count > 0)
        {
            var (prefix, token) = stack.Pop();
            if (token is JObject obj)
            {
                foreach (var property in obj.Properties())
                {
                    stack.Push((prefix.Length == 0 ? property.Name : prefix + "/" + property.Name, property.Value));
                }
            }
            else
            {
                yield return (prefix, Literal(token));
            }
        }
    }

    // Most leaves are integers and flags; they skip the general JSON reader and writer, which dominate small reads and writes.
    private static string Literal(JToken token) => token switch
    {
        JValue { Value: long number } => number.ToString(System.Globalization.CultureInfo.InvariantCulture),
        JValue { Value: bool flag } => flag ? "true" : "false",
        _ => CloudJson.Write(token),
    };

    private static JToken ParseLiteral(string literal)
    {
        if (literal.Length is > 0 and < 19 && (char.IsAsciiDigit(literal[0]) || literal[0] == '-') && IsPlainInteger(literal)
            && long.TryParse(literal, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var number))
        {
            return new JValue(number);
        }
        return literal switch
        {
            "true" => new JValue(true),
            "false" => new JValue(false),
            _ => CloudJson.Parse(literal),
        };
    }

    private static bool IsPlainInteger(string literal)
    {
        for (var i = literal[0] == '-' ? 1 : 0; i < literal.Length; i++)
        {
            if (!char.IsAsciiDigit(literal[i]))
            {
                return false;
            }
        }
        return literal.Length > (literal[0] == '-' ? 1 : 0);
    }

    /// <summary>Rebuilds the stored value at <paramref name="path"/> from its leaves; null when there are none.</summary>
    public static JToken? Build(DbPath path, IEnumerable<(string Path, string Literal)> leaves)
    {
        JObject? root = null;
        var baseLength = path.IsRoot ? 0 : path.Text.Length + 1;
        foreach (var (leafPath, literal) in leaves)
        {
            var value = ParseLiteral(literal);
            if (leafPath.Length <= path.Text.Length)
            {
                return value;
            }
            var relative = leafPath[baseLength..].Split('/');
            root ??= new JObject();
            var node = root;
            for (var i = 0; i < relative.Length - 1; i++)
            {
                if (node[relative[i]] is not JObject next)
                {
                    next = new JObject();
                    node[relative[i]] = next;
                }
                node = next;
            }
            node[relative[^1]] = value;
        }
        return root;
    }
}
