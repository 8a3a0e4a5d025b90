/*
 * Pairs each listed type with a factory, so building the dictionary constructs no formatter; one
 * is created only when GetFormatter is asked for its type. Each call creates a new instance, and
 * sharing comes from GeneratedResolver, which calls once per type and keeps the result in a static
 * field. An unlisted type gives null, which lets the chain in GameDataSerialization go on to the
 * standard resolver. The array types of whole tables, such as BuffData[], are absent here because
 * TableArrayResolver, asked earlier in that chain, answers them; the arrays listed here are those
 * held inside records.
 */
using GameData;
using MessagePack.Formatters;
using MessagePack.Formatters.GameData;

namespace MessagePack.Resolvers;

/// <summary>Maps the game's record, value, enumeration and value-array types to a new formatter.</summary>
public static class GeneratedResolverGetFormatterHelper
{
    /// <summary>
    /// Keys match by exact type, so a value and its array need separate entries, and a nullable
    /// form such as GameMode? is not found under GameMode. For example, ItemEntry[] yields an
    /// ArrayFormatter, which then asks the resolver of the active options for ItemEntry and so
    /// reaches the ItemEntryFormatter entry. The factories return plain objects, so the compiler
    /// does not check that a key and its formatter agree; a wrong pair shows only when
    /// GeneratedResolver casts the result. A key listed twice raises no error either: the indexer
    /// form lets the later entry replace the earlier one.
    /// </summary>
    private static readonly Dictionary<Type, Func<object>> Lookup = new()
    {
        // Arrays of values inside records.
        [typeof(GenericParameter[])] = () => new ArrayFormatter<GenericParameter>(),
        [typeof(ItemEntry[])] = () => new ArrayFormatter<ItemEntry>(),
        [typeof(RankPrize[])] = () => new ArrayFormatter<RankPrize>(),
        [typeof(SongEntry[])] = () => new ArrayFormatter<SongEntry>(),
        [typeof(TournamentEntry[])] = () => new ArrayFormatter<TournamentEntry>(),
        [typeof(TrophyRoadStep[])] = () => new ArrayFormatter<TrophyRoadStep>(),
        [typeof(WeightAmount[])] = () => new ArrayFormatter<WeightAmount>(),
        [typeof(WeightFloatItemEntry[])] = () => new ArrayFormatter<WeightFloatItemEntry>(),
        [typeof(WeightItemEntry[])] = () => new ArrayFormatter<WeightItemEntry>(),
        [typeof(GameDifficulty[])] = () => new ArrayFormatter<GameDifficulty>(),

        // Colours.
        [typeof(RgbaColor)] = () => new RgbaColorFormatter(),
        [typeof(Tuple<RgbaColor, RgbaColor>)] = () => new TupleFormatter<RgbaColor, RgbaColor>(),

        // Enumerations, as their 32-bit integer values.
        [typeof(KestrelJumpType)] = () => new GenericEnumFormatter<KestrelJumpType>(),
        [typeof(GameDifficulty)] = () => new GenericEnumFormatter<GameDifficulty>(),
        [typeof(GameMode)] = () => new GenericEnumFormatter<GameMode>(),
        [typeof(GenericDataType)] = () => new GenericEnumFormatter<GenericDataType>(),
        [typeof(ItemCostType)] = () => new GenericEnumFormatter<ItemCostType>(),
        [typeof(ItemEntryType)] = () => new GenericEnumFormatter<ItemEntryType>(),
        [typeof(ItemRarity)] = () => new GenericEnumFormatter<ItemRarity>(),
        [typeof(ShopItemLocation)] = () => new GenericEnumFormatter<ShopItemLocation>(),
        [typeof(SkyvaultJumpType)] = () => new GenericEnumFormatter<SkyvaultJumpType>(),

        // Records and values.
        [typeof(BuffData)] = () => new BuffDataFormatter(),
        [typeof(BuffTypeData)] = () => new BuffTypeDataFormatter(),
        [typeof(CharacterData)] = () => new CharacterDataFormatter(),
        [typeof(CoinPackData)] = () => new CoinPackDataFormatter(),
        [typeof(DanceData)] = () => new DanceDataFormatter(),
        [typeof(DropGroupData)] = () => new DropGroupDataFormatter(),
        [typeof(DuplicatedItemEntry)] = () => new DuplicatedItemEntryFormatter(),
        [typeof(FeatureUnlockData)] = () => new FeatureUnlockDataFormatter(),
        [typeof(GameParameterData)] = () => new GameParameterDataFormatter(),
        [typeof(GameScriptTriggerData)] = () => new GameScriptTriggerDataFormatter(),
        [typeof(GemPackData)] = () => new GemPackDataFormatter(),
        [typeof(GenericParameter)] = () => new GenericParameterFormatter(),
        [typeof(ItemCost)] = () => new ItemCostFormatter(),
        [typeof(ItemEntry)] = () => new ItemEntryFormatter(),
        [typeof(ItemEntryData)] = () => new ItemEntryDataFormatter(),
        [typeof(JumpData)] = () => new JumpDataFormatter(),
        [typeof(LevelData)] = () => new LevelDataFormatter(),
        [typeof(LootBoxData)] = () => new LootBoxDataFormatter(),
        [typeof(LootBoxItemEntry)] = () => new LootBoxItemEntryFormatter(),
        [typeof(RankPrize)] = () => new RankPrizeFormatter(),
        [typeof(RarityData)] = () => new RarityDataFormatter(),
        [typeof(ShopItemData)] = () => new ShopItemDataFormatter(),
        [typeof(ShopItemGroupData)] = () => new ShopItemGroupDataFormatter(),
        [typeof(SongEntry)] = () => new SongEntryFormatter(),
        [typeof(TournamentData)] = () => new TournamentDataFormatter(),
        [typeof(TournamentEntry)] = () => new TournamentEntryFormatter(),
        [typeof(TournamentSeasonData)] = () => new TournamentSeasonDataFormatter(),
        [typeof(TrophyRoadData)] = () => new TrophyRoadDataFormatter(),
        [typeof(TrophyRoadSeasonData)] = () => new TrophyRoadSeasonDataFormatter(),
        [typeof(TrophyRoadStep)] = () => new TrophyRoadStepFormatter(),
        [typeof(VIPPackData)] = () => new VIPPackDataFormatter(),
        [typeof(WeaponData)] = () => new WeaponDataFormatter(),
        [typeof(WeightAmount)] = () => new WeightAmountFormatter(),
        [typeof(WeightFloatItemEntry)] = () => new WeightFloatItemEntryFormatter(),
        [typeof(WeightItemEntry)] = () => new WeightItemEntryFormatter(),
    };

    /// <summary>The types this helper answers.</summary>
    public static IEnumerable<Type> Types => Lookup.Keys;

    /// <summary>A new formatter for one of the game's types, or null for any other type.</summary>
    public static object? GetFormatter(Type t) => Lookup.TryGetValue(t, out var create) ? create() : null;
}
