using System.Globalization;
using Newtonsoft.Json.Linq;
using Zephyrdune.Platform.Cloud.Shared;

namespace Zephyrdune.Platform.Cloud;

/// <summary>A one-shot read of a node, optionally ordered by a child or by key and limited to its first or last children.</summary>
public class DatabaseQuery
{
    private readonly string? _orderByChild;
    private readonly bool _orderByKey;
    private readonly int? _limitToFirst;
    private readonly int? _limitToLast;

    private protected DatabaseQuery(CloudDatabase database, IReadOnlyList<string> keys)
    {
        Database = database;
        Keys = keys;
    }

    private DatabaseQuery(DatabaseQuery source, string? orderByChild, bool orderByKey, int? limitToFirst, int? limitToLast)
        : this(source.Database, source.Keys)
    {
        _orderByChild = orderByChild;
        _orderByKey = orderByKey;
        _limitToFirst = limitToFirst;
        _limitToLast = limitToLast;
    }

    public CloudDatabase Database { get; }

    /// <summary>The node this query reads.</summary>
    public DatabaseReference Reference => this as DatabaseReference ?? new DatabaseReference(Database, Keys);

    internal IReadOnlyList<string> Keys { get; }

    /// <summary>Orders children by the value of their child at path (absent, false, true, numbers, texts, objects), ties by key.</summary>
    public DatabaseQuery OrderByChild(string path)
    {
        if (!CloudPath.TrySplit(path, false, out var keys, out var error) || keys.Length == 0)
        {
            throw new ArgumentException(error.Length > 0 ? error : "The child path must not be empty.", nameof(path));
        }
        return new DatabaseQuery(this, string.Join('/', keys), false, _limitToFirst, _limitToLast);
    }

    public DatabaseQuery OrderByKey() => new(this, null, true, _limitToFirst, _limitToLast);

    public DatabaseQuery LimitToFirst(int count) => new(this, _orderByChild, _orderByKey, Positive(count), null);

    public DatabaseQuery LimitToLast(int count) => new(this, _orderByChild, _orderByKey, null, Positive(count));

    /// <summary>Reads the node once, as the signed-in user (or as nobody when signed out).</summary>
    public Task<DataSnapshot> GetValueAsync(CancellationToken cancellationToken = default) => Database.ReadAsync(this, cancellationToken);

    internal bool IsPlain => _orderByChild is null && !_orderByKey && _limitToFirst is null && _limitToLast is null;

    internal string QueryString()
    {
        if (IsPlain)
        {
            return "";
        }
        var orderBy = _orderByChild ?? "$key";
        var query = "?orderBy=" + Uri.EscapeDataString(CloudJson.Write(new JValue(orderBy)));
        if (_limitToFirst is { } first)
        {
            query += "&limitToFirst=" + first.ToString(CultureInfo.InvariantCulture);
        }
        if (_limitToLast is { } last)
        {
            query += "&limitToLast=" + last.ToString(CultureInfo.InvariantCulture);
        }
        return query;
    }

    /// <summary>The order of a result's children: the query's order, or key order for a plain read.</summary>
    internal Comparison<JProperty>? ChildOrder()
    {
        if (_orderByChild is null)
        {
            return null;
        }
        var childKeys = _orderByChild.Split('/');
        return (a, b) =>
        {
            var order = CloudKeyOrder.CompareValues(CloudTree.Extract(a.Value, childKeys), CloudTree.Extract(b.Value, childKeys));
            return order != 0 ? order : CloudKeyOrder.CompareKeys(a.Name, b.Name);
        };
    }

    private static int Positive(int count) =>
        count > 0 ? count : throw new ArgumentOutOfRangeException(nameof(count), "A limit must be 1 or more.");
}
