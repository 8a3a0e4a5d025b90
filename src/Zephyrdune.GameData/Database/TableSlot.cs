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

    public TTable Create(TRecord[] sortedRecords) => create(sortedRecords);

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

    public override void AppendTo(DatabaseBuilder builder, MemoryDatabase database) =>
        builder.AppendTable(this, get(database)?.GetRawDataUnsafe());

    public override MetaTable CreateMetaTable() => describe();
}
