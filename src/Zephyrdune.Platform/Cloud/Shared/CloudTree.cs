using System.Globalization;
using Newtonsoft.Json.Linq;

namespace Zephyrdune.Platform.Cloud.Shared;

/// <summary>The two forms of database values, shared by the server and the client.</summary>
/// <remarks>
/// Stored form: objects and primitive leaves only; arrays become objects keyed "0", "1", …; nulls and empty objects
/// do not exist. Sent form: objects whose keys are mostly dense indexes come back as arrays, keys in database order.
/// </remarks>
internal static class CloudTree
{
    /// <summary>The stored form of a written value, or null when it holds nothing; throws <see cref="ArgumentException"/> on an invalid key.</summary>
    public static JToken? Normalize(JToken? value, int depth = 0)
    {
        if (depth > CloudPath.MaxDepth)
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
                    if (!CloudPath.IsValidKey(property.Name, allowInternal: false, out var error))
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
                        result[i.ToString(CultureInfo.InvariantCulture)] = child;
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

    /// <summary>The part of a stored value found below it at the given keys, or null.</summary>
    public static JToken? Extract(JToken? value, IEnumerable<string> keys)
    {
        var node = value;
        foreach (var key in keys)
        {
            node = node is JObject obj ? obj[key] : null;
            if (node is null)
            {
                return null;
            }
        }
        return node;
    }

    /// <summary>A copy of a stored value with the node at the given keys replaced by a stored value (null removes it; emptied objects vanish).</summary>
    public static JToken? Replace(JToken? root, IReadOnlyList<string> keys, JToken? value)
    {
        if (keys.Count == 0)
        {
            return value;
        }
        // Snapshots already handed out share the old tree, so the new one is a copy.
        var result = root is JObject existing ? (JObject)existing.DeepClone() : new JObject();
        var trail = new List<(JObject Parent, string Key)>();
        var node = result;
        for (var i = 0; i < keys.Count - 1; i++)
        {
            if (node[keys[i]] is not JObject next)
            {
                if (value is null)
                {
                    return result.Count == 0 ? null : result;
                }
                next = new JObject();
                node[keys[i]] = next;
            }
            trail.Add((node, keys[i]));
            node = next;
        }
        if (value is null)
        {
            node.Remove(keys[^1]);
        }
        else
        {
            node[keys[^1]] = value;
        }
        for (var i = trail.Count - 1; i >= 0 && ((JObject)trail[i].Parent[trail[i].Key]!).Count == 0; i--)
        {
            trail[i].Parent.Remove(trail[i].Key);
        }
        return result.Count == 0 ? null : result;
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
            items[int.Parse(property.Name, CultureInfo.InvariantCulture)] = Render(property.Value);
        }
        array = new JArray(items.Select(item => item ?? JValue.CreateNull()));
        return true;
    }
}
