using System.Diagnostics.CodeAnalysis;

namespace GameData.Tables;

/// <summary>The "ItemEntry" table: <see cref="ItemEntryData"/> sorted by ItemType.</summary>
public sealed class ItemEntryDataTable : SortedTable<ItemEntryData>
{
    private static Func<ItemEntryData, ItemEntryType>? primaryIndexSelector;
    private readonly SortedIndex<ItemEntryData, ItemEntryType, EnumKeyOrder<ItemEntryType>> primaryIndex;

    /// <summary>Wraps records sorted by ItemType; nothing is sorted or checked.</summary>
    public ItemEntryDataTable(ItemEntryData[] sortedData)
        : base(sortedData)
    {
        primaryIndex = new SortedIndex<ItemEntryData, ItemEntryType, EnumKeyOrder<ItemEntryType>>(sortedData, Selector);
    }

    /// <summary>The function that reads the primary key, shared by every table of this class.</summary>
    public Func<ItemEntryData, ItemEntryType> PrimaryKeySelector => Selector;

    internal static Func<ItemEntryData, ItemEntryType> Selector => primaryIndexSelector ??= r => r.ItemType;

    internal SortedIndex<ItemEntryData, ItemEntryType, EnumKeyOrder<ItemEntryType>> PrimaryIndex => primaryIndex;

    internal override int FirstOutOfOrder => primaryIndex.FirstOutOfOrder;

    /// <summary>The record whose ItemType equals the key; fails with the key-not-found error when there is none.</summary>
    public ItemEntryData FindByItemType(ItemEntryType key) => primaryIndex.Find(key);

    /// <summary>True with the record whose ItemType equals the key; false with null when there is none.</summary>
    public bool TryFindByItemType(ItemEntryType key, [MaybeNullWhen(false)] out ItemEntryData result) => primaryIndex.TryFind(key, out result);

    /// <summary>The record of the key, else the nearest below (selectLower) or above it; null when there is none.</summary>
    public ItemEntryData? FindClosestByItemType(ItemEntryType key, bool selectLower = true) => primaryIndex.FindClosest(key, selectLower);

    /// <summary>The records with min &lt;= ItemType &lt;= max, ascending or descending.</summary>
    public RecordRange<ItemEntryData> FindRangeByItemType(ItemEntryType min, ItemEntryType max, bool ascendant = true) => primaryIndex.FindRange(min, max, ascendant);

    public override void ValidateUnique(ValidateResult resultSet)
    {
        primaryIndex.ValidateUnique(resultSet, "ItemType");
    }

    /// <summary>A new description of this table.</summary>
    public static MetaTable CreateMetaTable() => MetaTable.Create<ItemEntryData, ItemEntryDataTable>("ItemType", Comparer<ItemEntryType>.Default);
}
