using Zephyrdune.Platform.Cloud.Shared;

namespace Zephyrdune.LocalCloud.Storage;

/// <summary>A location in the JSON tree: a list of validated keys; the root has none.</summary>
public sealed class DbPath : IEquatable<DbPath>
{
    public const int MaxDepth = CloudPath.MaxDepth;

    private readonly string[] _segments;

    private DbPath(string[] segments)
    {
        _segments = segments;
        Text = string.Join('/', segments);
    }

    public static DbPath Root { get; } = new([]);

    public IReadOnlyList<string> Segments => _segments;

    public int Depth => _segments.Length;

    public bool IsRoot => _segments.Length == 0;

    /// <summary>The keys joined by "/"; "" for the root. This is also the storage form.</summary>
    public string Text { get; }

    public string? Key => IsRoot ? null : _segments[^1];

    /// <summary>Internal records (accounts, tokens) live under keys starting with "."; clients can never name them.</summary>
    public bool IsInternal => !IsRoot && _segments[0].StartsWith('.');

    public DbPath Parent => IsRoot ? this : new DbPath(_segments[..^1]);

    /// <summary>Parses a path sent by a client: empty segments are dropped, every key must be valid and none may be internal.</summary>
    public static bool TryParseClient(string? text, out DbPath path, out string error) => TryParse(text, allowInternal: false, out path, out error);

    /// <summary>Parses a path written by server code, which may name internal records.</summary>
    public static DbPath Parse(string text) =>
        TryParse(text, allowInternal: true, out var path, out var error) ? path : throw new ArgumentException(error, nameof(text));

    /// <summary>This path extended by one key, which must be a valid client key (so a key taken from a request can never reach another node or an internal record).</summary>
    public DbPath Child(string key)
    {
        if (!IsValidKey(key, allowInternal: false, out var error))
        {
            throw new ArgumentException(error, nameof(key));
        }
        if (Depth >= MaxDepth)
        {
            throw new ArgumentException("Path is too deep.", nameof(key));
        }
        return new DbPath([.. _segments, key]);
    }

    /// <summary>This path extended by a relative path of one or more keys.</summary>
    public DbPath Append(DbPath relative) => relative.IsRoot ? this : Combine([.. _segments, .. relative._segments]);

    public bool IsAncestorOrSelfOf(DbPath other)
    {
        if (other.Depth < Depth)
        {
            return false;
        }
        for (var i = 0; i < _segments.Length; i++)
        {
            if (!string.Equals(_segments[i], other._segments[i], StringComparison.Ordinal))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The keys of <paramref name="descendant"/> below this path; this path must be its ancestor or itself.</summary>
    public DbPath RelativeTo(DbPath descendant) => new(descendant._segments[Depth..]);

    /// <summary>The wire form of a relative path: "/" followed by the keys.</summary>
    public string ToEventPath() => "/" + Text;

    public static bool IsValidKey(string key, bool allowInternal, out string error) => CloudPath.IsValidKey(key, allowInternal, out error);

    private static bool TryParse(string? text, bool allowInternal, out DbPath path, out string error)
    {
        path = Root;
        if (!CloudPath.TrySplit(text, allowInternal, out var keys, out error))
        {
            return false;
        }
        path = keys.Length == 0 ? Root : new DbPath(keys);
        return true;
    }

    private static DbPath Combine(string[] segments) =>
        segments.Length > MaxDepth ? throw new ArgumentException("Path is too deep.") : new DbPath(segments);

    public bool Equals(DbPath? other) => other is not null && string.Equals(Text, other.Text, StringComparison.Ordinal);

    public override bool Equals(object? obj) => Equals(obj as DbPath);

    public override int GetHashCode() => StringComparer.Ordinal.GetHashCode(Text);

    public override string ToString() => "/" + Text;
}
