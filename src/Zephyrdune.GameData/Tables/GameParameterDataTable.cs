using System.Diagnostics.CodeAnalysis;

namespace GameData.Tables;

/// <summary>The "GameParameter" table: <see cref="GameParameterData"/> sorted by Name.</summary>
public sealed class GameParameterDataTable : SortedTable<GameParameterData>
{
    private static Func<GameParameterData, string?>? primaryIndexSelector;
    private readonly SortedIndex<GameParameterData, string?, OrdinalKeyOrder> primaryIndex;

    /// <summary>Wraps records sorted by Name; nothing is sorted or checked.</summary>
    public GameParameterDataTable(GameParameterData[] sortedData)
        : base(sortedData)
    {
        primaryIndex = new SortedIndex<GameParameterData, string?, OrdinalKeyOrder>(sortedData, Selector);
    }

    /// <summary>The function that reads the primary key, shared by every table of this class.</summary>
    public Func<GameParameterData, string?> PrimaryKeySelector => Selector;

    internal static Func<GameParameterData, string?> Selector => primaryIndexSelector ??= r => r.Name;

    internal SortedIndex<GameParameterData, string?, OrdinalKeyOrder> PrimaryIndex => primaryIndex;

    internal override int FirstOutOfOrder => primaryIndex.FirstOutOfOrder;

    /// <summary>The record whose Name equals the key; fails with the key-not-found error when there is none.</summary>
    public GameParameterData FindByName(string? key) => primaryIndex.Find(key);

    /// <summary>True with the record whose Name equals the key; false with null when there is none.</summary>
    public bool TryFindByName(string? key, [MaybeNullWhen(false)] out GameParameterData result) => primaryIndex.TryFind(key, out result);

    /// <summary>The record of the key, else the nearest below (selectLower) or above it; null when there is none.</summary>
    public GameParameterData? FindClosestByName(string? key, bool selectLower = true) => primaryIndex.FindClosest(key, selectLower);

    /// <summary>The records with min &lt;= Name &lt;= max, ascending or descending.</summary>
    public RecordRange<GameParameterData> FindRangeByName(string? min, string? max, bool ascendant = true) => primaryIndex.FindRange(min, max, ascendant);

    public override void ValidateUnique(ValidateResult resultSet)
    {
        primaryIndex.ValidateUnique(resultSet, "Name");
    }

    /// <summary>A new description of this table.</summary>
    public static MetaTable CreateMetaTable() => MetaTable.Create<GameParameterData, GameParameterDataTable>("Name", StringComparer.Ordinal);
}
