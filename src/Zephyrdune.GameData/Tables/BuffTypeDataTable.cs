using System.Diagnostics.CodeAnalysis;

namespace GameData.Tables;

/// <summary>The "BuffType" table: <see cref="BuffTypeData"/> sorted by BuffTypeId.</summary>
public sealed class BuffTypeDataTable : SortedTable<BuffTypeData>
{
    private static Func<BuffTypeData, int>? primaryIndexSelector;
    private readonly SortedIndex<BuffTypeData, int, IntKeyOrder> primaryIndex;

    /// <summary>Wraps records sorted by BuffTypeId; nothing is sorted or checked.</summary>
    public BuffTypeDataTable(BuffTypeData[] sortedData)
        : base(sortedData)
    {
        primaryIndex = new SortedIndex<BuffTypeData, int, IntKeyOrder>(sortedData, Selector);
    }

    /// <summary>The function that reads the primary key, shared by every table of this class.</summary>
    public Func<BuffTypeData, int> PrimaryKeySelector => Selector;

    internal static Func<BuffTypeData, int> Selector => primaryIndexSelector ??= r => r.BuffTypeId;

    internal SortedIndex<BuffTypeData, int, IntKeyOrder> PrimaryIndex => primaryIndex;

    internal override int FirstOutOfOrder => primaryIndex.FirstOutOfOrder;

    /// <summary>The record whose BuffTypeId equals the key; fails with the key-not-found error when there is none.</summary>
    public BuffTypeData FindByBuffTypeId(int key) => primaryIndex.Find(key);

    /// <summary>True with the record whose BuffTypeId equals the key; false with null when there is none.</summary>
    public bool TryFindByBuffTypeId(int key, [MaybeNullWhen(false)] out BuffTypeData result) => primaryIndex.TryFind(key, out result);

    /// <summary>The record of the key, else the nearest below (selectLower) or above it; null when there is none.</summary>
    public BuffTypeData? FindClosestByBuffTypeId(int key, bool selectLower = true) => primaryIndex.FindClosest(key, selectLower);

    /// <summary>The records with min &lt;= BuffTypeId &lt;= max, ascending or descending.</summary>
    public RecordRange<BuffTypeData> FindRangeByBuffTypeId(int min, int max, bool ascendant = true) => primaryIndex.FindRange(min, max, ascendant);

    public override void ValidateUnique(ValidateResult resultSet)
    {
        primaryIndex.ValidateUnique(resultSet, "BuffTypeId");
    }

    /// <summary>A new description of this table.</summary>
    public static MetaTable CreateMetaTable() => MetaTable.Create<BuffTypeData, BuffTypeDataTable>("BuffTypeId", Comparer<int>.Default);
}
