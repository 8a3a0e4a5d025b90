using System.Diagnostics.CodeAnalysis;

namespace GameData.Tables;

/// <summary>The "TrophyRoadSeason" table: <see cref="TrophyRoadSeasonData"/> sorted by TrophyRoadSeasonId.</summary>
public sealed class TrophyRoadSeasonDataTable : SortedTable<TrophyRoadSeasonData>
{
    private static Func<TrophyRoadSeasonData, int>? primaryIndexSelector;
    private readonly SortedIndex<TrophyRoadSeasonData, int, IntKeyOrder> primaryIndex;

    /// <summary>Wraps records sorted by TrophyRoadSeasonId; nothing is sorted or checked.</summary>
    public TrophyRoadSeasonDataTable(TrophyRoadSeasonData[] sortedData)
        : base(sortedData)
    {
        primaryIndex = new SortedIndex<TrophyRoadSeasonData, int, IntKeyOrder>(sortedData, Selector);
    }

    /// <summary>The function that reads the primary key, shared by every table of this class.</summary>
    public Func<TrophyRoadSeasonData, int> PrimaryKeySelector => Selector;

    internal static Func<TrophyRoadSeasonData, int> Selector => primaryIndexSelector ??= r => r.TrophyRoadSeasonId;

    internal SortedIndex<TrophyRoadSeasonData, int, IntKeyOrder> PrimaryIndex => primaryIndex;

    internal override int FirstOutOfOrder => primaryIndex.FirstOutOfOrder;

    /// <summary>The record whose TrophyRoadSeasonId equals the key; fails with the key-not-found error when there is none.</summary>
    public TrophyRoadSeasonData FindByTrophyRoadSeasonId(int key) => primaryIndex.Find(key);

    /// <summary>True with the record whose TrophyRoadSeasonId equals the key; false with null when there is none.</summary>
    public bool TryFindByTrophyRoadSeasonId(int key, [MaybeNullWhen(false)] out TrophyRoadSeasonData result) => primaryIndex.TryFind(key, out result);

    /// <summary>The record of the key, else the nearest below (selectLower) or above it; null when there is none.</summary>
    public TrophyRoadSeasonData? FindClosestByTrophyRoadSeasonId(int key, bool selectLower = true) => primaryIndex.FindClosest(key, selectLower);

    /// <summary>The records with min &lt;= TrophyRoadSeasonId &lt;= max, ascending or descending.</summary>
    public RecordRange<TrophyRoadSeasonData> FindRangeByTrophyRoadSeasonId(int min, int max, bool ascendant = true) => primaryIndex.FindRange(min, max, ascendant);

    public override void ValidateUnique(ValidateResult resultSet)
    {
        primaryIndex.ValidateUnique(resultSet, "TrophyRoadSeasonId");
    }

    /// <summary>A new description of this table.</summary>
    public static MetaTable CreateMetaTable() => MetaTable.Create<TrophyRoadSeasonData, TrophyRoadSeasonDataTable>("TrophyRoadSeasonId", Comparer<int>.Default);
}
