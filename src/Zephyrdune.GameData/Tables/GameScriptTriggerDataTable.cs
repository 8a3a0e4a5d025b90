using System.Diagnostics.CodeAnalysis;

namespace GameData.Tables;

/// <summary>The "GameScriptTrigger" table: <see cref="GameScriptTriggerData"/> sorted by GameScriptTriggerId, with a unique index on Name.</summary>
public sealed class GameScriptTriggerDataTable : SortedTable<GameScriptTriggerData>
{
    private static Func<GameScriptTriggerData, int>? primaryIndexSelector;
    private readonly SortedIndex<GameScriptTriggerData, int, IntKeyOrder> primaryIndex;

    private static Func<GameScriptTriggerData, string?>? secondaryIndex0Selector;

    // Built on first use: most secondary indexes are never asked, and a load should not pay to sort them.
    private SortedIndex<GameScriptTriggerData, string?, OrdinalKeyOrder>? secondaryIndex0;

    /// <summary>Wraps records sorted by GameScriptTriggerId; nothing is sorted or checked.</summary>
    public GameScriptTriggerDataTable(GameScriptTriggerData[] sortedData)
        : base(sortedData)
    {
        primaryIndex = new SortedIndex<GameScriptTriggerData, int, IntKeyOrder>(sortedData, Selector);
    }

    /// <summary>The function that reads the primary key, shared by every table of this class.</summary>
    public Func<GameScriptTriggerData, int> PrimaryKeySelector => Selector;

    internal static Func<GameScriptTriggerData, int> Selector => primaryIndexSelector ??= r => r.GameScriptTriggerId;

    internal SortedIndex<GameScriptTriggerData, int, IntKeyOrder> PrimaryIndex => primaryIndex;

    internal override int FirstOutOfOrder => primaryIndex.FirstOutOfOrder;

    private SortedIndex<GameScriptTriggerData, string?, OrdinalKeyOrder> SecondaryIndex0 =>
        secondaryIndex0
        ?? Interlocked.CompareExchange(ref secondaryIndex0, SortedIndex<GameScriptTriggerData, string?, OrdinalKeyOrder>.CreateSorted(data, secondaryIndex0Selector ??= r => r.Name), null)
        ?? secondaryIndex0!;

    /// <summary>The record whose GameScriptTriggerId equals the key; fails with the key-not-found error when there is none.</summary>
    public GameScriptTriggerData FindByGameScriptTriggerId(int key) => primaryIndex.Find(key);

    /// <summary>True with the record whose GameScriptTriggerId equals the key; false with null when there is none.</summary>
    public bool TryFindByGameScriptTriggerId(int key, [MaybeNullWhen(false)] out GameScriptTriggerData result) => primaryIndex.TryFind(key, out result);

    /// <summary>The record of the key, else the nearest below (selectLower) or above it; null when there is none.</summary>
    public GameScriptTriggerData? FindClosestByGameScriptTriggerId(int key, bool selectLower = true) => primaryIndex.FindClosest(key, selectLower);

    /// <summary>The records with min &lt;= GameScriptTriggerId &lt;= max, ascending or descending.</summary>
    public RecordRange<GameScriptTriggerData> FindRangeByGameScriptTriggerId(int min, int max, bool ascendant = true) => primaryIndex.FindRange(min, max, ascendant);

    /// <summary>All records in ascending ordinal Name order.</summary>
    public RecordRange<GameScriptTriggerData> SortByName => SecondaryIndex0.All;

    /// <summary>The record whose Name equals the key; fails with the key-not-found error when there is none.</summary>
    public GameScriptTriggerData FindByName(string? key) => SecondaryIndex0.Find(key);

    /// <summary>True with the record whose Name equals the key; false with null when there is none.</summary>
    public bool TryFindByName(string? key, [MaybeNullWhen(false)] out GameScriptTriggerData result) => SecondaryIndex0.TryFind(key, out result);

    /// <summary>The record of the key, else the nearest below (selectLower) or above it; null when there is none.</summary>
    public GameScriptTriggerData? FindClosestByName(string? key, bool selectLower = true) => SecondaryIndex0.FindClosest(key, selectLower);

    /// <summary>The records with min &lt;= Name &lt;= max, ascending or descending.</summary>
    public RecordRange<GameScriptTriggerData> FindRangeByName(string? min, string? max, bool ascendant = true) => SecondaryIndex0.FindRange(min, max, ascendant);

    public override void ValidateUnique(ValidateResult resultSet)
    {
        primaryIndex.ValidateUnique(resultSet, "GameScriptTriggerId");
        SecondaryIndex0.ValidateUnique(resultSet, "Name");
    }

    /// <summary>A new description of this table.</summary>
    public static MetaTable CreateMetaTable() => MetaTable.Create<GameScriptTriggerData, GameScriptTriggerDataTable>("GameScriptTriggerId", Comparer<int>.Default, "Name");
}
