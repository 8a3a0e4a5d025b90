using System.Diagnostics.CodeAnalysis;

namespace GameData.Tables;

/// <summary>The "FeatureUnlock" table: <see cref="FeatureUnlockData"/> sorted by FeatureUnlockId, with a unique index on Name.</summary>
public sealed class FeatureUnlockDataTable : SortedTable<FeatureUnlockData>
{
    private static Func<FeatureUnlockData, int>? primaryIndexSelector;
    private readonly SortedIndex<FeatureUnlockData, int, IntKeyOrder> primaryIndex;

    private static Func<FeatureUnlockData, string?>? secondaryIndex0Selector;

    // Built on first use: most secondary indexes are never asked, and a load should not pay to sort them.
    private SortedIndex<FeatureUnlockData, string?, OrdinalKeyOrder>? secondaryIndex0;

    /// <summary>Wraps records sorted by FeatureUnlockId; nothing is sorted or checked.</summary>
    public FeatureUnlockDataTable(FeatureUnlockData[] sortedData)
        : base(sortedData)
    {
        primaryIndex = new SortedIndex<FeatureUnlockData, int, IntKeyOrder>(sortedData, Selector);
    }

    /// <summary>The function that reads the primary key, shared by every table of this class.</summary>
    public Func<FeatureUnlockData, int> PrimaryKeySelector => Selector;

    internal static Func<FeatureUnlockData, int> Selector => primaryIndexSelector ??= r => r.FeatureUnlockId;

    internal SortedIndex<FeatureUnlockData, int, IntKeyOrder> PrimaryIndex => primaryIndex;

    internal override int FirstOutOfOrder => primaryIndex.FirstOutOfOrder;

    private SortedIndex<FeatureUnlockData, string?, OrdinalKeyOrder> SecondaryIndex0 =>
        secondaryIndex0
        ?? Interlocked.CompareExchange(ref secondaryIndex0, SortedIndex<FeatureUnlockData, string?, OrdinalKeyOrder>.CreateSorted(data, secondaryIndex0Selector ??= r => r.Name), null)
        ?? secondaryIndex0!;

    /// <summary>The record whose FeatureUnlockId equals the key; fails with the key-not-found error when there is none.</summary>
    public FeatureUnlockData FindByFeatureUnlockId(int key) => primaryIndex.Find(key);

    /// <summary>True with the record whose FeatureUnlockId equals the key; false with null when there is none.</summary>
    public bool TryFindByFeatureUnlockId(int key, [MaybeNullWhen(false)] out FeatureUnlockData result) => primaryIndex.TryFind(key, out result);

    /// <summary>The record of the key, else the nearest below (selectLower) or above it; null when there is none.</summary>
    public FeatureUnlockData? FindClosestByFeatureUnlockId(int key, bool selectLower = true) => primaryIndex.FindClosest(key, selectLower);

    /// <summary>The records with min &lt;= FeatureUnlockId &lt;= max, ascending or descending.</summary>
    public RecordRange<FeatureUnlockData> FindRangeByFeatureUnlockId(int min, int max, bool ascendant = true) => primaryIndex.FindRange(min, max, ascendant);

    /// <summary>All records in ascending ordinal Name order.</summary>
    public RecordRange<FeatureUnlockData> SortByName => SecondaryIndex0.All;

    /// <summary>The record whose Name equals the key; fails with the key-not-found error when there is none.</summary>
    public FeatureUnlockData FindByName(string? key) => SecondaryIndex0.Find(key);

    /// <summary>True with the record whose Name equals the key; false with null when there is none.</summary>
    public bool TryFindByName(string? key, [MaybeNullWhen(false)] out FeatureUnlockData result) => SecondaryIndex0.TryFind(key, out result);

    /// <summary>The record of the key, else the nearest below (selectLower) or above it; null when there is none.</summary>
    public FeatureUnlockData? FindClosestByName(string? key, bool selectLower = true) => SecondaryIndex0.FindClosest(key, selectLower);

    /// <summary>The records with min &lt;= Name &lt;= max, ascending or descending.</summary>
    public RecordRange<FeatureUnlockData> FindRangeByName(string? min, string? max, bool ascendant = true) => SecondaryIndex0.FindRange(min, max, ascendant);

    public override void ValidateUnique(ValidateResult resultSet)
    {
        primaryIndex.ValidateUnique(resultSet, "FeatureUnlockId");
        SecondaryIndex0.ValidateUnique(resultSet, "Name");
    }

    /// <summary>A new description of this table.</summary>
    public static MetaTable CreateMetaTable() => MetaTable.Create<FeatureUnlockData, FeatureUnlockDataTable>("FeatureUnlockId", Comparer<int>.Default, "Name");
}
