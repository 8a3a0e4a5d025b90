using System.Collections;

namespace GameData;

/// <summary>Descriptions of all tables, by table name, in table order.</summary>
public sealed class MetaDatabase : IEnumerable<MetaTable>
{
    private readonly Dictionary<string, MetaTable> tableInfos;
    private readonly MetaTable[] ordered;

    public MetaDatabase(IEnumerable<MetaTable> tables)
    {
        ordered = tables.ToArray();
        tableInfos = ordered.ToDictionary(t => t.TableName, StringComparer.Ordinal);
    }

    /// <summary>Number of tables.</summary>
    public int Count => ordered.Length;

    /// <summary>The description of a table by its name, or null.</summary>
    public MetaTable? GetTableInfo(string tableName) => tableInfos.GetValueOrDefault(tableName);

    public IEnumerator<MetaTable> GetEnumerator() => ((IEnumerable<MetaTable>)ordered).GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
