using Newtonsoft.Json.Linq;
using Zephyrdune.Platform.Cloud.Shared;

namespace Zephyrdune.Platform.Cloud;

/// <summary>An immutable copy of a node's value as read or heard.</summary>
public sealed class DataSnapshot
{
    private readonly JToken? _stored;
    private readonly Comparison<JProperty>? _childOrder;

    internal DataSnapshot(DatabaseReference reference, JToken? stored, Comparison<JProperty>? childOrder = null)
    {
        Reference = reference;
        _stored = stored;
        _childOrder = childOrder;
    }

    public DatabaseReference Reference { get; }

    /// <summary>The node's key; null for the root.</summary>
    public string? Key => Reference.Key;

    public bool Exists => _stored is not null;

    /// <summary>The value as .NET objects: null, bool, long, double, string, a list for an array, a dictionary for an object.</summary>
    public object? Value => _stored is null ? null : ToObject(CloudTree.Render(_stored));

    /// <summary>The value's compact JSON text; null when the node does not exist.</summary>
    public string? GetRawJsonValue() => _stored is null ? null : CloudJson.Write(CloudTree.Render(_stored));

    /// <summary>The children in key order (integer-like keys as numbers), or in the query's order for a query's result.</summary>
    public IEnumerable<DataSnapshot> Children
    {
        get
        {
            if (_stored is not JObject obj)
            {
                return [];
            }
            var properties = obj.Properties().ToList();
            properties.Sort(_childOrder ?? ((a, b) => CloudKeyOrder.CompareKeys(a.Name, b.Name)));
            return properties.Select(p => new DataSnapshot(Reference.Child(p.Name), p.Value)).ToList();
        }
    }

    public long ChildrenCount => _stored is JObject obj ? obj.Count : 0;

    public bool HasChildren => ChildrenCount > 0;

    /// <summary>The snapshot of a node below this one (which may not exist).</summary>
    public DataSnapshot Child(string path)
    {
        var child = Reference.Child(path);
        return new DataSnapshot(child, CloudTree.Extract(_stored, child.Keys.Skip(Reference.Keys.Count)));
    }

    public bool HasChild(string path) => Child(path).Exists;

    internal JToken? Stored => _stored;

    private static object? ToObject(JToken token) => token switch
    {
        JObject obj => obj.Properties().ToDictionary(p => p.Name, p => ToObject(p.Value)),
        JArray array => array.Select(ToObject).ToList(),
        JValue { Type: JTokenType.Null } => null,
        JValue value => value.Value,
        _ => null,
    };
}
