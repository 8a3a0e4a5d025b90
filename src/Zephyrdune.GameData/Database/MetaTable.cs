using System.Collections;
using System.Reflection;

namespace GameData;

/// <summary>Description of one table: record and table types, name, record properties and indexes.</summary>
public sealed class MetaTable
{
    public MetaTable(Type dataType, Type tableType, string tableName, MetaProperty[] properties, MetaIndex[] indexes)
    {
        DataType = dataType;
        TableType = tableType;
        TableName = tableName;
        Properties = properties;
        Indexes = indexes;
    }

    /// <summary>The record type.</summary>
    public Type DataType { get; }

    /// <summary>The table class.</summary>
    public Type TableType { get; }

    /// <summary>The table's name in the database file.</summary>
    public string TableName { get; }

    /// <summary>The record's public properties in declaration order.</summary>
    public IReadOnlyList<MetaProperty> Properties { get; }

    /// <summary>The indexes, primary first.</summary>
    public IReadOnlyList<MetaIndex> Indexes { get; }

    /// <summary>Describes a table from its record type, primary key and optional secondary text key.</summary>
    internal static MetaTable Create<TRecord, TTable>(string primaryKey, IComparer primaryOrder, string? secondaryKey = null)
    {
        var properties = typeof(TRecord).GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .OrderBy(p => p.MetadataToken)
            .Select(p => new MetaProperty(p))
            .ToArray();
        MetaProperty Property(string name) => properties.Single(p => p.Name == name);

        var indexes = new List<MetaIndex> { new([Property(primaryKey)], true, true, primaryOrder) };
        if (secondaryKey is not null)
        {
            indexes.Add(new MetaIndex([Property(secondaryKey)], false, true, StringComparer.Ordinal));
        }

        return new MetaTable(typeof(TRecord), typeof(TTable), TableNames.Of<TRecord>(), properties, [.. indexes]);
    }

    public override string ToString() => TableName;
}
