/*
 * Turns a table's array type into a formatter in two steps: the dictionary gives an index, and the
 * switch in GetFormatter creates the formatter for it. TableArrayResolver calls this once per type
 * and keeps the answer, and a null there passes the request to the next resolver in the chain.
 * Only the array is handled here; its elements are read by the record's own formatter, which
 * ArrayFormatter requests from the active resolver.
 */
using MessagePack.Formatters;

namespace GameData;

/// <summary>Maps the 23 record-array types, in table order, to a new array formatter.</summary>
public static class TableArrayResolverFormatterHelper
{
    /// <summary>
    /// The index is the only link between a type and its switch arm, so both must change together:
    /// WeaponData[] maps to 22, and arm 22 creates ArrayFormatter&lt;WeaponData&gt;. An index
    /// without an arm ends in null, as if the type were unlisted, while two swapped indexes compile
    /// and fail only at the cast in TableArrayResolver.
    /// </summary>
    private static readonly Dictionary<Type, int> Lookup = new()
    {
        [typeof(BuffData[])] = 0,
        [typeof(BuffTypeData[])] = 1,
        [typeof(CharacterData[])] = 2,
        [typeof(CoinPackData[])] = 3,
        [typeof(DanceData[])] = 4,
        [typeof(DropGroupData[])] = 5,
        [typeof(FeatureUnlockData[])] = 6,
        [typeof(GameParameterData[])] = 7,
        [typeof(GameScriptTriggerData[])] = 8,
        [typeof(GemPackData[])] = 9,
        [typeof(ItemEntryData[])] = 10,
        [typeof(JumpData[])] = 11,
        [typeof(LevelData[])] = 12,
        [typeof(LootBoxData[])] = 13,
        [typeof(RarityData[])] = 14,
        [typeof(ShopItemData[])] = 15,
        [typeof(ShopItemGroupData[])] = 16,
        [typeof(TournamentData[])] = 17,
        [typeof(TournamentSeasonData[])] = 18,
        [typeof(TrophyRoadData[])] = 19,
        [typeof(TrophyRoadSeasonData[])] = 20,
        [typeof(VIPPackData[])] = 21,
        [typeof(WeaponData[])] = 22,
    };

    /// <summary>A new formatter for a record-array type of a table, or null for any other type.</summary>
    public static object? GetFormatter(Type t) => Lookup.TryGetValue(t, out var index) ? index switch
    {
        0 => new ArrayFormatter<BuffData>(),
        1 => new ArrayFormatter<BuffTypeData>(),
        2 => new ArrayFormatter<CharacterData>(),
        3 => new ArrayFormatter<CoinPackData>(),
        4 => new ArrayFormatter<DanceData>(),
        5 => new ArrayFormatter<DropGroupData>(),
        6 => new ArrayFormatter<FeatureUnlockData>(),
        7 => new ArrayFormatter<GameParameterData>(),
        8 => new ArrayFormatter<GameScriptTriggerData>(),
        9 => new ArrayFormatter<GemPackData>(),
        10 => new ArrayFormatter<ItemEntryData>(),
        11 => new ArrayFormatter<JumpData>(),
        12 => new ArrayFormatter<LevelData>(),
        13 => new ArrayFormatter<LootBoxData>(),
        14 => new ArrayFormatter<RarityData>(),
        15 => new ArrayFormatter<ShopItemData>(),
        16 => new ArrayFormatter<ShopItemGroupData>(),
        17 => new ArrayFormatter<TournamentData>(),
        18 => new ArrayFormatter<TournamentSeasonData>(),
        19 => new ArrayFormatter<TrophyRoadData>(),
        20 => new ArrayFormatter<TrophyRoadSeasonData>(),
        21 => new ArrayFormatter<VIPPackData>(),
        22 => new ArrayFormatter<WeaponData>(),
        _ => null,
    } : null;
}
