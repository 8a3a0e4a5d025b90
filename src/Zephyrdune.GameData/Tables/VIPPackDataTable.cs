using System.Diagnostics.CodeAnalysis;

namespace GameData.Tables;

/// <summary>The "VIPPack" table: <see cref="VIPPackData"/> sorted by VIPPackId, with a unique index on ProductId.</summary>
public sealed class VIPPackDataTable : SortedTable<VIPPackData>
{
    private static Func<VIPPackData, int>? primaryIndexSelector;
    private readonly SortedIndex<VIPPackData, int, IntKeyOrder> primaryIndex;

    private static Func<VIPPackData, string?>? secondaryIndex0Selector;

    // Built on first use: most secondary indexes are never asked, and a load should not pay to sort them.
    private SortedIndex<VIPPackData, string?, OrdinalKeyOrder>? secondaryIndex0;

    /// <summary>Wraps records sorted by VIPPackId; nothing is sorted or checked.</summary>
    public VIPPackDataTable(VIPPackData[] sortedData)
        : base(sortedData)
    {
        primaryIndex = new SortedIndex<VIPPackData, int, IntKeyOrder>(sortedData, Selector);
    }

    /// <summary>The function that reads the primary key, shared by every table of this class.</summary>
    public Func<VIPPackData, int> PrimaryKeySelector => Selector;

    internal static Func<VIPPackData, int> Selector => primaryIndexSelector ??= r => r.VIPPackId;

    internal SortedIndex<VIPPackData, int, IntKeyOrder> PrimaryIndex => primaryIndex;

    internal override int FirstOutOfOrder => primaryIndex.FirstOutOfOrder;

    private SortedIndex<VIPPackData, string?, OrdinalKeyOrder> SecondaryIndex0 =>
        secondaryIndex0
        ?? Interlocked.CompareExchange(ref secondaryIndex0, SortedIndex<VIPPackData, string?, OrdinalKeyOrder>.CreateSorted(data, secondaryIndex0Selector ??= r => r.ProductId), null)
        ?? secondaryIndex0!;

    /// <summary>The record whose VIPPackId equals the key; fails with the key-not-found error when there is none.</summary>
    public VIPPackData FindByVIPPackId(int key) => primaryIndex.Find(key);

    /// <summary>True with the record whose VIPPackId equals the key; false with null when there is none.</summary>
    public bool TryFindByVIPPackId(int key, [MaybeNullWhen(false)] out VIPPackData result) => primaryIndex.TryFind(key, out result);

    /// <summary>The record of the key, else the nearest below (selectLower) or above it; null when there is none.</summary>
    public VIPPackData? FindClosestByVIPPackId(int key, bool selectLower = true) => primaryIndex.FindClosest(key, selectLower);

    /// <summary>The records with min &lt;= VIPPackId &lt;= max, ascending or descending.</summary>
    public RecordRange<VIPPackData> FindRangeByVIPPackId(int min, int max, bool ascendant = true) => primaryIndex.FindRange(min, max, ascendant);

    /// <summary>All records in ascending ordinal ProductId order.</summary>
    public RecordRange<VIPPackData> SortByProductId => SecondaryIndex0.All;

    /// <summary>The record whose ProductId equals the key; fails with the key-not-found error when there is none.</summary>
    public VIPPackData FindByProductId(string? key) => SecondaryIndex0.Find(key);

    /// <summary>True with the record whose ProductId equals the key; false with null when there is none.</summary>
    public bool TryFindByProductId(string? key, [MaybeNullWhen(false)] out VIPPackData result) => SecondaryIndex0.TryFind(key, out result);

    /// <summary>The record of the key, else the nearest below (selectLower) or above it; null when there is none.</summary>
    public VIPPackData? FindClosestByProductId(string? key, bool selectLower = true) => SecondaryIndex0.FindClosest(key, selectLower);

    /// <summary>The records with min &lt;= ProductId &lt;= max, ascending or descending.</summary>
    public RecordRange<VIPPackData> FindRangeByProductId(string? min, string? max, bool ascendant = true) => SecondaryIndex0.FindRange(min, max, ascendant);

    public override void ValidateUnique(ValidateResult resultSet)
    {
        primaryIndex.ValidateUnique(resultSet, "VIPPackId");
        SecondaryIndex0.ValidateUnique(resultSet, "ProductId");
    }

    /// <summary>A new description of this table.</summary>
    public static MetaTable CreateMetaTable() => MetaTable.Create<VIPPackData, VIPPackDataTable>("VIPPackId", Comparer<int>.Default, "ProductId");
}
