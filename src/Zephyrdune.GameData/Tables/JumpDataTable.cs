using System.Diagnostics.CodeAnalysis;

namespace GameData.Tables;

/// <summary>The "Jump" table: <see cref="JumpData"/> sorted by JumpId, with a unique index on Name.</summary>
public sealed class JumpDataTable : SortedTable<JumpData>
{
    private static Func<JumpData, int>? primaryIndexSelector;
    private readonly SortedIndex<JumpData, int, IntKeyOrder> primaryIndex;

    private static Func<JumpData, string?>? secondaryIndex0Selector;

    // Built on first use: most secondary indexes are never asked, and a load should not pay to sort them.
    private SortedIndex<JumpData, string?, OrdinalKeyOrder>? secondaryIndex0;

    /// <summary>Wraps records sorted by JumpId; nothing is sorted or checked.</summary>
    public JumpDataTable(JumpData[] sortedData)
        : base(sortedData)
    {
        primaryIndex = new SortedIndex<JumpData, int, IntKeyOrder>(sortedData, Selector);
    }

    /// <summary>The function that reads the primary key, shared by every table of this class.</summary>
    public Func<JumpData, int> PrimaryKeySelector => Selector;

    internal static Func<JumpData, int> Selector => primaryIndexSelector ??= r => r.JumpId;

    internal SortedIndex<JumpData, int, IntKeyOrder> PrimaryIndex => primaryIndex;

    internal override int FirstOutOfOrder => primaryIndex.FirstOutOfOrder;

    private SortedIndex<JumpData, string?, OrdinalKeyOrder> SecondaryIndex0 =>
        secondaryIndex0
        ?? Interlocked.CompareExchange(ref secondaryIndex0, SortedIndex<JumpData, string?, OrdinalKeyOrder>.CreateSorted(data, secondaryIndex0Selector ??= r => r.Name), null)
        ?? secondaryIndex0!;

    /// <summary>The record whose JumpId equals the key; fails with the key-not-found error when there is none.</summary>
    public JumpData FindByJumpId(int key) => primaryIndex.Find(key);

    /// <summary>True with the record whose JumpId equals the key; false with null when there is none.</summary>
    public bool TryFindByJumpId(int key, [MaybeNullWhen(false)] out JumpData result) => primaryIndex.TryFind(key, out result);

    /// <summary>The record of the key, else the nearest below (selectLower) or above it; null when there is none.</summary>
    public JumpData? FindClosestByJumpId(int key, bool selectLower = true) => primaryIndex.FindClosest(key, selectLower);

    /// <summary>The records with min &lt;= JumpId &lt;= max, ascending or descending.</summary>
    public RecordRange<JumpData> FindRangeByJumpId(int min, int max, bool ascendant = true) => primaryIndex.FindRange(min, max, ascendant);

    /// <summary>All records in ascending ordinal Name order.</summary>
    public RecordRange<JumpData> SortByName => SecondaryIndex0.All;

    /// <summary>The record whose Name equals the key; fails with the key-not-found error when there is none.</summary>
    public JumpData FindByName(string? key) => SecondaryIndex0.Find(key);

    /// <summary>True with the record whose Name equals the key; false with null when there is none.</summary>
    public bool TryFindByName(string? key, [MaybeNullWhen(false)] out JumpData result) => SecondaryIndex0.TryFind(key, out result);

    /// <summary>The record of the key, else the nearest below (selectLower) or above it; null when there is none.</summary>
    public JumpData? FindClosestByName(string? key, bool selectLower = true) => SecondaryIndex0.FindClosest(key, selectLower);

    /// <summary>The records with min &lt;= Name &lt;= max, ascending or descending.</summary>
    public RecordRange<JumpData> FindRangeByName(string? min, string? max, bool ascendant = true) => SecondaryIndex0.FindRange(min, max, ascendant);

    public override void ValidateUnique(ValidateResult resultSet)
    {
        primaryIndex.ValidateUnique(resultSet, "JumpId");
        SecondaryIndex0.ValidateUnique(resultSet, "Name");
    }

    /// <summary>A new description of this table.</summary>
    public static MetaTable CreateMetaTable() => MetaTable.Create<JumpData, JumpDataTable>("JumpId", Comparer<int>.Default, "Name");
}
