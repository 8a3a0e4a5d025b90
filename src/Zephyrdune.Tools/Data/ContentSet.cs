/*
 * Brings the content tables into memory and passes them on for writing. Load creates one
 * ContentReader and gives it to the private constructor, which fills the get-only properties table
 * by table. The tables share the caller's error list, so a bad record or a missing file does not
 * keep later tables from being read, and the set that comes back may be incomplete when errors
 * were added. ContentValidator checks the finished set, and ToDatabaseBuilder hands over the
 * records without looking at errors itself. A new table needs a read, a property and an Append
 * here, and key checks in the validator.
 */
using GameData;

namespace Zephyrdune.Tools.Data;

/// <summary>The 23 tables of the content sources, one JSON file each under content/tables.</summary>
public sealed class ContentSet
{
    /// <summary>
    /// Each call gives the file name without its extension, the JSON member that must be present as
    /// the id, and a function that names a record in messages. The member text must match the JSON
    /// key exactly, as the reader looks it up by case. No read depends on another table, so
    /// references between tables can only be checked once the constructor is done. The order
    /// decides the order of the reading errors.
    /// </summary>
    private ContentSet(ContentReader reader)
    {
        Buffs = reader.Read<BuffData>("Buff", "BuffId", r => $"Buff {r.BuffId}");
        BuffTypes = reader.Read<BuffTypeData>("BuffType", "BuffTypeId", r => $"BuffType {r.BuffTypeId}");
        // These ids must also run from 1 to the row count, as must those of dances, feature
        // unlocks and weapons; ContentValidator checks this with the unread records counted in.
        Characters = reader.Read<CharacterData>("Character", "CharacterId", r => $"Character {r.CharacterId}");
        CoinPacks = reader.Read<CoinPackData>("CoinPack", "CoinPackId", r => $"CoinPack {r.CoinPackId}");
        Dances = reader.Read<DanceData>("Dance", "DanceId", r => $"Dance {r.DanceId}");
        // Items of the kind DROP_GROUP refer to these ids, also from within other tables.
        DropGroups = reader.Read<DropGroupData>("DropGroup", "DropGroupId", r => $"DropGroup {r.DropGroupId}");
        FeatureUnlocks = reader.Read<FeatureUnlockData>("FeatureUnlock", "FeatureUnlockId", r => $"FeatureUnlock {r.FeatureUnlockId}");
        // Keyed by text, so messages quote the name. ContentValidator finds the form of the value
        // by this name.
        GameParameters = reader.Read<GameParameterData>("GameParameter", "Name", r => $"GameParameter \"{r.Name}\"");
        // The id also decides the trigger's done bit, so two different ids can clash: 1 and 33
        // share bit 0.
        GameScriptTriggers = reader.Read<GameScriptTriggerData>("GameScriptTrigger", "GameScriptTriggerId", r => $"GameScriptTrigger {r.GameScriptTriggerId}");
        GemPacks = reader.Read<GemPackData>("GemPack", "GemPackId", r => $"GemPack {r.GemPackId}");
        // The key is an enum value, not a number of the record's own. The validator wants one row
        // for each defined item kind.
        ItemEntries = reader.Read<ItemEntryData>("ItemEntry", "ItemType", r => $"ItemEntry {r.ItemType}");
        Jumps = reader.Read<JumpData>("Jump", "JumpId", r => $"Jump {r.JumpId}");
        // Levels are referred to in two ways: tournament songs and SongPreUnlockIds use the id,
        // while LocalLevels uses the name.
        Levels = reader.Read<LevelData>("Level", "LevelId", r => $"Level {r.LevelId}");
        LootBoxes = reader.Read<LootBoxData>("LootBox", "LootBoxId", r => $"LootBox {r.LootBoxId}");
        // The member has the same name as the table. Characters, weapons, dances and buffs each
        // need a row here for the rarity they use.
        Rarities = reader.Read<RarityData>("Rarity", "Rarity", r => $"Rarity {r.Rarity}");
        ShopItems = reader.Read<ShopItemData>("ShopItem", "ShopItemId", r => $"ShopItem {r.ShopItemId}");
        // Shop items, packs and loot boxes refer to a group by this exact name, case included.
        ShopItemGroups = reader.Read<ShopItemGroupData>("ShopItemGroup", "ShopItemGroupName", r => $"ShopItemGroup \"{r.ShopItemGroupName}\"");
        Tournaments = reader.Read<TournamentData>("Tournament", "TournamentId", r => $"Tournament {r.TournamentId}");
        TournamentSeasons = reader.Read<TournamentSeasonData>("TournamentSeason", "TournamentSeasonId", r => $"TournamentSeason {r.TournamentSeasonId}");
        TrophyRoads = reader.Read<TrophyRoadData>("TrophyRoad", "TrophyRoadId", r => $"TrophyRoad {r.TrophyRoadId}");
        TrophyRoadSeasons = reader.Read<TrophyRoadSeasonData>("TrophyRoadSeason", "TrophyRoadSeasonId", r => $"TrophyRoadSeason {r.TrophyRoadSeasonId}");
        VIPPacks = reader.Read<VIPPackData>("VIPPack", "VIPPackId", r => $"VIPPack {r.VIPPackId}");
        Weapons = reader.Read<WeaponData>("Weapon", "WeaponId", r => $"Weapon {r.WeaponId}");
    }

    /// <summary>The "Buff" table.</summary>
    public ContentTable<BuffData> Buffs { get; }

    /// <summary>The "BuffType" table.</summary>
    public ContentTable<BuffTypeData> BuffTypes { get; }

    /// <summary>The "Character" table.</summary>
    public ContentTable<CharacterData> Characters { get; }

    /// <summary>The "CoinPack" table.</summary>
    public ContentTable<CoinPackData> CoinPacks { get; }

    /// <summary>The "Dance" table.</summary>
    public ContentTable<DanceData> Dances { get; }

    /// <summary>The "DropGroup" table.</summary>
    public ContentTable<DropGroupData> DropGroups { get; }

    /// <summary>The "FeatureUnlock" table.</summary>
    public ContentTable<FeatureUnlockData> FeatureUnlocks { get; }

    /// <summary>The "GameParameter" table.</summary>
    public ContentTable<GameParameterData> GameParameters { get; }

    /// <summary>The "GameScriptTrigger" table.</summary>
    public ContentTable<GameScriptTriggerData> GameScriptTriggers { get; }

    /// <summary>The "GemPack" table.</summary>
    public ContentTable<GemPackData> GemPacks { get; }

    /// <summary>The "ItemEntry" table.</summary>
    public ContentTable<ItemEntryData> ItemEntries { get; }

    /// <summary>The "Jump" table.</summary>
    public ContentTable<JumpData> Jumps { get; }

    /// <summary>The "Level" table.</summary>
    public ContentTable<LevelData> Levels { get; }

    /// <summary>The "LootBox" table.</summary>
    public ContentTable<LootBoxData> LootBoxes { get; }

    /// <summary>The "Rarity" table.</summary>
    public ContentTable<RarityData> Rarities { get; }

    /// <summary>The "ShopItem" table.</summary>
    public ContentTable<ShopItemData> ShopItems { get; }

    /// <summary>The "ShopItemGroup" table.</summary>
    public ContentTable<ShopItemGroupData> ShopItemGroups { get; }

    /// <summary>The "Tournament" table.</summary>
    public ContentTable<TournamentData> Tournaments { get; }

    /// <summary>The "TournamentSeason" table.</summary>
    public ContentTable<TournamentSeasonData> TournamentSeasons { get; }

    /// <summary>The "TrophyRoad" table.</summary>
    public ContentTable<TrophyRoadData> TrophyRoads { get; }

    /// <summary>The "TrophyRoadSeason" table.</summary>
    public ContentTable<TrophyRoadSeasonData> TrophyRoadSeasons { get; }

    /// <summary>The "VIPPack" table.</summary>
    public ContentTable<VIPPackData> VIPPacks { get; }

    /// <summary>The "Weapon" table.</summary>
    public ContentTable<WeaponData> Weapons { get; }

    /// <summary>Reads every table file of a content folder; problems are added to the error list.</summary>
    public static ContentSet Load(string contentFolder, string displayRoot, List<ContentError> errors) =>
        new(new ContentReader(contentFolder, displayRoot, errors));

    /// <summary>A file writer holding every table.</summary>
    public DatabaseBuilder ToDatabaseBuilder() => new DatabaseBuilder()
            .Append(Buffs.Records)
            .Append(BuffTypes.Records)
            .Append(Characters.Records)
            .Append(CoinPacks.Records)
            .Append(Dances.Records)
            .Append(DropGroups.Records)
            .Append(FeatureUnlocks.Records)
            .Append(GameParameters.Records)
            .Append(GameScriptTriggers.Records)
            .Append(GemPacks.Records)
            .Append(ItemEntries.Records)
            .Append(Jumps.Records)
            .Append(Levels.Records)
            .Append(LootBoxes.Records)
            .Append(Rarities.Records)
            .Append(ShopItems.Records)
            .Append(ShopItemGroups.Records)
            .Append(Tournaments.Records)
            .Append(TournamentSeasons.Records)
            .Append(TrophyRoads.Records)
            .Append(TrophyRoadSeasons.Records)
            .Append(VIPPacks.Records)
            .Append(Weapons.Records);
}
