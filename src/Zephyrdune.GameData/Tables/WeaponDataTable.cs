using System.Diagnostics.CodeAnalysis;

namespace GameData.Tables;

/// <summary>The "Weapon" table: <see cref="WeaponData"/> sorted by WeaponId, with a unique index on Name.</summary>
public sealed class WeaponDataTable : SortedTable<WeaponData>
{
    private static Func<WeaponData, int>? primaryIndexSelector;
    private readonly SortedIndex<WeaponData, int, IntKeyOrder> primaryIndex;

    private static Func<WeaponData, string?>? secondaryIndex0Selector;

    // Built on first use: most secondary indexes are never asked, and a load should not pay to sort them.
    private SortedIndex<WeaponData, string?, OrdinalKeyOrder>? secondaryIndex0;

    /// <summary>Wraps records sorted by WeaponId; nothing is sorted or checked.</summary>
    public WeaponDataTable(WeaponData[] sortedData)
        : base(sortedData)
    {
        primaryIndex = new SortedIndex<WeaponData, int, IntKeyOrder>(sortedData, Selector);
    }

    /// <summary>The function that reads the primary key, shared by every table of this class.</summary>
    public Func<WeaponData, int> PrimaryKeySelector => Selector;

    internal static Func<WeaponData, int> Selector => primaryIndexSelector ??= r => r.WeaponId;

    internal SortedIndex<WeaponData, int, IntKeyOrder> PrimaryIndex => primaryIndex;

    internal override int FirstOutOfOrder => primaryIndex.FirstOutOfOrder;

    private SortedIndex<WeaponData, string?, OrdinalKeyOrder> SecondaryIndex0 =>
        secondaryIndex0
        ?? Interlocked.CompareExchange(ref secondaryIndex0, SortedIndex<WeaponData, string?, OrdinalKeyOrder>.CreateSorted(data, secondaryIndex0Selector ??= r => r.Name), null)
        ?? secondaryIndex0!;

    /// <summary>The record whose WeaponId equals the key; fails with the key-not-found error when there is none.</summary>
    public WeaponData FindByWeaponId(int key) => primaryIndex.Find(key);

    /// <summary>True with the record whose WeaponId equals the key; false with null when there is none.</summary>
    public bool TryFindByWeaponId(int key, [MaybeNullWhen(false)] out WeaponData result) => primaryIndex.TryFind(key, out result);

    /// <summary>The record of the key, else the nearest below (selectLower) or above it; null when there is none.</summary>
    public WeaponData? FindClosestByWeaponId(int key, bool selectLower = true) => primaryIndex.FindClosest(key, selectLower);

    /// <summary>The records with min &lt;= WeaponId &lt;= max, ascending or descending.</summary>
    public RecordRange<WeaponData> FindRangeByWeaponId(int min, int max, bool ascendant = true) => primaryIndex.FindRange(min, max, ascendant);

    /// <summary>All records in ascending ordinal Name order.</summary>
    public RecordRange<WeaponData> SortByName => SecondaryIndex0.All;

    /// <summary>The record whose Name equals the key; fails with the key-not-found error when there is none.</summary>
    public WeaponData FindByName(string? key) => SecondaryIndex0.Find(key);

    /// <summary>True with the record whose Name equals the key; false with null when there is none.</summary>
    public bool TryFindByName(string? key, [MaybeNullWhen(false)] out WeaponData result) => SecondaryIndex0.TryFind(key, out result);

    /// <summary>The record of the key, else the nearest below (selectLower) or above it; null when there is none.</summary>
    public WeaponData? FindClosestByName(string? key, bool selectLower = true) => SecondaryIndex0.FindClosest(key, selectLower);

    /// <summary>The records with min &lt;= Name &lt;= max, ascending or descending.</summary>
    public RecordRange<WeaponData> FindRangeByName(string? min, string? max, bool ascendant = true) => SecondaryIndex0.FindRange(min, max, ascendant);

    public override void ValidateUnique(ValidateResult resultSet)
    {
        primaryIndex.ValidateUnique(resultSet, "WeaponId");
        SecondaryIndex0.ValidateUnique(resultSet, "Name");
    }

    /// <summary>A new description of this table.</summary>
    public static MetaTable CreateMetaTable() => MetaTable.Create<WeaponData, WeaponDataTable>("WeaponId", Comparer<int>.Default, "Name");
}
