using System.Diagnostics.CodeAnalysis;

namespace GameData.Tables;

/// <summary>The "Tournament" table: <see cref="TournamentData"/> sorted by TournamentId.</summary>
public sealed class TournamentDataTable : SortedTable<TournamentData>
{
    private static Func<TournamentData, int>? primaryIndexSelector;
    private readonly SortedIndex<TournamentData, int, IntKeyOrder> primaryIndex;

    /// <summary>Wraps records sorted by TournamentId; nothing is sorted or checked.</summary>
    public TournamentDataTable(TournamentData[] sortedData)
        : base(sortedData)
    {
        primaryIndex = new SortedIndex<TournamentData, int, IntKeyOrder>(sortedData, Selector);
    }

    /// <summary>The function that reads the primary key, shared by every table of this class.</summary>
    public Func<TournamentData, int> PrimaryKeySelector => Selector;

    internal static Func<TournamentData, int> Selector => primaryIndexSelector ??= r => r.TournamentId;

    internal SortedIndex<TournamentData, int, IntKeyOrder> PrimaryIndex => primaryIndex;

    internal override int FirstOutOfOrder => primaryIndex.FirstOutOfOrder;

    /// <summary>The record whose TournamentId equals the key; fails with the key-not-found error when there is none.</summary>
    public TournamentData FindByTournamentId(int key) => primaryIndex.Find(key);

    /// <summary>True with the record whose TournamentId equals the key; false with null when there is none.</summary>
    public bool TryFindByTournamentId(int key, [MaybeNullWhen(false)] out TournamentData result) => primaryIndex.TryFind(key, out result);

    /// <summary>The record of the key, else the nearest below (selectLower) or above it; null when there is none.</summary>
    public TournamentData? FindClosestByTournamentId(int key, bool selectLower = true) => primaryIndex.FindClosest(key, selectLower);

    /// <summary>The records with min &lt;= TournamentId &lt;= max, ascending or descending.</summary>
    public RecordRange<TournamentData> FindRangeByTournamentId(int min, int max, bool ascendant = true) => primaryIndex.FindRange(min, max, ascendant);

    public override void ValidateUnique(ValidateResult resultSet)
    {
        primaryIndex.ValidateUnique(resultSet, "TournamentId");
    }

    /// <summary>A new description of this table.</summary>
    public static MetaTable CreateMetaTable() => MetaTable.Create<TournamentData, TournamentDataTable>("TournamentId", Comparer<int>.Default);
}
