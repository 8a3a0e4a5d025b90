using Newtonsoft.Json.Linq;
using Zephyrdune.Platform.Cloud.Shared;

namespace Zephyrdune.LocalCloud.Storage;

/// <summary>Conversions between client JSON, the stored tree form and the form sent back.</summary>
/// <remarks>
/// Stored form: objects and primitive leaves only; arrays become objects keyed "0", "1", …; nulls and empty objects
/// do not exist. Sent form: objects whose keys are mostly dense indexes come back as arrays, keys in database order.
/// </remarks>
public static class JsonTree
{
    /// <summary>The stored form of a written value, or null when it holds nothing; throws <see cref="ArgumentException"/> on an invalid key.</summary>
    public static JToken? Normalize(JToken? value, int depth = 0)
    {
        if (depth > DbPath.MaxDepth)
        {
            throw new ArgumentException("Value is nested too deeply.");
        }
        switch (value)
        {
            case null:
                return null;
            case JObject obj:
            {
                var result = new JObject();
                foreach (var property in obj.Properties())
                {
                    if (!DbPath.IsValidKey(property.Name, allowInternal: false, out var error))
                    {
                        throw new ArgumentException(error + " (" + property.Name + ")");
                    }
                    var child = Normalize(property.Value, depth + 1);
                    if (child is not null)
                    {
                        result[property.Name] = child;
                    }
                }
                return result.Count == 0 ? null : result;
            }
            case JArray array:
            {
                var result = new JObject();
                for (var i = 0; i < array.Count; i++)
                {
                    var child = Normalize(array[i], depth + 1);
                    if (child is not null)
                    {
                        result[i.ToString(System.Globalization.CultureInfo.InvariantCulture)] = child;
                    }
                }
                return result.Count == 0 ? null : result;
            }
            case JValue v when v.Type is JTokenType.Null or JTokenType.Undefined:
                return null;
            case JValue v when v.Type is JTokenType.String or JTokenType.Integer or JTokenType.Float or JTokenType.Boolean:
                return new JValue(v);
            default:
                throw new ArgumentException("Unsupported JSON value.");
        }
    }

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
                yield return (prefix, CloudJson.Write(token));
            }
        }
    }

    /// <summary>Rebuilds the stored value at <paramref name="path"/> from its leaves; null when there are none.</summary>
    public static JToken? Build(DbPath path, IEnumerable<(string Path, string Literal)> leaves)
    {
        JObject? root = null;
        var baseLength = path.IsRoot ? 0 : path.Text.Length + 1;
        foreach (var (leafPath, literal) in leaves)
        {
            var value = CloudJson.Parse(literal);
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

    /// <summary>The part of a stored value found at a relative path, or null.</summary>
    public static JToken? Extract(JToken? value, DbPath relative)
    {
        var node = value;
        foreach (var key in relative.Segments)
        {
            node = node is JObject obj ? obj[key] : null;
            if (node is null)
            {
                return null;
            }
        }
        return node;
    }

    /// <summary>The value as sent to clients: keys in database order, mostly dense index objects as arrays.</summary>
    public static JToken Render(JToken? value)
    {
        if (value is not JObject obj)
        {
            return value is null ? JValue.CreateNull() : value.DeepClone();
        }
        if (TryRenderArray(obj, out var array))
        {
            return array;
        }
        var result = new JObject();
        foreach (var property in obj.Properties().OrderBy(p => p.Name, CloudKeyOrder.Keys))
        {
            result[property.Name] = Render(property.Value);
        }
        return result;
    }

    /// <summary>An object keyed by indexes 0..max is sent as an array when more than half of those slots hold values.</summary>
    private static bool TryRenderArray(JObject obj, out JArray array)
    {
        array = null!;
        var max = -1;
        foreach (var property in obj.Properties())
        {
            if (!CloudKeyOrder.TryParseIntegerKey(property.Name, out var index) || index < 0)
            {
                return false;
            }
            max = Math.Max(max, index);
        }
        if (max < 0 || (long)obj.Count * 2 <= max + 1L)
        {
            return false;
        }
        var items = new JToken[max + 1];
        foreach (var property in obj.Properties())
        {
            items[int.Parse(property.Name, System.Globalization.CultureInfo.InvariantCulture)] = Render(property.Value);
        }
        array = new JArray(items.Select(item => item ?? JValue.CreateNull()));
        return true;
    }
}
