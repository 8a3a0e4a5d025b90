using System.Diagnostics.CodeAnalysis;

namespace GameData.Tables;

/// <summary>The "TrophyRoad" table: <see cref="TrophyRoadData"/> sorted by TrophyRoadId.</summary>
public sealed class TrophyRoadDataTable : SortedTable<TrophyRoadData>
{
    private static Func<TrophyRoadData, int>? primaryIndexSelector;
    private readonly SortedIndex<TrophyRoadData, int, IntKeyOrder> primaryIndex;

    /// <summary>Wraps records sorted by TrophyRoadId; nothing is sorted or checked.</summary>
    public TrophyRoadDataTable(TrophyRoadData[] sortedData)
        : base(sortedData)
    {
        primaryIndex = new SortedIndex<TrophyRoadData, int, IntKeyOrder>(sortedData, Selector);
    }

    /// <summary>The function that reads the primary key, shared by every table of this class.</summary>
    public Func<TrophyRoadData, int> PrimaryKeySelector => Selector;

    internal static Func<TrophyRoadData, int> Selector => primaryIndexSelector ??= r => r.TrophyRoadId;

    internal SortedIndex<TrophyRoadData, int, IntKeyOrder> PrimaryIndex => primaryIndex;

    internal override int FirstOutOfOrder => primaryIndex.FirstOutOfOrder;

    /// <summary>The record whose TrophyRoadId equals the key; fails with the key-not-found error when there is none.</summary>
    public TrophyRoadData FindByTrophyRoadId(int key) => primaryIndex.Find(key);

    /// <summary>True with the record whose TrophyRoadId equals the key; false with null when there is none.</summary>
    public bool TryFindByTrophyRoadId(int key, [MaybeNullWhen(false)] out TrophyRoadData result) => primaryIndex.TryFind(key, out result);

    /// <summary>The record of the key, else the nearest below (selectLower) or above it; null when there is none.</summary>
    public TrophyRoadData? FindClosestByTrophyRoadId(int key, bool selectLower = true) => primaryIndex.FindClosest(key, selectLower);

    /// <summary>The records with min &lt;= TrophyRoadId &lt;= max, ascending or descending.</summary>
    public RecordRange<TrophyRoadData> FindRangeByTrophyRoadId(int min, int max, bool ascendant = true) => primaryIndex.FindRange(min, max, ascendant);

    public override void ValidateUnique(ValidateResult resultSet)
    {
        primaryIndex.ValidateUnique(resultSet, "TrophyRoadId");
    }

    /// <summary>A new description of this table.</summary>
    public static MetaTable CreateMetaTable() => MetaTable.Create<TrophyRoadData, TrophyRoadDataTable>("TrophyRoadId", Comparer<int>.Default);
}
