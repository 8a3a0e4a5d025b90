/*
 * Binds each table of the database to one slot that knows how to build it, fetch it from a
 * database and describe it, so other code can loop over tables without naming their types.
 * MemoryDatabase walks All to decode a file, fill a builder, validate unique keys and collect
 * descriptions, while its GetTable goes through ByName to reach a single slot. The position in All
 * is a contract: decoding yields an array in that order, and a MemoryDatabase constructor casts
 * each element by fixed index. Static fields initialise from top to bottom, so slots must precede
 * All, and All must precede the name lookup.
 */
using GameData.Tables;

namespace GameData;

/// <summary>The 23 tables in the fixed table order of the database.</summary>
internal static class TableCatalog
{
    /// <summary>
    /// The leading number repeats the slot's place in All: 0 here, matching the constructor that
    /// casts tables[0] to BuffDataTable. The lambdas defer the work: nothing is built, fetched or
    /// described while the catalog initialises, since CreateMetaTable is only handed over as a
    /// method and runs when MemoryDatabase.GetMetaDatabase asks for descriptions. A new table needs
    /// a slot above All, an entry in All at the same index, and a matching parameter, property and
    /// cast in MemoryDatabase.
    /// </summary>
    public static readonly TableSlot<BuffData, int, IntKeyOrder, BuffDataTable> Buff = new(
        0, BuffDataTable.Selector, records => new BuffDataTable(records), db => db.BuffDataTable, t => t.PrimaryIndex, BuffDataTable.CreateMetaTable);

    public static readonly TableSlot<BuffTypeData, int, IntKeyOrder, BuffTypeDataTable> BuffType = new(
        1, BuffTypeDataTable.Selector, records => new BuffTypeDataTable(records), db => db.BuffTypeDataTable, t => t.PrimaryIndex, BuffTypeDataTable.CreateMetaTable);

    public static readonly TableSlot<CharacterData, int, IntKeyOrder, CharacterDataTable> Character = new(
        2, CharacterDataTable.Selector, records => new CharacterDataTable(records), db => db.CharacterDataTable, t => t.PrimaryIndex, CharacterDataTable.CreateMetaTable);

    public static readonly TableSlot<CoinPackData, int, IntKeyOrder, CoinPackDataTable> CoinPack = new(
        3, CoinPackDataTable.Selector, records => new CoinPackDataTable(records), db => db.CoinPackDataTable, t => t.PrimaryIndex, CoinPackDataTable.CreateMetaTable);

    public static readonly TableSlot<DanceData, int, IntKeyOrder, DanceDataTable> Dance = new(
        4, DanceDataTable.Selector, records => new DanceDataTable(records), db => db.DanceDataTable, t => t.PrimaryIndex, DanceDataTable.CreateMetaTable);

    public static readonly TableSlot<DropGroupData, int, IntKeyOrder, DropGroupDataTable> DropGroup = new(
        5, DropGroupDataTable.Selector, records => new DropGroupDataTable(records), db => db.DropGroupDataTable, t => t.PrimaryIndex, DropGroupDataTable.CreateMetaTable);

    public static readonly TableSlot<FeatureUnlockData, int, IntKeyOrder, FeatureUnlockDataTable> FeatureUnlock = new(
        6, FeatureUnlockDataTable.Selector, records => new FeatureUnlockDataTable(records), db => db.FeatureUnlockDataTable, t => t.PrimaryIndex, FeatureUnlockDataTable.CreateMetaTable);

    /// <summary>
    /// The key is nullable text, so the slot pairs string? with OrdinalKeyOrder where its
    /// neighbours use int with IntKeyOrder. If a record's key type changes, the second and third
    /// type arguments have to change together.
    /// </summary>
    public static readonly TableSlot<GameParameterData, string?, OrdinalKeyOrder, GameParameterDataTable> GameParameter = new(
        7, GameParameterDataTable.Selector, records => new GameParameterDataTable(records), db => db.GameParameterDataTable, t => t.PrimaryIndex, GameParameterDataTable.CreateMetaTable);

    public static readonly TableSlot<GameScriptTriggerData, int, IntKeyOrder, GameScriptTriggerDataTable> GameScriptTrigger = new(
        8, GameScriptTriggerDataTable.Selector, records => new GameScriptTriggerDataTable(records), db => db.GameScriptTriggerDataTable, t => t.PrimaryIndex, GameScriptTriggerDataTable.CreateMetaTable);

    public static readonly TableSlot<GemPackData, int, IntKeyOrder, GemPackDataTable> GemPack = new(
        9, GemPackDataTable.Selector, records => new GemPackDataTable(records), db => db.GemPackDataTable, t => t.PrimaryIndex, GemPackDataTable.CreateMetaTable);

    /// <summary>
    /// Keyed by the enum itself rather than by int, hence EnumKeyOrder closed over the same
    /// ItemEntryType that serves as the key.
    /// </summary>
    public static readonly TableSlot<ItemEntryData, ItemEntryType, EnumKeyOrder<ItemEntryType>, ItemEntryDataTable> ItemEntry = new(
        10, ItemEntryDataTable.Selector, records => new ItemEntryDataTable(records), db => db.ItemEntryDataTable, t => t.PrimaryIndex, ItemEntryDataTable.CreateMetaTable);

    public static readonly TableSlot<JumpData, int, IntKeyOrder, JumpDataTable> Jump = new(
        11, JumpDataTable.Selector, records => new JumpDataTable(records), db => db.JumpDataTable, t => t.PrimaryIndex, JumpDataTable.CreateMetaTable);

    /// <summary>
    /// Order matters even between tables with the same key type: if Jump and Level traded places in
    /// All, tables[11] would hold a LevelDataTable and the cast to JumpDataTable would throw
    /// InvalidCastException on loading.
    /// </summary>
    public static readonly TableSlot<LevelData, int, IntKeyOrder, LevelDataTable> Level = new(
        12, LevelDataTable.Selector, records => new LevelDataTable(records), db => db.LevelDataTable, t => t.PrimaryIndex, LevelDataTable.CreateMetaTable);

    public static readonly TableSlot<LootBoxData, int, IntKeyOrder, LootBoxDataTable> LootBox = new(
        13, LootBoxDataTable.Selector, records => new LootBoxDataTable(records), db => db.LootBoxDataTable, t => t.PrimaryIndex, LootBoxDataTable.CreateMetaTable);

    public static readonly TableSlot<RarityData, ItemRarity, EnumKeyOrder<ItemRarity>, RarityDataTable> Rarity = new(
        14, RarityDataTable.Selector, records => new RarityDataTable(records), db => db.RarityDataTable, t => t.PrimaryIndex, RarityDataTable.CreateMetaTable);

    public static readonly TableSlot<ShopItemData, int, IntKeyOrder, ShopItemDataTable> ShopItem = new(
        15, ShopItemDataTable.Selector, records => new ShopItemDataTable(records), db => db.ShopItemDataTable, t => t.PrimaryIndex, ShopItemDataTable.CreateMetaTable);

    /// <summary>
    /// Text-keyed, unlike ShopItem just before it, whose key is an int; the two slots are therefore
    /// not interchangeable templates when copying a declaration.
    /// </summary>
    public static readonly TableSlot<ShopItemGroupData, string?, OrdinalKeyOrder, ShopItemGroupDataTable> ShopItemGroup = new(
        16, ShopItemGroupDataTable.Selector, records => new ShopItemGroupDataTable(records), db => db.ShopItemGroupDataTable, t => t.PrimaryIndex, ShopItemGroupDataTable.CreateMetaTable);

    public static readonly TableSlot<TournamentData, int, IntKeyOrder, TournamentDataTable> Tournament = new(
        17, TournamentDataTable.Selector, records => new TournamentDataTable(records), db => db.TournamentDataTable, t => t.PrimaryIndex, TournamentDataTable.CreateMetaTable);

    public static readonly TableSlot<TournamentSeasonData, int, IntKeyOrder, TournamentSeasonDataTable> TournamentSeason = new(
        18, TournamentSeasonDataTable.Selector, records => new TournamentSeasonDataTable(records), db => db.TournamentSeasonDataTable, t => t.PrimaryIndex, TournamentSeasonDataTable.CreateMetaTable);

    public static readonly TableSlot<TrophyRoadData, int, IntKeyOrder, TrophyRoadDataTable> TrophyRoad = new(
        19, TrophyRoadDataTable.Selector, records => new TrophyRoadDataTable(records), db => db.TrophyRoadDataTable, t => t.PrimaryIndex, TrophyRoadDataTable.CreateMetaTable);

    public static readonly TableSlot<TrophyRoadSeasonData, int, IntKeyOrder, TrophyRoadSeasonDataTable> TrophyRoadSeason = new(
        20, TrophyRoadSeasonDataTable.Selector, records => new TrophyRoadSeasonDataTable(records), db => db.TrophyRoadSeasonDataTable, t => t.PrimaryIndex, TrophyRoadSeasonDataTable.CreateMetaTable);

    public static readonly TableSlot<VIPPackData, int, IntKeyOrder, VIPPackDataTable> VIPPack = new(
        21, VIPPackDataTable.Selector, records => new VIPPackDataTable(records), db => db.VIPPackDataTable, t => t.PrimaryIndex, VIPPackDataTable.CreateMetaTable);

    /// <summary>
    /// Index 22 is the last one the MemoryDatabase constructor reads. An entry appended to All
    /// without extending that constructor would still be decoded, but its table would be dropped.
    /// </summary>
    public static readonly TableSlot<WeaponData, int, IntKeyOrder, WeaponDataTable> Weapon = new(
        22, WeaponDataTable.Selector, records => new WeaponDataTable(records), db => db.WeaponDataTable, t => t.PrimaryIndex, WeaponDataTable.CreateMetaTable);

    /// <summary>All slots in table order.</summary>
    public static readonly TableSlot[] All =
    [
        Buff,
        BuffType,
        Character,
        CoinPack,
        Dance,
        DropGroup,
        FeatureUnlock,
        GameParameter,
        GameScriptTrigger,
        GemPack,
        ItemEntry,
        Jump,
        Level,
        LootBox,
        Rarity,
        ShopItem,
        ShopItemGroup,
        Tournament,
        TournamentSeason,
        TrophyRoad,
        TrophyRoadSeason,
        VIPPack,
        Weapon,
    ];

    /// <summary>
    /// Built from All, so it has to stay below it; placed earlier, it would see a null array and
    /// type initialisation would fail. ToDictionary also throws on a repeated name, so two slots
    /// sharing one make the whole catalog unusable. Ordinal comparison means "Buff" finds its slot
    /// while "buff" gives null, and a null name throws ArgumentNullException instead of returning
    /// null.
    /// </summary>
    private static readonly Dictionary<string, TableSlot> ByNameLookup = All.ToDictionary(s => s.Name, StringComparer.Ordinal);

    /// <summary>The slot of a table name (exact, case-sensitive), or null.</summary>
    public static TableSlot? ByName(string tableName) => ByNameLookup.GetValueOrDefault(tableName);
}
