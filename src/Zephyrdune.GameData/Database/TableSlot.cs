using GameData.Tables;

namespace GameData;

/// <summary>One of the 23 tables in table order: how it is read, found in a database, written and described.</summary>
internal abstract class TableSlot
{
    protected TableSlot(int position) => Position = position;

    /// <summary>Position in table order.</summary>
    public int Position { get; }

    public abstract string Name { get; }

    public abstract object? Get(MemoryDatabase database);

    public abstract object Read(DatabaseFileReader file);

    public abstract void AppendTo(DatabaseBuilder builder, MemoryDatabase database);

    public abstract MetaTable CreateMetaTable();
}

/// <summary>A table slot typed by its record, primary key, key order and table class.</summary>
internal sealed class TableSlot<TRecord, TKey, TOrder, TTable> : TableSlot
    where TRecord : class
    where TOrder : struct, IKeyOrder<TKey>
    where TTable : SortedTable<TRecord>
{
    private readonly Func<TRecord[], TTable> create;
    private readonly Func<MemoryDatabase, TTable?> get;
    private readonly Func<TTable, SortedIndex<TRecord, TKey, TOrder>> primaryIndex;
    private readonly Func<MetaTable> describe;

    public TableSlot(
        int position,
        Func<TRecord, TKey> selector,
        Func<TRecord[], TTable> create,
        Func<MemoryDatabase, TTable?> get,
        Func<TTable, SortedIndex<TRecord, TKey, TOrder>> primaryIndex,
        Func<MetaTable> describe)
        : base(position)
    {
        Selector = selector;
        this.create = create;
        this.get = get;
        this.primaryIndex = primaryIndex;
        this.describe = describe;
    }

    public override string Name => TableNames.Of<TRecord>();

    /// <summary>Reads the primary key.</summary>
    public Func<TRecord, TKey> Selector { get; }

    public TTable? GetTable(MemoryDatabase database) => get(database);

    public SortedIndex<TRecord, TKey, TOrder> PrimaryIndexOf(TTable table) => primaryIndex(table);

    /// <summary>A key-sorted copy of the records.</summary>
    public TRecord[] SortedCopy(IEnumerable<TRecord> records) => SortedIndex<TRecord, TKey, TOrder>.SortedCopy(records, Selector).Records;

    public override object? Get(MemoryDatabase database) => get(database);

    public override object Read(DatabaseFileReader file)
    {
        var table = create(file.ReadRecords<TRecord>(Name));
        if (table.FirstOutOfOrder >= 0)
        {
            throw file.TableError(Name, $"the records are not in key order (record {table.FirstOutOfOrder} has a lower key than the one before it).");
        }

        return table;
    }

    /// <summary>A new table of exactly these records, sorted by key.</summary>
    public TTable Replace(IEnumerable<TRecord> records) => create(SortedCopy(records));

    /// <summary>A new table without the records that the keys find (one per key; absent keys are ignored).</summary>
    public TTable Remove(TTable table, TKey[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        var index = primaryIndex(table);
        var removed = new HashSet<int>();
        foreach (var key in keys)
        {
            var position = index.FindKeyIndex(key);
            if (position >= 0)
            {
                removed.Add(position);
            }
        }

        var records = table.GetRawDataUnsafe();
        return Replace(records.Where((_, i) => !removed.Contains(i)));
    }

    /// <summary>A new table where each input record replaces the record of its key, or is added when there is none.</summary>
    public TTable Merge(TTable table, TRecord[] addOrReplaceData)
    {
        ArgumentNullException.ThrowIfNull(addOrReplaceData);
        var index = primaryIndex(table);
        var records = table.GetRawDataUnsafe();
        var replacements = new Dictionary<int, TRecord>();
        var merged = new List<TRecord>(records.Length + addOrReplaceData.Length);
        foreach (var record in addOrReplaceData)
        {
            ArgumentNullException.ThrowIfNull(record, nameof(addOrReplaceData));
            var position = index.FindKeyIndex(Selector(record));
            if (position < 0)
            {
                merged.Add(record);
            }
            else if (!replacements.TryAdd(position, record))
            {
                throw new ArgumentException(
                    $"Two records replace the same {typeof(TRecord).Name} (record {position} of the table).", nameof(addOrReplaceData));
            }
        }

        merged.AddRange(records.Select((record, i) => replacements.GetValueOrDefault(i, record)));
        return Replace(merged);
    }

    public override void AppendTo(DatabaseBuilder builder, MemoryDatabase database) =>
        builder.AppendTable(this, get(database)?.GetRawDataUnsafe());

    public override MetaTable CreateMetaTable() => describe();
}
