using System.Diagnostics.CodeAnalysis;

namespace GameData.Tables;

/// <summary>The "Character" table: <see cref="CharacterData"/> sorted by CharacterId, with a unique index on Name.</summary>
public sealed class CharacterDataTable : SortedTable<CharacterData>
{
    private static Func<CharacterData, int>? primaryIndexSelector;
    private readonly SortedIndex<CharacterData, int, IntKeyOrder> primaryIndex;

    private static Func<CharacterData, string?>? secondaryIndex0Selector;

    // Built on first use: most secondary indexes are never asked, and a load should not pay to sort them.
    private SortedIndex<CharacterData, string?, OrdinalKeyOrder>? secondaryIndex0;

    /// <summary>Wraps records sorted by CharacterId; nothing is sorted or checked.</summary>
    public CharacterDataTable(CharacterData[] sortedData)
        : base(sortedData)
    {
        primaryIndex = new SortedIndex<CharacterData, int, IntKeyOrder>(sortedData, Selector);
    }

    /// <summary>The function that reads the primary key, shared by every table of this class.</summary>
    public Func<CharacterData, int> PrimaryKeySelector => Selector;

    internal static Func<CharacterData, int> Selector => primaryIndexSelector ??= r => r.CharacterId;

    internal SortedIndex<CharacterData, int, IntKeyOrder> PrimaryIndex => primaryIndex;

    internal override int FirstOutOfOrder => primaryIndex.FirstOutOfOrder;

    private SortedIndex<CharacterData, string?, OrdinalKeyOrder> SecondaryIndex0 =>
        secondaryIndex0
        ?? Interlocked.CompareExchange(ref secondaryIndex0, SortedIndex<CharacterData, string?, OrdinalKeyOrder>.CreateSorted(data, secondaryIndex0Selector ??= r => r.Name), null)
        ?? secondaryIndex0!;

    /// <summary>The record whose CharacterId equals the key; fails with the key-not-found error when there is none.</summary>
    public CharacterData FindByCharacterId(int key) => primaryIndex.Find(key);

    /// <summary>True with the record whose CharacterId equals the key; false with null when there is none.</summary>
    public bool TryFindByCharacterId(int key, [MaybeNullWhen(false)] out CharacterData result) => primaryIndex.TryFind(key, out result);

    /// <summary>The record of the key, else the nearest below (selectLower) or above it; null when there is none.</summary>
    public CharacterData? FindClosestByCharacterId(int key, bool selectLower = true) => primaryIndex.FindClosest(key, selectLower);

    /// <summary>The records with min &lt;= CharacterId &lt;= max, ascending or descending.</summary>
    public RecordRange<CharacterData> FindRangeByCharacterId(int min, int max, bool ascendant = true) => primaryIndex.FindRange(min, max, ascendant);

    /// <summary>All records in ascending ordinal Name order.</summary>
    public RecordRange<CharacterData> SortByName => SecondaryIndex0.All;

    /// <summary>The record whose Name equals the key; fails with the key-not-found error when there is none.</summary>
    public CharacterData FindByName(string? key) => SecondaryIndex0.Find(key);

    /// <summary>True with the record whose Name equals the key; false with null when there is none.</summary>
    public bool TryFindByName(string? key, [MaybeNullWhen(false)] out CharacterData result) => SecondaryIndex0.TryFind(key, out result);

    /// <summary>The record of the key, else the nearest below (selectLower) or above it; null when there is none.</summary>
    public CharacterData? FindClosestByName(string? key, bool selectLower = true) => SecondaryIndex0.FindClosest(key, selectLower);

    /// <summary>The records with min &lt;= Name &lt;= max, ascending or descending.</summary>
    public RecordRange<CharacterData> FindRangeByName(string? min, string? max, bool ascendant = true) => SecondaryIndex0.FindRange(min, max, ascendant);

    public override void ValidateUnique(ValidateResult resultSet)
    {
        primaryIndex.ValidateUnique(resultSet, "CharacterId");
        SecondaryIndex0.ValidateUnique(resultSet, "Name");
    }

    /// <summary>A new description of this table.</summary>
    public static MetaTable CreateMetaTable() => MetaTable.Create<CharacterData, CharacterDataTable>("CharacterId", Comparer<int>.Default, "Name");
}
