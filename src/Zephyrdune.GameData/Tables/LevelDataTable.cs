using System.Diagnostics.CodeAnalysis;

namespace GameData.Tables;

/// <summary>The "Level" table: <see cref="LevelData"/> sorted by LevelId.</summary>
public sealed class LevelDataTable : SortedTable<LevelData>
{
    private static Func<LevelData, int>? primaryIndexSelector;
    private readonly SortedIndex<LevelData, int, IntKeyOrder> primaryIndex;

    /// <summary>Wraps records sorted by LevelId; nothing is sorted or checked.</summary>
    public LevelDataTable(LevelData[] sortedData)
        : base(sortedData)
    {
        primaryIndex = new SortedIndex<LevelData, int, IntKeyOrder>(sortedData, Selector);
    }

    /// <summary>The function that reads the primary key, shared by every table of this class.</summary>
    public Func<LevelData, int> PrimaryKeySelector => Selector;

    internal static Func<LevelData, int> Selector => primaryIndexSelector ??= r => r.LevelId;

    internal SortedIndex<LevelData, int, IntKeyOrder> PrimaryIndex => primaryIndex;

    internal override int FirstOutOfOrder => primaryIndex.FirstOutOfOrder;

    /// <summary>The record whose LevelId equals the key; fails with the key-not-found error when there is none.</summary>
    public LevelData FindByLevelId(int key) => primaryIndex.Find(key);

    /// <summary>True with the record whose LevelId equals the key; false with null when there is none.</summary>
    public bool TryFindByLevelId(int key, [MaybeNullWhen(false)] out LevelData result) => primaryIndex.TryFind(key, out result);

    /// <summary>The record of the key, else the nearest below (selectLower) or above it; null when there is none.</summary>
    public LevelData? FindClosestByLevelId(int key, bool selectLower = true) => primaryIndex.FindClosest(key, selectLower);

    /// <summary>The records with min &lt;= LevelId &lt;= max, ascending or descending.</summary>
    public RecordRange<LevelData> FindRangeByLevelId(int min, int max, bool ascendant = true) => primaryIndex.FindRange(min, max, ascendant);

    public override void ValidateUnique(ValidateResult resultSet)
    {
        primaryIndex.ValidateUnique(resultSet, "LevelId");
    }

    /// <summary>A new description of this table.</summary>
    public static MetaTable CreateMetaTable() => MetaTable.Create<LevelData, LevelDataTable>("LevelId", Comparer<int>.Default);
}
