using System.Diagnostics.CodeAnalysis;

namespace GameData.Tables;

/// <summary>The "LootBox" table: <see cref="LootBoxData"/> sorted by LootBoxId.</summary>
public sealed class LootBoxDataTable : SortedTable<LootBoxData>
{
    private static Func<LootBoxData, int>? primaryIndexSelector;
    private readonly SortedIndex<LootBoxData, int, IntKeyOrder> primaryIndex;

    /// <summary>Wraps records sorted by LootBoxId; nothing is sorted or checked.</summary>
    public LootBoxDataTable(LootBoxData[] sortedData)
        : base(sortedData)
    {
        primaryIndex = new SortedIndex<LootBoxData, int, IntKeyOrder>(sortedData, Selector);
    }

    /// <summary>The function that reads the primary key, shared by every table of this class.</summary>
    public Func<LootBoxData, int> PrimaryKeySelector => Selector;

    internal static Func<LootBoxData, int> Selector => primaryIndexSelector ??= r => r.LootBoxId;

    internal SortedIndex<LootBoxData, int, IntKeyOrder> PrimaryIndex => primaryIndex;

    internal override int FirstOutOfOrder => primaryIndex.FirstOutOfOrder;

    /// <summary>The record whose LootBoxId equals the key; fails with the key-not-found error when there is none.</summary>
    public LootBoxData FindByLootBoxId(int key) => primaryIndex.Find(key);

    /// <summary>True with the record whose LootBoxId equals the key; false with null when there is none.</summary>
    public bool TryFindByLootBoxId(int key, [MaybeNullWhen(false)] out LootBoxData result) => primaryIndex.TryFind(key, out result);

    /// <summary>The record of the key, else the nearest below (selectLower) or above it; null when there is none.</summary>
    public LootBoxData? FindClosestByLootBoxId(int key, bool selectLower = true) => primaryIndex.FindClosest(key, selectLower);

    /// <summary>The records with min &lt;= LootBoxId &lt;= max, ascending or descending.</summary>
    public RecordRange<LootBoxData> FindRangeByLootBoxId(int min, int max, bool ascendant = true) => primaryIndex.FindRange(min, max, ascendant);

    public override void ValidateUnique(ValidateResult resultSet)
    {
        primaryIndex.ValidateUnique(resultSet, "LootBoxId");
    }

    /// <summary>A new description of this table.</summary>
    public static MetaTable CreateMetaTable() => MetaTable.Create<LootBoxData, LootBoxDataTable>("LootBoxId", Comparer<int>.Default);
}
