using GameData;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;

namespace Zephyrdune.Game.App;

// Read access to the static game data, the engine's resource loaders and the last chosen level. The search forms give
// null for an absent key; the others raise the table's key-not-found error. Only valid once a database is loaded.
public sealed partial class GameApplication
{
    /// <summary>Level id of the last chosen song; -1 for none.</summary>
    public int lastLevelId = -1;

    private MemoryDatabase Db => database ?? throw new InvalidOperationException("No game database is loaded.");

    public LevelData? GetLevelData(int levelId) => Db.LevelDataTable.TryFindByLevelId(levelId, out var row) ? row : null;

    public CharacterData? GetCharacterData(int characterId) => Db.CharacterDataTable.TryFindByCharacterId(characterId, out var row) ? row : null;

    public CharacterData[] GetAllCharactersData() => Db.CharacterDataTable.GetRawDataUnsafe();

    public WeaponData? GetWeaponData(int weaponId) => Db.WeaponDataTable.TryFindByWeaponId(weaponId, out var row) ? row : null;

    public WeaponData[] GetAllWeaponsData() => Db.WeaponDataTable.GetRawDataUnsafe();

    public DanceData? GetDanceData(int danceId) => Db.DanceDataTable.TryFindByDanceId(danceId, out var row) ? row : null;

    public DanceData? GetDanceData(string name) => Db.DanceDataTable.TryFindByName(name, out var row) ? row : null;

    public DanceData[] GetAllDancesData() => Db.DanceDataTable.GetRawDataUnsafe();

    public JumpData? GetJumpData(int jumpId) => Db.JumpDataTable.TryFindByJumpId(jumpId, out var row) ? row : null;

    public BuffTypeData? GetBuffTypeData(int buffTypeId) => Db.BuffTypeDataTable.TryFindByBuffTypeId(buffTypeId, out var row) ? row : null;

    public BuffData? GetBuffData(int buffId) => Db.BuffDataTable.TryFindByBuffId(buffId, out var row) ? row : null;

    public GameScriptTriggerData? GetGameScriptTriggerData(int gameScriptTriggerId) =>
        Db.GameScriptTriggerDataTable.TryFindByGameScriptTriggerId(gameScriptTriggerId, out var row) ? row : null;

    public GameScriptTriggerData[] GetAllGameScriptTriggersData() => Db.GameScriptTriggerDataTable.GetRawDataUnsafe();

    public RarityData GetRarityData(ItemRarity rarity) => Db.RarityDataTable.FindByRarity(rarity);

    public LootBoxData GetLootBoxData(int lootBoxId) => Db.LootBoxDataTable.FindByLootBoxId(lootBoxId);

    public LootBoxData[] GetAllLootBoxesData() => Db.LootBoxDataTable.GetRawDataUnsafe();

    public ShopItemData GetShopItemData(int shopItemId) => Db.ShopItemDataTable.FindByShopItemId(shopItemId);

    public ShopItemData[] GetAllShopItemsData() => Db.ShopItemDataTable.GetRawDataUnsafe();

    public GemPackData GetGemPackData(int gemPackId) => Db.GemPackDataTable.FindByGemPackId(gemPackId);

    public GemPackData[] GetAllGemPacksData() => Db.GemPackDataTable.GetRawDataUnsafe();

    public CoinPackData GetCoinPackData(int coinPackId) => Db.CoinPackDataTable.FindByCoinPackId(coinPackId);

    public CoinPackData[] GetAllCoinPacksData() => Db.CoinPackDataTable.GetRawDataUnsafe();

    public ShopItemGroupData? GetShopItemGroupData(string shopItemGroupName) =>
        Db.ShopItemGroupDataTable.TryFindByShopItemGroupName(shopItemGroupName, out var row) ? row : null;

    // --- Resources ---

    /// <summary>A fresh copy of the template at that path, or null.</summary>
    public static SceneObject? GetResourcePrefab(string path) => Templates.Instantiate(path);

    /// <summary>The texture of a picture resource (a PNG file among the resources), or null.</summary>
    public static Texture2D? GetResourceTexture(string path)
    {
        var bytes = Resources.LoadBytes(path);
        if (bytes is null)
            return null;
        try
        {
            var texture = UI.Theme.PngDecoder.Decode(bytes);
            texture.Name = path;
            return texture;
        }
        catch (InvalidDataException)
        {
            // Another kind of resource under that path (a text, a database): not a picture.
            return null;
        }
    }

    /// <summary>A sprite over the whole picture resource, or null.</summary>
    public static Sprite? GetResourceSprite(string path) => GetResourceTexture(path) is { } texture ? Sprite.Create(texture, name: path) : null;

    /// <summary>The text resource at that path, or null.</summary>
    public static string? GetResourceText(string path) => Resources.LoadText(path);

    public SceneObject? GetItemTrophyRoadItemPrefab(ItemEntryType itemType) => GetResourcePrefab(Db.ItemEntryDataTable.FindByItemType(itemType).TrophyRoadItemPath ?? "");

    public SceneObject? GetItemRewardDisplayPrefab(ItemEntryType itemType) => GetResourcePrefab(Db.ItemEntryDataTable.FindByItemType(itemType).RewardDisplayPath ?? "");

    // --- Beatmap name and last level ---

    /// <summary>The beatmap asset of the current mode and difficulty, such as skyvault_hard.txt.</summary>
    public string GetBeatmapName() => (gameMode + "_" + gameDifficulty + ".txt").ToLowerInvariant();

    public void SetLastLevelId(int value) => lastLevelId = value;

    public int GetLastLevelId() => lastLevelId;

    public void ClearLastLevelId() => lastLevelId = -1;
}
