using System.Diagnostics.CodeAnalysis;

namespace GameData.Tables;

/// <summary>The "Dance" table: <see cref="DanceData"/> sorted by DanceId, with a unique index on Name.</summary>
public sealed class DanceDataTable : SortedTable<DanceData>
{
    private static Func<DanceData, int>? primaryIndexSelector;
    private readonly SortedIndex<DanceData, int, IntKeyOrder> primaryIndex;

    private static Func<DanceData, string?>? secondaryIndex0Selector;

    // Built on first use: most secondary indexes are never asked, and a load should not pay to sort them.
    private SortedIndex<DanceData, string?, OrdinalKeyOrder>? secondaryIndex0;

    /// <summary>Wraps records sorted by DanceId; nothing is sorted or checked.</summary>
    public DanceDataTable(DanceData[] sortedData)
        : base(sortedData)
    {
        primaryIndex = new SortedIndex<DanceData, int, IntKeyOrder>(sortedData, Selector);
    }

    /// <summary>The function that reads the primary key, shared by every table of this class.</summary>
    public Func<DanceData, int> PrimaryKeySelector => Selector;

    internal static Func<DanceData, int> Selector => primaryIndexSelector ??= r => r.DanceId;

    internal SortedIndex<DanceData, int, IntKeyOrder> PrimaryIndex => primaryIndex;

    internal override int FirstOutOfOrder => primaryIndex.FirstOutOfOrder;

    private SortedIndex<DanceData, string?, OrdinalKeyOrder> SecondaryIndex0 =>
        secondaryIndex0
        ?? Interlocked.CompareExchange(ref secondaryIndex0, SortedIndex<DanceData, string?, OrdinalKeyOrder>.CreateSorted(data, secondaryIndex0Selector ??= r => r.Name), null)
        ?? secondaryIndex0!;

    /// <summary>The record whose DanceId equals the key; fails with the key-not-found error when there is none.</summary>
    public DanceData FindByDanceId(int key) => primaryIndex.Find(key);

    /// <summary>True with the record whose DanceId equals the key; false with null when there is none.</summary>
    public bool TryFindByDanceId(int key, [MaybeNullWhen(false)] out DanceData result) => primaryIndex.TryFind(key, out result);

    /// <summary>The record of the key, else the nearest below (selectLower) or above it; null when there is none.</summary>
    public DanceData? FindClosestByDanceId(int key, bool selectLower = true) => primaryIndex.FindClosest(key, selectLower);

    /// <summary>The records with min &lt;= DanceId &lt;= max, ascending or descending.</summary>
    public RecordRange<DanceData> FindRangeByDanceId(int min, int max, bool ascendant = true) => primaryIndex.FindRange(min, max, ascendant);

    /// <summary>All records in ascending ordinal Name order.</summary>
    public RecordRange<DanceData> SortByName => SecondaryIndex0.All;

    /// <summary>The record whose Name equals the key; fails with the key-not-found error when there is none.</summary>
    public DanceData FindByName(string? key) => SecondaryIndex0.Find(key);

    /// <summary>True with the record whose Name equals the key; false with null when there is none.</summary>
    public bool TryFindByName(string? key, [MaybeNullWhen(false)] out DanceData result) => SecondaryIndex0.TryFind(key, out result);

    /// <summary>The record of the key, else the nearest below (selectLower) or above it; null when there is none.</summary>
    public DanceData? FindClosestByName(string? key, bool selectLower = true) => SecondaryIndex0.FindClosest(key, selectLower);

    /// <summary>The records with min &lt;= Name &lt;= max, ascending or descending.</summary>
    public RecordRange<DanceData> FindRangeByName(string? min, string? max, bool ascendant = true) => SecondaryIndex0.FindRange(min, max, ascendant);

    public override void ValidateUnique(ValidateResult resultSet)
    {
        primaryIndex.ValidateUnique(resultSet, "DanceId");
        SecondaryIndex0.ValidateUnique(resultSet, "Name");
    }

    /// <summary>A new description of this table.</summary>
    public static MetaTable CreateMetaTable() => MetaTable.Create<DanceData, DanceDataTable>("DanceId", Comparer<int>.Default, "Name");
}
