namespace GameData.Tables;

/// <summary>The base of every table: its records as one array sorted by primary key, never changed.</summary>
public abstract class SortedTable<TRecord> : ITableUniqueValidate
    where TRecord : class
{
    /// <summary>The primary array, sorted ascending by primary key.</summary>
    protected readonly TRecord[] data;

    protected SortedTable(TRecord[] sortedData) => data = sortedData ?? throw new ArgumentNullException(nameof(sortedData));

    /// <summary>Number of records.</summary>
    public int Count => data.Length;

    /// <summary>All records in ascending key order.</summary>
    public RecordRange<TRecord> All => new(data, 0, data.Length - 1, true);

    /// <summary>All records in descending key order.</summary>
    public RecordRange<TRecord> AllReverse => new(data, 0, data.Length - 1, false);

    /// <summary>The primary array itself, in key order; shared, so callers must not change it.</summary>
    public TRecord[] GetRawDataUnsafe() => data;

    public abstract void ValidateUnique(ValidateResult resultSet);

    /// <summary>The first position whose primary key is below its predecessor's, or -1.</summary>
    internal abstract int FirstOutOfOrder { get; }
}
