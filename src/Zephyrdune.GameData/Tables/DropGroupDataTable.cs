using System.Diagnostics.CodeAnalysis;

namespace GameData.Tables;

/// <summary>The "DropGroup" table: <see cref="DropGroupData"/> sorted by DropGroupId.</summary>
public sealed class DropGroupDataTable : SortedTable<DropGroupData>
{
    private static Func<DropGroupData, int>? primaryIndexSelector;
    private readonly SortedIndex<DropGroupData, int, IntKeyOrder> primaryIndex;

    /// <summary>Wraps records sorted by DropGroupId; nothing is sorted or checked.</summary>
    public DropGroupDataTable(DropGroupData[] sortedData)
        : base(sortedData)
    {
        primaryIndex = new SortedIndex<DropGroupData, int, IntKeyOrder>(sortedData, Selector);
    }

    /// <summary>The function that reads the primary key, shared by every table of this class.</summary>
    public Func<DropGroupData, int> PrimaryKeySelector => Selector;

    internal static Func<DropGroupData, int> Selector => primaryIndexSelector ??= r => r.DropGroupId;

    internal SortedIndex<DropGroupData, int, IntKeyOrder> PrimaryIndex => primaryIndex;

    internal override int FirstOutOfOrder => primaryIndex.FirstOutOfOrder;

    /// <summary>The record whose DropGroupId equals the key; fails with the key-not-found error when there is none.</summary>
    public DropGroupData FindByDropGroupId(int key) => primaryIndex.Find(key);

    /// <summary>True with the record whose DropGroupId equals the key; false with null when there is none.</summary>
    public bool TryFindByDropGroupId(int key, [MaybeNullWhen(false)] out DropGroupData result) => primaryIndex.TryFind(key, out result);

    /// <summary>The record of the key, else the nearest below (selectLower) or above it; null when there is none.</summary>
    public DropGroupData? FindClosestByDropGroupId(int key, bool selectLower = true) => primaryIndex.FindClosest(key, selectLower);

    /// <summary>The records with min &lt;= DropGroupId &lt;= max, ascending or descending.</summary>
    public RecordRange<DropGroupData> FindRangeByDropGroupId(int min, int max, bool ascendant = true) => primaryIndex.FindRange(min, max, ascendant);

    public override void ValidateUnique(ValidateResult resultSet)
    {
        primaryIndex.ValidateUnique(resultSet, "DropGroupId");
    }

    /// <summary>A new description of this table.</summary>
    public static MetaTable CreateMetaTable() => MetaTable.Create<DropGroupData, DropGroupDataTable>("DropGroupId", Comparer<int>.Default);
}
