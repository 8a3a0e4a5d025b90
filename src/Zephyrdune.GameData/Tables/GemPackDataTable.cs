using System.Diagnostics.CodeAnalysis;

namespace GameData.Tables;

/// <summary>The "GemPack" table: <see cref="GemPackData"/> sorted by GemPackId.</summary>
public sealed class GemPackDataTable : SortedTable<GemPackData>
{
    private static Func<GemPackData, int>? primaryIndexSelector;
    private readonly SortedIndex<GemPackData, int, IntKeyOrder> primaryIndex;

    /// <summary>Wraps records sorted by GemPackId; nothing is sorted or checked.</summary>
    public GemPackDataTable(GemPackData[] sortedData)
        : base(sortedData)
    {
        primaryIndex = new SortedIndex<GemPackData, int, IntKeyOrder>(sortedData, Selector);
    }

    /// <summary>The function that reads the primary key, shared by every table of this class.</summary>
    public Func<GemPackData, int> PrimaryKeySelector => Selector;

    internal static Func<GemPackData, int> Selector => primaryIndexSelector ??= r => r.GemPackId;

    internal SortedIndex<GemPackData, int, IntKeyOrder> PrimaryIndex => primaryIndex;

    internal override int FirstOutOfOrder => primaryIndex.FirstOutOfOrder;

    /// <summary>The record whose GemPackId equals the key; fails with the key-not-found error when there is none.</summary>
    public GemPackData FindByGemPackId(int key) => primaryIndex.Find(key);

    /// <summary>True with the record whose GemPackId equals the key; false with null when there is none.</summary>
    public bool TryFindByGemPackId(int key, [MaybeNullWhen(false)] out GemPackData result) => primaryIndex.TryFind(key, out result);

    /// <summary>The record of the key, else the nearest below (selectLower) or above it; null when there is none.</summary>
    public GemPackData? FindClosestByGemPackId(int key, bool selectLower = true) => primaryIndex.FindClosest(key, selectLower);

    /// <summary>The records with min &lt;= GemPackId &lt;= max, ascending or descending.</summary>
    public RecordRange<GemPackData> FindRangeByGemPackId(int min, int max, bool ascendant = true) => primaryIndex.FindRange(min, max, ascendant);

    public override void ValidateUnique(ValidateResult resultSet)
    {
        primaryIndex.ValidateUnique(resultSet, "GemPackId");
    }

    /// <summary>A new description of this table.</summary>
    public static MetaTable CreateMetaTable() => MetaTable.Create<GemPackData, GemPackDataTable>("GemPackId", Comparer<int>.Default);
}
