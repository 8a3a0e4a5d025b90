using System.Diagnostics.CodeAnalysis;

namespace GameData.Tables;

/// <summary>The "CoinPack" table: <see cref="CoinPackData"/> sorted by CoinPackId.</summary>
public sealed class CoinPackDataTable : SortedTable<CoinPackData>
{
    private static Func<CoinPackData, int>? primaryIndexSelector;
    private readonly SortedIndex<CoinPackData, int, IntKeyOrder> primaryIndex;

    /// <summary>Wraps records sorted by CoinPackId; nothing is sorted or checked.</summary>
    public CoinPackDataTable(CoinPackData[] sortedData)
        : base(sortedData)
    {
        primaryIndex = new SortedIndex<CoinPackData, int, IntKeyOrder>(sortedData, Selector);
    }

    /// <summary>The function that reads the primary key, shared by every table of this class.</summary>
    public Func<CoinPackData, int> PrimaryKeySelector => Selector;

    internal static Func<CoinPackData, int> Selector => primaryIndexSelector ??= r => r.CoinPackId;

    internal SortedIndex<CoinPackData, int, IntKeyOrder> PrimaryIndex => primaryIndex;

    internal override int FirstOutOfOrder => primaryIndex.FirstOutOfOrder;

    /// <summary>The record whose CoinPackId equals the key; fails with the key-not-found error when there is none.</summary>
    public CoinPackData FindByCoinPackId(int key) => primaryIndex.Find(key);

    /// <summary>True with the record whose CoinPackId equals the key; false with null when there is none.</summary>
    public bool TryFindByCoinPackId(int key, [MaybeNullWhen(false)] out CoinPackData result) => primaryIndex.TryFind(key, out result);

    /// <summary>The record of the key, else the nearest below (selectLower) or above it; null when there is none.</summary>
    public CoinPackData? FindClosestByCoinPackId(int key, bool selectLower = true) => primaryIndex.FindClosest(key, selectLower);

    /// <summary>The records with min &lt;= CoinPackId &lt;= max, ascending or descending.</summary>
    public RecordRange<CoinPackData> FindRangeByCoinPackId(int min, int max, bool ascendant = true) => primaryIndex.FindRange(min, max, ascendant);

    public override void ValidateUnique(ValidateResult resultSet)
    {
        primaryIndex.ValidateUnique(resultSet, "CoinPackId");
    }

    /// <summary>A new description of this table.</summary>
    public static MetaTable CreateMetaTable() => MetaTable.Create<CoinPackData, CoinPackDataTable>("CoinPackId", Comparer<int>.Default);
}
