using System.Diagnostics.CodeAnalysis;

namespace GameData.Tables;

/// <summary>The "TournamentSeason" table: <see cref="TournamentSeasonData"/> sorted by TournamentSeasonId.</summary>
public sealed class TournamentSeasonDataTable : SortedTable<TournamentSeasonData>
{
    private static Func<TournamentSeasonData, int>? primaryIndexSelector;
    private readonly SortedIndex<TournamentSeasonData, int, IntKeyOrder> primaryIndex;

    /// <summary>Wraps records sorted by TournamentSeasonId; nothing is sorted or checked.</summary>
    public TournamentSeasonDataTable(TournamentSeasonData[] sortedData)
        : base(sortedData)
    {
        primaryIndex = new SortedIndex<TournamentSeasonData, int, IntKeyOrder>(sortedData, Selector);
    }

    /// <summary>The function that reads the primary key, shared by every table of this class.</summary>
    public Func<TournamentSeasonData, int> PrimaryKeySelector => Selector;

    internal static Func<TournamentSeasonData, int> Selector => primaryIndexSelector ??= r => r.TournamentSeasonId;

    internal SortedIndex<TournamentSeasonData, int, IntKeyOrder> PrimaryIndex => primaryIndex;

    internal override int FirstOutOfOrder => primaryIndex.FirstOutOfOrder;

    /// <summary>The record whose TournamentSeasonId equals the key; fails with the key-not-found error when there is none.</summary>
    public TournamentSeasonData FindByTournamentSeasonId(int key) => primaryIndex.Find(key);

    /// <summary>True with the record whose TournamentSeasonId equals the key; false with null when there is none.</summary>
    public bool TryFindByTournamentSeasonId(int key, [MaybeNullWhen(false)] out TournamentSeasonData result) => primaryIndex.TryFind(key, out result);

    /// <summary>The record of the key, else the nearest below (selectLower) or above it; null when there is none.</summary>
    public TournamentSeasonData? FindClosestByTournamentSeasonId(int key, bool selectLower = true) => primaryIndex.FindClosest(key, selectLower);

    /// <summary>The records with min &lt;= TournamentSeasonId &lt;= max, ascending or descending.</summary>
    public RecordRange<TournamentSeasonData> FindRangeByTournamentSeasonId(int min, int max, bool ascendant = true) => primaryIndex.FindRange(min, max, ascendant);

    public override void ValidateUnique(ValidateResult resultSet)
    {
        primaryIndex.ValidateUnique(resultSet, "TournamentSeasonId");
    }

    /// <summary>A new description of this table.</summary>
    public static MetaTable CreateMetaTable() => MetaTable.Create<TournamentSeasonData, TournamentSeasonDataTable>("TournamentSeasonId", Comparer<int>.Default);
}
