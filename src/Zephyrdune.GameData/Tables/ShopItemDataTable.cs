using System.Diagnostics.CodeAnalysis;

namespace GameData.Tables;

/// <summary>The "ShopItem" table: <see cref="ShopItemData"/> sorted by ShopItemId.</summary>
public sealed class ShopItemDataTable : SortedTable<ShopItemData>
{
    private static Func<ShopItemData, int>? primaryIndexSelector;
    private readonly SortedIndex<ShopItemData, int, IntKeyOrder> primaryIndex;

    /// <summary>Wraps records sorted by ShopItemId; nothing is sorted or checked.</summary>
    public ShopItemDataTable(ShopItemData[] sortedData)
        : base(sortedData)
    {
        primaryIndex = new SortedIndex<ShopItemData, int, IntKeyOrder>(sortedData, Selector);
    }

    /// <summary>The function that reads the primary key, shared by every table of this class.</summary>
    public Func<ShopItemData, int> PrimaryKeySelector => Selector;

    internal static Func<ShopItemData, int> Selector => primaryIndexSelector ??= r => r.ShopItemId;

    internal SortedIndex<ShopItemData, int, IntKeyOrder> PrimaryIndex => primaryIndex;

    internal override int FirstOutOfOrder => primaryIndex.FirstOutOfOrder;

    /// <summary>The record whose ShopItemId equals the key; fails with the key-not-found error when there is none.</summary>
    public ShopItemData FindByShopItemId(int key) => primaryIndex.Find(key);

    /// <summary>True with the record whose ShopItemId equals the key; false with null when there is none.</summary>
    public bool TryFindByShopItemId(int key, [MaybeNullWhen(false)] out ShopItemData result) => primaryIndex.TryFind(key, out result);

    /// <summary>The record of the key, else the nearest below (selectLower) or above it; null when there is none.</summary>
    public ShopItemData? FindClosestByShopItemId(int key, bool selectLower = true) => primaryIndex.FindClosest(key, selectLower);

    /// <summary>The records with min &lt;= ShopItemId &lt;= max, ascending or descending.</summary>
    public RecordRange<ShopItemData> FindRangeByShopItemId(int min, int max, bool ascendant = true) => primaryIndex.FindRange(min, max, ascendant);

    public override void ValidateUnique(ValidateResult resultSet)
    {
        primaryIndex.ValidateUnique(resultSet, "ShopItemId");
    }

    /// <summary>A new description of this table.</summary>
    public static MetaTable CreateMetaTable() => MetaTable.Create<ShopItemData, ShopItemDataTable>("ShopItemId", Comparer<int>.Default);
}
