using System.Diagnostics.CodeAnalysis;

namespace GameData.Tables;

/// <summary>The "Rarity" table: <see cref="RarityData"/> sorted by Rarity.</summary>
public sealed class RarityDataTable : SortedTable<RarityData>
{
    private static Func<RarityData, ItemRarity>? primaryIndexSelector;
    private readonly SortedIndex<RarityData, ItemRarity, EnumKeyOrder<ItemRarity>> primaryIndex;

    /// <summary>Wraps records sorted by Rarity; nothing is sorted or checked.</summary>
    public RarityDataTable(RarityData[] sortedData)
        : base(sortedData)
    {
        primaryIndex = new SortedIndex<RarityData, ItemRarity, EnumKeyOrder<ItemRarity>>(sortedData, Selector);
    }

    /// <summary>The function that reads the primary key, shared by every table of this class.</summary>
    public Func<RarityData, ItemRarity> PrimaryKeySelector => Selector;

    internal static Func<RarityData, ItemRarity> Selector => primaryIndexSelector ??= r => r.Rarity;

    internal SortedIndex<RarityData, ItemRarity, EnumKeyOrder<ItemRarity>> PrimaryIndex => primaryIndex;

    internal override int FirstOutOfOrder => primaryIndex.FirstOutOfOrder;

    /// <summary>The record whose Rarity equals the key; fails with the key-not-found error when there is none.</summary>
    public RarityData FindByRarity(ItemRarity key) => primaryIndex.Find(key);

    /// <summary>True with the record whose Rarity equals the key; false with null when there is none.</summary>
    public bool TryFindByRarity(ItemRarity key, [MaybeNullWhen(false)] out RarityData result) => primaryIndex.TryFind(key, out result);

    /// <summary>The record of the key, else the nearest below (selectLower) or above it; null when there is none.</summary>
    public RarityData? FindClosestByRarity(ItemRarity key, bool selectLower = true) => primaryIndex.FindClosest(key, selectLower);

    /// <summary>The records with min &lt;= Rarity &lt;= max, ascending or descending.</summary>
    public RecordRange<RarityData> FindRangeByRarity(ItemRarity min, ItemRarity max, bool ascendant = true) => primaryIndex.FindRange(min, max, ascendant);

    public override void ValidateUnique(ValidateResult resultSet)
    {
        primaryIndex.ValidateUnique(resultSet, "Rarity");
    }

    /// <summary>A new description of this table.</summary>
    public static MetaTable CreateMetaTable() => MetaTable.Create<RarityData, RarityDataTable>("Rarity", Comparer<ItemRarity>.Default);
}
