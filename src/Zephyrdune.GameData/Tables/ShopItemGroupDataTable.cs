using System.Diagnostics.CodeAnalysis;

namespace GameData.Tables;

/// <summary>The "ShopItemGroup" table: <see cref="ShopItemGroupData"/> sorted by ShopItemGroupName.</summary>
public sealed class ShopItemGroupDataTable : SortedTable<ShopItemGroupData>
{
    private static Func<ShopItemGroupData, string?>? primaryIndexSelector;
    private readonly SortedIndex<ShopItemGroupData, string?, OrdinalKeyOrder> primaryIndex;

    /// <summary>Wraps records sorted by ShopItemGroupName; nothing is sorted or checked.</summary>
    public ShopItemGroupDataTable(ShopItemGroupData[] sortedData)
        : base(sortedData)
    {
        primaryIndex = new SortedIndex<ShopItemGroupData, string?, OrdinalKeyOrder>(sortedData, Selector);
    }

    /// <summary>The function that reads the primary key, shared by every table of this class.</summary>
    public Func<ShopItemGroupData, string?> PrimaryKeySelector => Selector;

    internal static Func<ShopItemGroupData, string?> Selector => primaryIndexSelector ??= r => r.ShopItemGroupName;

    internal SortedIndex<ShopItemGroupData, string?, OrdinalKeyOrder> PrimaryIndex => primaryIndex;

    internal override int FirstOutOfOrder => primaryIndex.FirstOutOfOrder;

    /// <summary>The record whose ShopItemGroupName equals the key; fails with the key-not-found error when there is none.</summary>
    public ShopItemGroupData FindByShopItemGroupName(string? key) => primaryIndex.Find(key);

    /// <summary>True with the record whose ShopItemGroupName equals the key; false with null when there is none.</summary>
    public bool TryFindByShopItemGroupName(string? key, [MaybeNullWhen(false)] out ShopItemGroupData result) => primaryIndex.TryFind(key, out result);

    /// <summary>The record of the key, else the nearest below (selectLower) or above it; null when there is none.</summary>
    public ShopItemGroupData? FindClosestByShopItemGroupName(string? key, bool selectLower = true) => primaryIndex.FindClosest(key, selectLower);

    /// <summary>The records with min &lt;= ShopItemGroupName &lt;= max, ascending or descending.</summary>
    public RecordRange<ShopItemGroupData> FindRangeByShopItemGroupName(string? min, string? max, bool ascendant = true) => primaryIndex.FindRange(min, max, ascendant);

    public override void ValidateUnique(ValidateResult resultSet)
    {
        primaryIndex.ValidateUnique(resultSet, "ShopItemGroupName");
    }

    /// <summary>A new description of this table.</summary>
    public static MetaTable CreateMetaTable() => MetaTable.Create<ShopItemGroupData, ShopItemGroupDataTable>("ShopItemGroupName", StringComparer.Ordinal);
}
