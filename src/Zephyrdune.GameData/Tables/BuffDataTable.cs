using System.Diagnostics.CodeAnalysis;

namespace GameData.Tables;

/// <summary>The "Buff" table: <see cref="BuffData"/> sorted by BuffId.</summary>
public sealed class BuffDataTable : SortedTable<BuffData>
{
    private static Func<BuffData, int>? primaryIndexSelector;
    private readonly SortedIndex<BuffData, int, IntKeyOrder> primaryIndex;

    /// <summary>Wraps records sorted by BuffId; nothing is sorted or checked.</summary>
    public BuffDataTable(BuffData[] sortedData)
        : base(sortedData)
    {
        primaryIndex = new SortedIndex<BuffData, int, IntKeyOrder>(sortedData, Selector);
    }

    /// <summary>The function that reads the primary key, shared by every table of this class.</summary>
    public Func<BuffData, int> PrimaryKeySelector => Selector;

    internal static Func<BuffData, int> Selector => primaryIndexSelector ??= r => r.BuffId;

    internal SortedIndex<BuffData, int, IntKeyOrder> PrimaryIndex => primaryIndex;

    internal override int FirstOutOfOrder => primaryIndex.FirstOutOfOrder;

    /// <summary>The record whose BuffId equals the key; fails with the key-not-found error when there is none.</summary>
    public BuffData FindByBuffId(int key) => primaryIndex.Find(key);

    /// <summary>True with the record whose BuffId equals the key; false with null when there is none.</summary>
    public bool TryFindByBuffId(int key, [MaybeNullWhen(false)] out BuffData result) => primaryIndex.TryFind(key, out result);

    /// <summary>The record of the key, else the nearest below (selectLower) or above it; null when there is none.</summary>
    public BuffData? FindClosestByBuffId(int key, bool selectLower = true) => primaryIndex.FindClosest(key, selectLower);

    /// <summary>The records with min &lt;= BuffId &lt;= max, ascending or descending.</summary>
    public RecordRange<BuffData> FindRangeByBuffId(int min, int max, bool ascendant = true) => primaryIndex.FindRange(min, max, ascendant);

    public override void ValidateUnique(ValidateResult resultSet)
    {
        primaryIndex.ValidateUnique(resultSet, "BuffId");
    }

    /// <summary>A new description of this table.</summary>
    public static MetaTable CreateMetaTable() => MetaTable.Create<BuffData, BuffDataTable>("BuffId", Comparer<int>.Default);
}
