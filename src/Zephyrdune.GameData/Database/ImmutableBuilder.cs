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

    /// <summary>Makes the "Buff" table exactly these records.</summary>
    public void ReplaceAll(IReadOnlyList<BuffData> data) => Edit(TableCatalog.Buff, _ => TableCatalog.Buff.Replace(data ?? throw new ArgumentNullException(nameof(data))));

    /// <summary>Removes the "Buff" records of these keys.</summary>
    public void RemoveBuffData(int[] keys) => Edit(TableCatalog.Buff, db => TableCatalog.Buff.Remove(Current(TableCatalog.Buff, db), keys));

    /// <summary>Replaces the "Buff" records of the same keys and adds the others.</summary>
    public void Diff(BuffData[] addOrReplaceData) => Edit(TableCatalog.Buff, db => TableCatalog.Buff.Merge(Current(TableCatalog.Buff, db), addOrReplaceData));

    /// <summary>Makes the "BuffType" table exactly these records.</summary>
    public void ReplaceAll(IReadOnlyList<BuffTypeData> data) => Edit(TableCatalog.BuffType, _ => TableCatalog.BuffType.Replace(data ?? throw new ArgumentNullException(nameof(data))));

    /// <summary>Removes the "BuffType" records of these keys.</summary>
    public void RemoveBuffTypeData(int[] keys) => Edit(TableCatalog.BuffType, db => TableCatalog.BuffType.Remove(Current(TableCatalog.BuffType, db), keys));

    /// <summary>Replaces the "BuffType" records of the same keys and adds the others.</summary>
    public void Diff(BuffTypeData[] addOrReplaceData) => Edit(TableCatalog.BuffType, db => TableCatalog.BuffType.Merge(Current(TableCatalog.BuffType, db), addOrReplaceData));

    /// <summary>Makes the "Character" table exactly these records.</summary>
    public void ReplaceAll(IReadOnlyList<CharacterData> data) => Edit(TableCatalog.Character, _ => TableCatalog.Character.Replace(data ?? throw new ArgumentNullException(nameof(data))));

    /// <summary>Removes the "Character" records of these keys.</summary>
    public void RemoveCharacterData(int[] keys) => Edit(TableCatalog.Character, db => TableCatalog.Character.Remove(Current(TableCatalog.Character, db), keys));

    /// <summary>Replaces the "Character" records of the same keys and adds the others.</summary>
    public void Diff(CharacterData[] addOrReplaceData) => Edit(TableCatalog.Character, db => TableCatalog.Character.Merge(Current(TableCatalog.Character, db), addOrReplaceData));

    /// <summary>Makes the "CoinPack" table exactly these records.</summary>
    public void ReplaceAll(IReadOnlyList<CoinPackData> data) => Edit(TableCatalog.CoinPack, _ => TableCatalog.CoinPack.Replace(data ?? throw new ArgumentNullException(nameof(data))));

    /// <summary>Removes the "CoinPack" records of these keys.</summary>
    public void RemoveCoinPackData(int[] keys) => Edit(TableCatalog.CoinPack, db => TableCatalog.CoinPack.Remove(Current(TableCatalog.CoinPack, db), keys));

    /// <summary>Replaces the "CoinPack" records of the same keys and adds the others.</summary>
    public void Diff(CoinPackData[] addOrReplaceData) => Edit(TableCatalog.CoinPack, db => TableCatalog.CoinPack.Merge(Current(TableCatalog.CoinPack, db), addOrReplaceData));

    /// <summary>Makes the "Dance" table exactly these records.</summary>
    public void ReplaceAll(IReadOnlyList<DanceData> data) => Edit(TableCatalog.Dance, _ => TableCatalog.Dance.Replace(data ?? throw new ArgumentNullException(nameof(data))));

    /// <summary>Removes the "Dance" records of these keys.</summary>
    public void RemoveDanceData(int[] keys) => Edit(TableCatalog.Dance, db => TableCatalog.Dance.Remove(Current(TableCatalog.Dance, db), keys));

    /// <summary>Replaces the "Dance" records of the same keys and adds the others.</summary>
    public void Diff(DanceData[] addOrReplaceData) => Edit(TableCatalog.Dance, db => TableCatalog.Dance.Merge(Current(TableCatalog.Dance, db), addOrReplaceData));

    /// <summary>Makes the "DropGroup" table exactly these records.</summary>
    public void ReplaceAll(IReadOnlyList<DropGroupData> data) => Edit(TableCatalog.DropGroup, _ => TableCatalog.DropGroup.Replace(data ?? throw new ArgumentNullException(nameof(data))));

    /// <summary>Removes the "DropGroup" records of these keys.</summary>
    public void RemoveDropGroupData(int[] keys) => Edit(TableCatalog.DropGroup, db => TableCatalog.DropGroup.Remove(Current(TableCatalog.DropGroup, db), keys));

    /// <summary>Replaces the "DropGroup" records of the same keys and adds the others.</summary>
    public void Diff(DropGroupData[] addOrReplaceData) => Edit(TableCatalog.DropGroup, db => TableCatalog.DropGroup.Merge(Current(TableCatalog.DropGroup, db), addOrReplaceData));

    /// <summary>Makes the "FeatureUnlock" table exactly these records.</summary>
    public void ReplaceAll(IReadOnlyList<FeatureUnlockData> data) => Edit(TableCatalog.FeatureUnlock, _ => TableCatalog.FeatureUnlock.Replace(data ?? throw new ArgumentNullException(nameof(data))));

    /// <summary>Removes the "FeatureUnlock" records of these keys.</summary>
    public void RemoveFeatureUnlockData(int[] keys) => Edit(TableCatalog.FeatureUnlock, db => TableCatalog.FeatureUnlock.Remove(Current(TableCatalog.FeatureUnlock, db), keys));

    /// <summary>Replaces the "FeatureUnlock" records of the same keys and adds the others.</summary>
    public void Diff(FeatureUnlockData[] addOrReplaceData) => Edit(TableCatalog.FeatureUnlock, db => TableCatalog.FeatureUnlock.Merge(Current(TableCatalog.FeatureUnlock, db), addOrReplaceData));

    /// <summary>Makes the "GameParameter" table exactly these records.</summary>
    public void ReplaceAll(IReadOnlyList<GameParameterData> data) => Edit(TableCatalog.GameParameter, _ => TableCatalog.GameParameter.Replace(data ?? throw new ArgumentNullException(nameof(data))));

    /// <summary>Removes the "GameParameter" records of these keys.</summary>
    public void RemoveGameParameterData(string?[] keys) => Edit(TableCatalog.GameParameter, db => TableCatalog.GameParameter.Remove(Current(TableCatalog.GameParameter, db), keys));

    /// <summary>Replaces the "GameParameter" records of the same keys and adds the others.</summary>
    public void Diff(GameParameterData[] addOrReplaceData) => Edit(TableCatalog.GameParameter, db => TableCatalog.GameParameter.Merge(Current(TableCatalog.GameParameter, db), addOrReplaceData));

    /// <summary>Makes the "GameScriptTrigger" table exactly these records.</summary>
    public void ReplaceAll(IReadOnlyList<GameScriptTriggerData> data) => Edit(TableCatalog.GameScriptTrigger, _ => TableCatalog.GameScriptTrigger.Replace(data ?? throw new ArgumentNullException(nameof(data))));

    /// <summary>Removes the "GameScriptTrigger" records of these keys.</summary>
    public void RemoveGameScriptTriggerData(int[] keys) => Edit(TableCatalog.GameScriptTrigger, db => TableCatalog.GameScriptTrigger.Remove(Current(TableCatalog.GameScriptTrigger, db), keys));

    /// <summary>Replaces the "GameScriptTrigger" records of the same keys and adds the others.</summary>
    public void Diff(GameScriptTriggerData[] addOrReplaceData) => Edit(TableCatalog.GameScriptTrigger, db => TableCatalog.GameScriptTrigger.Merge(Current(TableCatalog.GameScriptTrigger, db), addOrReplaceData));

    /// <summary>Makes the "GemPack" table exactly these records.</summary>
    public void ReplaceAll(IReadOnlyList<GemPackData> data) => Edit(TableCatalog.GemPack, _ => TableCatalog.GemPack.Replace(data ?? throw new ArgumentNullException(nameof(data))));

    /// <summary>Removes the "GemPack" records of these keys.</summary>
    public void RemoveGemPackData(int[] keys) => Edit(TableCatalog.GemPack, db => TableCatalog.GemPack.Remove(Current(TableCatalog.GemPack, db), keys));

    /// <summary>Replaces the "GemPack" records of the same keys and adds the others.</summary>
    public void Diff(GemPackData[] addOrReplaceData) => Edit(TableCatalog.GemPack, db => TableCatalog.GemPack.Merge(Current(TableCatalog.GemPack, db), addOrReplaceData));

    /// <summary>Makes the "ItemEntry" table exactly these records.</summary>
    public void ReplaceAll(IReadOnlyList<ItemEntryData> data) => Edit(TableCatalog.ItemEntry, _ => TableCatalog.ItemEntry.Replace(data ?? throw new ArgumentNullException(nameof(data))));

    /// <summary>Removes the "ItemEntry" records of these keys.</summary>
    public void RemoveItemEntryData(ItemEntryType[] keys) => Edit(TableCatalog.ItemEntry, db => TableCatalog.ItemEntry.Remove(Current(TableCatalog.ItemEntry, db), keys));

    /// <summary>Replaces the "ItemEntry" records of the same keys and adds the others.</summary>
    public void Diff(ItemEntryData[] addOrReplaceData) => Edit(TableCatalog.ItemEntry, db => TableCatalog.ItemEntry.Merge(Current(TableCatalog.ItemEntry, db), addOrReplaceData));

    /// <summary>Makes the "Jump" table exactly these records.</summary>
    public void ReplaceAll(IReadOnlyList<JumpData> data) => Edit(TableCatalog.Jump, _ => TableCatalog.Jump.Replace(data ?? throw new ArgumentNullException(nameof(data))));

    /// <summary>Removes the "Jump" records of these keys.</summary>
    public void RemoveJumpData(int[] keys) => Edit(TableCatalog.Jump, db => TableCatalog.Jump.Remove(Current(TableCatalog.Jump, db), keys));

    /// <summary>Replaces the "Jump" records of the same keys and adds the others.</summary>
    public void Diff(JumpData[] addOrReplaceData) => Edit(TableCatalog.Jump, db => TableCatalog.Jump.Merge(Current(TableCatalog.Jump, db), addOrReplaceData));

    /// <summary>Makes the "Level" table exactly these records.</summary>
    public void ReplaceAll(IReadOnlyList<LevelData> data) => Edit(TableCatalog.Level, _ => TableCatalog.Level.Replace(data ?? throw new ArgumentNullException(nameof(data))));

    /// <summary>Removes the "Level" records of these keys.</summary>
    public void RemoveLevelData(int[] keys) => Edit(TableCatalog.Level, db => TableCatalog.Level.Remove(Current(TableCatalog.Level, db), keys));

    /// <summary>Replaces the "Level" records of the same keys and adds the others.</summary>
    public void Diff(LevelData[] addOrReplaceData) => Edit(TableCatalog.Level, db => TableCatalog.Level.Merge(Current(TableCatalog.Level, db), addOrReplaceData));

    /// <summary>Makes the "LootBox" table exactly these records.</summary>
    public void ReplaceAll(IReadOnlyList<LootBoxData> data) => Edit(TableCatalog.LootBox, _ => TableCatalog.LootBox.Replace(data ?? throw new ArgumentNullException(nameof(data))));

    /// <summary>Removes the "LootBox" records of these keys.</summary>
    public void RemoveLootBoxData(int[] keys) => Edit(TableCatalog.LootBox, db => TableCatalog.LootBox.Remove(Current(TableCatalog.LootBox, db), keys));

    /// <summary>Replaces the "LootBox" records of the same keys and adds the others.</summary>
    public void Diff(LootBoxData[] addOrReplaceData) => Edit(TableCatalog.LootBox, db => TableCatalog.LootBox.Merge(Current(TableCatalog.LootBox, db), addOrReplaceData));

    /// <summary>Makes the "Rarity" table exactly these records.</summary>
    public void ReplaceAll(IReadOnlyList<RarityData> data) => Edit(TableCatalog.Rarity, _ => TableCatalog.Rarity.Replace(data ?? throw new ArgumentNullException(nameof(data))));

    /// <summary>Removes the "Rarity" records of these keys.</summary>
    public void RemoveRarityData(ItemRarity[] keys) => Edit(TableCatalog.Rarity, db => TableCatalog.Rarity.Remove(Current(TableCatalog.Rarity, db), keys));

    /// <summary>Replaces the "Rarity" records of the same keys and adds the others.</summary>
    public void Diff(RarityData[] addOrReplaceData) => Edit(TableCatalog.Rarity, db => TableCatalog.Rarity.Merge(Current(TableCatalog.Rarity, db), addOrReplaceData));

    /// <summary>Makes the "ShopItem" table exactly these records.</summary>
    public void ReplaceAll(IReadOnlyList<ShopItemData> data) => Edit(TableCatalog.ShopItem, _ => TableCatalog.ShopItem.Replace(data ?? throw new ArgumentNullException(nameof(data))));

    /// <summary>Removes the "ShopItem" records of these keys.</summary>
    public void RemoveShopItemData(int[] keys) => Edit(TableCatalog.ShopItem, db => TableCatalog.ShopItem.Remove(Current(TableCatalog.ShopItem, db), keys));

    /// <summary>Replaces the "ShopItem" records of the same keys and adds the others.</summary>
    public void Diff(ShopItemData[] addOrReplaceData) => Edit(TableCatalog.ShopItem, db => TableCatalog.ShopItem.Merge(Current(TableCatalog.ShopItem, db), addOrReplaceData));

    /// <summary>Makes the "ShopItemGroup" table exactly these records.</summary>
    public void ReplaceAll(IReadOnlyList<ShopItemGroupData> data) => Edit(TableCatalog.ShopItemGroup, _ => TableCatalog.ShopItemGroup.Replace(data ?? throw new ArgumentNullException(nameof(data))));

    /// <summary>Removes the "ShopItemGroup" records of these keys.</summary>
    public void RemoveShopItemGroupData(string?[] keys) => Edit(TableCatalog.ShopItemGroup, db => TableCatalog.ShopItemGroup.Remove(Current(TableCatalog.ShopItemGroup, db), keys));

    /// <summary>Replaces the "ShopItemGroup" records of the same keys and adds the others.</summary>
    public void Diff(ShopItemGroupData[] addOrReplaceData) => Edit(TableCatalog.ShopItemGroup, db => TableCatalog.ShopItemGroup.Merge(Current(TableCatalog.ShopItemGroup, db), addOrReplaceData));

    /// <summary>Makes the "Tournament" table exactly these records.</summary>
    public void ReplaceAll(IReadOnlyList<TournamentData> data) => Edit(TableCatalog.Tournament, _ => TableCatalog.Tournament.Replace(data ?? throw new ArgumentNullException(nameof(data))));

    /// <summary>Removes the "Tournament" records of these keys.</summary>
    public void RemoveTournamentData(int[] keys) => Edit(TableCatalog.Tournament, db => TableCatalog.Tournament.Remove(Current(TableCatalog.Tournament, db), keys));

    /// <summary>Replaces the "Tournament" records of the same keys and adds the others.</summary>
    public void Diff(TournamentData[] addOrReplaceData) => Edit(TableCatalog.Tournament, db => TableCatalog.Tournament.Merge(Current(TableCatalog.Tournament, db), addOrReplaceData));

    /// <summary>Makes the "TournamentSeason" table exactly these records.</summary>
    public void ReplaceAll(IReadOnlyList<TournamentSeasonData> data) => Edit(TableCatalog.TournamentSeason, _ => TableCatalog.TournamentSeason.Replace(data ?? throw new ArgumentNullException(nameof(data))));

    /// <summary>Removes the "TournamentSeason" records of these keys.</summary>
    public void RemoveTournamentSeasonData(int[] keys) => Edit(TableCatalog.TournamentSeason, db => TableCatalog.TournamentSeason.Remove(Current(TableCatalog.TournamentSeason, db), keys));

    /// <summary>Replaces the "TournamentSeason" records of the same keys and adds the others.</summary>
    public void Diff(TournamentSeasonData[] addOrReplaceData) => Edit(TableCatalog.TournamentSeason, db => TableCatalog.TournamentSeason.Merge(Current(TableCatalog.TournamentSeason, db), addOrReplaceData));

    /// <summary>Makes the "TrophyRoad" table exactly these records.</summary>
    public void ReplaceAll(IReadOnlyList<TrophyRoadData> data) => Edit(TableCatalog.TrophyRoad, _ => TableCatalog.TrophyRoad.Replace(data ?? throw new ArgumentNullException(nameof(data))));

    /// <summary>Removes the "TrophyRoad" records of these keys.</summary>
    public void RemoveTrophyRoadData(int[] keys) => Edit(TableCatalog.TrophyRoad, db => TableCatalog.TrophyRoad.Remove(Current(TableCatalog.TrophyRoad, db), keys));

    /// <summary>Replaces the "TrophyRoad" records of the same keys and adds the others.</summary>
    public void Diff(TrophyRoadData[] addOrReplaceData) => Edit(TableCatalog.TrophyRoad, db => TableCatalog.TrophyRoad.Merge(Current(TableCatalog.TrophyRoad, db), addOrReplaceData));

    /// <summary>Makes the "TrophyRoadSeason" table exactly these records.</summary>
    public void ReplaceAll(IReadOnlyList<TrophyRoadSeasonData> data) => Edit(TableCatalog.TrophyRoadSeason, _ => TableCatalog.TrophyRoadSeason.Replace(data ?? throw new ArgumentNullException(nameof(data))));

    /// <summary>Removes the "TrophyRoadSeason" records of these keys.</summary>
    public void RemoveTrophyRoadSeasonData(int[] keys) => Edit(TableCatalog.TrophyRoadSeason, db => TableCatalog.TrophyRoadSeason.Remove(Current(TableCatalog.TrophyRoadSeason, db), keys));

    /// <summary>Replaces the "TrophyRoadSeason" records of the same keys and adds the others.</summary>
    public void Diff(TrophyRoadSeasonData[] addOrReplaceData) => Edit(TableCatalog.TrophyRoadSeason, db => TableCatalog.TrophyRoadSeason.Merge(Current(TableCatalog.TrophyRoadSeason, db), addOrReplaceData));

    /// <summary>Makes the "VIPPack" table exactly these records.</summary>
    public void ReplaceAll(IReadOnlyList<VIPPackData> data) => Edit(TableCatalog.VIPPack, _ => TableCatalog.VIPPack.Replace(data ?? throw new ArgumentNullException(nameof(data))));

    /// <summary>Removes the "VIPPack" records of these keys.</summary>
    public void RemoveVIPPackData(int[] keys) => Edit(TableCatalog.VIPPack, db => TableCatalog.VIPPack.Remove(Current(TableCatalog.VIPPack, db), keys));

    /// <summary>Replaces the "VIPPack" records of the same keys and adds the others.</summary>
    public void Diff(VIPPackData[] addOrReplaceData) => Edit(TableCatalog.VIPPack, db => TableCatalog.VIPPack.Merge(Current(TableCatalog.VIPPack, db), addOrReplaceData));

    /// <summary>Makes the "Weapon" table exactly these records.</summary>
    public void ReplaceAll(IReadOnlyList<WeaponData> data) => Edit(TableCatalog.Weapon, _ => TableCatalog.Weapon.Replace(data ?? throw new ArgumentNullException(nameof(data))));

    /// <summary>Removes the "Weapon" records of these keys.</summary>
    public void RemoveWeaponData(int[] keys) => Edit(TableCatalog.Weapon, db => TableCatalog.Weapon.Remove(Current(TableCatalog.Weapon, db), keys));

    /// <summary>Replaces the "Weapon" records of the same keys and adds the others.</summary>
    public void Diff(WeaponData[] addOrReplaceData) => Edit(TableCatalog.Weapon, db => TableCatalog.Weapon.Merge(Current(TableCatalog.Weapon, db), addOrReplaceData));

    private static TTable Current<TRecord, TKey, TOrder, TTable>(TableSlot<TRecord, TKey, TOrder, TTable> slot, MemoryDatabase database)
        where TRecord : class
        where TOrder : struct, IKeyOrder<TKey>
        where TTable : SortedTable<TRecord> =>
        slot.GetTable(database) ?? throw new InvalidOperationException($"The database holds no {slot.Name} table.");

    // The new database is made last, so any failure leaves the current one in place.
    private void Edit(TableSlot slot, Func<MemoryDatabase, object> newTable)
    {
        var database = memory ?? throw new InvalidOperationException("The builder holds no database.");
        var tables = database.TablesInOrder();
        tables[slot.Position] = newTable(database);
        memory = new MemoryDatabase(tables);
    }
}
