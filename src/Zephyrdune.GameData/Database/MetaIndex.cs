using System.Collections;

namespace GameData;

/// <summary>Description of one table index: its key property, kind and key order.</summary>
public sealed class MetaIndex
{
    public MetaIndex(MetaProperty[] indexProperties, bool isPrimaryIndex, bool isUnique, IComparer comparer)
    {
        IndexProperties = indexProperties;
        IsPrimaryIndex = isPrimaryIndex;
        IsUnique = isUnique;
        Comparer = comparer;
    }

    /// <summary>The key properties (always one).</summary>
    public IReadOnlyList<MetaProperty> IndexProperties { get; }

    /// <summary>True for the primary index.</summary>
    public bool IsPrimaryIndex { get; }

    /// <summary>True for a unique index (every index of this database).</summary>
    public bool IsUnique { get; }

    /// <summary>The order of the key type.</summary>
    public IComparer Comparer { get; }

    public override string ToString() => (IsPrimaryIndex ? "Primary" : "Secondary") + "(" + string.Join(", ", IndexProperties) + ")";
}
