using GameData.Tables;

namespace GameData;

/// <summary>
/// Derives edited databases from one without changing it: each edit rebuilds one table from key-sorted records and
/// makes a new database sharing the other 22 tables; a failed edit leaves the current database as it was.
/// </summary>
public sealed class ImmutableBuilder
{
    private MemoryDatabase memory;

    /// <summary>Makes the database the current one; nothing is copied or checked.</summary>
    public ImmutableBuilder(MemoryDatabase memory) => this.memory = memory;

    /// <summary>The current database itself.</summary>
    public MemoryDatabase Build() => memory;

    public void ReplaceAll(IReadOnlyList<BuffData> data) => ReplaceAll(TableCatalog.Buff, data);

    public void RemoveBuffData(int[] keys) => Remove(TableCatalog.Buff, keys);

    public void Diff(BuffData[] addOrReplaceData) => Diff(TableCatalog.Buff, addOrReplaceData);


    public void ReplaceAll(IReadOnlyList<BuffTypeData> data) => ReplaceAll(TableCatalog.BuffType, data);

    public void RemoveBuffTypeData(int[] keys) => Remove(TableCatalog.BuffType, keys);

    public void Diff(BuffTypeData[] addOrReplaceData) => Diff(TableCatalog.BuffType, addOrReplaceData);


    public void ReplaceAll(IReadOnlyList<CharacterData> data) => ReplaceAll(TableCatalog.Character, data);

    public void RemoveCharacterData(int[] keys) => Remove(TableCatalog.Character, keys);

    public void Diff(CharacterData[] addOrReplaceData) => Diff(TableCatalog.Character, addOrReplaceData);


    public void ReplaceAll(IReadOnlyList<CoinPackData> data) => ReplaceAll(TableCatalog.CoinPack, data);

    public void RemoveCoinPackData(int[] keys) => Remove(TableCatalog.CoinPack, keys);

    public void Diff(CoinPackData[] addOrReplaceData) => Diff(TableCatalog.CoinPack, addOrReplaceData);


    public void ReplaceAll(IReadOnlyList<DanceData> data) => ReplaceAll(TableCatalog.Dance, data);

    public void RemoveDanceData(int[] keys) => Remove(TableCatalog.Dance, keys);

    public void Diff(DanceData[] addOrReplaceData) => Diff(TableCatalog.Dance, addOrReplaceData);


    public void ReplaceAll(IReadOnlyList<DropGroupData> data) => ReplaceAll(TableCatalog.DropGroup, data);

    public void RemoveDropGroupData(int[] keys) => Remove(TableCatalog.DropGroup, keys);

    public void Diff(DropGroupData[] addOrReplaceData) => Diff(TableCatalog.DropGroup, addOrReplaceData);


    public void ReplaceAll(IReadOnlyList<FeatureUnlockData> data) => ReplaceAll(TableCatalog.FeatureUnlock, data);

    public void RemoveFeatureUnlockData(int[] keys) => Remove(TableCatalog.FeatureUnlock, keys);

    public void Diff(FeatureUnlockData[] addOrReplaceData) => Diff(TableCatalog.FeatureUnlock, addOrReplaceData);


    public void ReplaceAll(IReadOnlyList<GameParameterData> data) => ReplaceAll(TableCatalog.GameParameter, data);

    public void RemoveGameParameterData(string?[] keys) => Remove(TableCatalog.GameParameter, keys);

    public void Diff(GameParameterData[] addOrReplaceData) => Diff(TableCatalog.GameParameter, addOrReplaceData);


    public void ReplaceAll(IReadOnlyList<GameScriptTriggerData> data) => ReplaceAll(TableCatalog.GameScriptTrigger, data);

    public void RemoveGameScriptTriggerData(int[] keys) => Remove(TableCatalog.GameScriptTrigger, keys);

    public void Diff(GameScriptTriggerData[] addOrReplaceData) => Diff(TableCatalog.GameScriptTrigger, addOrReplaceData);


    public void ReplaceAll(IReadOnlyList<GemPackData> data) => ReplaceAll(TableCatalog.GemPack, data);

    public void RemoveGemPackData(int[] keys) => Remove(TableCatalog.GemPack, keys);

    public void Diff(GemPackData[] addOrReplaceData) => Diff(TableCatalog.GemPack, addOrReplaceData);


    public void ReplaceAll(IReadOnlyList<ItemEntryData> data) => ReplaceAll(TableCatalog.ItemEntry, data);

    public void RemoveItemEntryData(ItemEntryType[] keys) => Remove(TableCatalog.ItemEntry, keys);

    public void Diff(ItemEntryData[] addOrReplaceData) => Diff(TableCatalog.ItemEntry, addOrReplaceData);


    public void ReplaceAll(IReadOnlyList<JumpData> data) => ReplaceAll(TableCatalog.Jump, data);

    public void RemoveJumpData(int[] keys) => Remove(TableCatalog.Jump, keys);

    public void Diff(JumpData[] addOrReplaceData) => Diff(TableCatalog.Jump, addOrReplaceData);


    public void ReplaceAll(IReadOnlyList<LevelData> data) => ReplaceAll(TableCatalog.Level, data);

    public void RemoveLevelData(int[] keys) => Remove(TableCatalog.Level, keys);

    public void Diff(LevelData[] addOrReplaceData) => Diff(TableCatalog.Level, addOrReplaceData);


    public void ReplaceAll(IReadOnlyList<LootBoxData> data) => ReplaceAll(TableCatalog.LootBox, data);

    public void RemoveLootBoxData(int[] keys) => Remove(TableCatalog.LootBox, keys);

    public void Diff(LootBoxData[] addOrReplaceData) => Diff(TableCatalog.LootBox, addOrReplaceData);


    public void ReplaceAll(IReadOnlyList<RarityData> data) => ReplaceAll(TableCatalog.Rarity, data);

    public void RemoveRarityData(ItemRarity[] keys) => Remove(TableCatalog.Rarity, keys);

    public void Diff(RarityData[] addOrReplaceData) => Diff(TableCatalog.Rarity, addOrReplaceData);


    public void ReplaceAll(IReadOnlyList<ShopItemData> data) => ReplaceAll(TableCatalog.ShopItem, data);

    public void RemoveShopItemData(int[] keys) => Remove(TableCatalog.ShopItem, keys);

    public void Diff(ShopItemData[] addOrReplaceData) => Diff(TableCatalog.ShopItem, addOrReplaceData);


    public void ReplaceAll(IReadOnlyList<ShopItemGroupData> data) => ReplaceAll(TableCatalog.ShopItemGroup, data);

    public void RemoveShopItemGroupData(string?[] keys) => Remove(TableCatalog.ShopItemGroup, keys);

    public void Diff(ShopItemGroupData[] addOrReplaceData) => Diff(TableCatalog.ShopItemGroup, addOrReplaceData);


    public void ReplaceAll(IReadOnlyList<TournamentData> data) => ReplaceAll(TableCatalog.Tournament, data);

    public void RemoveTournamentData(int[] keys) => Remove(TableCatalog.Tournament, keys);

    public void Diff(TournamentData[] addOrReplaceData) => Diff(TableCatalog.Tournament, addOrReplaceData);


    public void ReplaceAll(IReadOnlyList<TournamentSeasonData> data) => ReplaceAll(TableCatalog.TournamentSeason, data);

    public void RemoveTournamentSeasonData(int[] keys) => Remove(TableCatalog.TournamentSeason, keys);

    public void Diff(TournamentSeasonData[] addOrReplaceData) => Diff(TableCatalog.TournamentSeason, addOrReplaceData);


    public void ReplaceAll(IReadOnlyList<TrophyRoadData> data) => ReplaceAll(TableCatalog.TrophyRoad, data);

    public void RemoveTrophyRoadData(int[] keys) => Remove(TableCatalog.TrophyRoad, keys);

    public void Diff(TrophyRoadData[] addOrReplaceData) => Diff(TableCatalog.TrophyRoad, addOrReplaceData);


    public void ReplaceAll(IReadOnlyList<TrophyRoadSeasonData> data) => ReplaceAll(TableCatalog.TrophyRoadSeason, data);

    public void RemoveTrophyRoadSeasonData(int[] keys) => Remove(TableCatalog.TrophyRoadSeason, keys);

    public void Diff(TrophyRoadSeasonData[] addOrReplaceData) => Diff(TableCatalog.TrophyRoadSeason, addOrReplaceData);


    public void ReplaceAll(IReadOnlyList<VIPPackData> data) => ReplaceAll(TableCatalog.VIPPack, data);

    public void RemoveVIPPackData(int[] keys) => Remove(TableCatalog.VIPPack, keys);

    public void Diff(VIPPackData[] addOrReplaceData) => Diff(TableCatalog.VIPPack, addOrReplaceData);


    public void ReplaceAll(IReadOnlyList<WeaponData> data) => ReplaceAll(TableCatalog.Weapon, data);

    public void RemoveWeaponData(int[] keys) => Remove(TableCatalog.Weapon, keys);

    public void Diff(WeaponData[] addOrReplaceData) => Diff(TableCatalog.Weapon, addOrReplaceData);

    private void ReplaceAll<TRecord, TKey, TOrder, TTable>(TableSlot<TRecord, TKey, TOrder, TTable> slot, IReadOnlyList<TRecord> data)
        where TRecord : class
        where TOrder : struct, IKeyOrder<TKey>
        where TTable : SortedTable<TRecord>
    {
        ArgumentNullException.ThrowIfNull(data);
        Replace(slot, data);
    }

    private void Remove<TRecord, TKey, TOrder, TTable>(TableSlot<TRecord, TKey, TOrder, TTable> slot, TKey[] keys)
        where TRecord : class
        where TOrder : struct, IKeyOrder<TKey>
        where TTable : SortedTable<TRecord>
    {
        ArgumentNullException.ThrowIfNull(keys);
        var table = CurrentTable(slot);
        var index = slot.PrimaryIndexOf(table);
        var removed = new HashSet<int>();
        foreach (var key in keys)
        {
            var position = index.FindKeyIndex(key);
            if (position >= 0)
            {
                removed.Add(position);
            }
        }

        var records = table.GetRawDataUnsafe();
        var kept = new List<TRecord>(records.Length);
        for (var i = 0; i < records.Length; i++)
        {
            if (!removed.Contains(i))
            {
                kept.Add(records[i]);
            }
        }

        Replace(slot, kept);
    }

    private void Diff<TRecord, TKey, TOrder, TTable>(TableSlot<TRecord, TKey, TOrder, TTable> slot, TRecord[] addOrReplaceData)
        where TRecord : class
        where TOrder : struct, IKeyOrder<TKey>
        where TTable : SortedTable<TRecord>
    {
        ArgumentNullException.ThrowIfNull(addOrReplaceData);
        var table = CurrentTable(slot);
        var index = slot.PrimaryIndexOf(table);
        var records = table.GetRawDataUnsafe();
        var replacements = new Dictionary<int, TRecord>();
        var merged = new List<TRecord>(records.Length + addOrReplaceData.Length);
        foreach (var record in addOrReplaceData)
        {
            ArgumentNullException.ThrowIfNull(record, nameof(addOrReplaceData));
            var position = index.FindKeyIndex(slot.Selector(record));
            if (position < 0)
            {
                merged.Add(record);
            }
            else if (!replacements.TryAdd(position, record))
            {
                throw new ArgumentException(
                    $"Two records replace the same {typeof(TRecord).Name} (record {position} of the table).", nameof(addOrReplaceData));
            }
        }

        for (var i = 0; i < records.Length; i++)
        {
            merged.Add(replacements.TryGetValue(i, out var replacement) ? replacement : records[i]);
        }

        Replace(slot, merged);
    }

    private TTable CurrentTable<TRecord, TKey, TOrder, TTable>(TableSlot<TRecord, TKey, TOrder, TTable> slot)
        where TRecord : class
        where TOrder : struct, IKeyOrder<TKey>
        where TTable : SortedTable<TRecord>
    {
        var database = memory ?? throw new InvalidOperationException("The builder holds no database.");
        return slot.GetTable(database) ?? throw new InvalidOperationException($"The database holds no {slot.Name} table.");
    }

    private void Replace<TRecord, TKey, TOrder, TTable>(TableSlot<TRecord, TKey, TOrder, TTable> slot, IEnumerable<TRecord> records)
        where TRecord : class
        where TOrder : struct, IKeyOrder<TKey>
        where TTable : SortedTable<TRecord>
    {
        var database = memory ?? throw new InvalidOperationException("The builder holds no database.");
        var tables = database.TablesInOrder();
        tables[slot.Position] = slot.Create(slot.SortedCopy(records));
        memory = new MemoryDatabase(tables);
    }
}
