/*
 * Sets up the state that the inventory tests start from: registered templates, a small catalogue
 * of rows, owned and equipped items, sound files and a CharacterController that looks things up in
 * the hub. The constructor does this in order, with the rows loaded before the owned lists are
 * initialised and then replaced through Own. Derived tests open the screen with OpenInventory,
 * read the sequence of cards with Order and call Own again to change what the player has. They
 * compare exact ids, names and texts, so a changed row here changes their expected results.
 */
using GameData;
using Zephyrdune.Engine;
using Zephyrdune.Game.App;
using Zephyrdune.Game.Gameplay.Characters;
using Zephyrdune.Game.Screens.Inventory;
using Zephyrdune.Game.Screens.Rewards;
using Zephyrdune.Game.Screens.Shop;
using Zephyrdune.Game.Tests.Screens.Menu;

namespace Zephyrdune.Game.Tests.Screens.Inventory;

/// <summary>A headless hub with the menu, shop, reward and inventory templates and a collection: five characters
/// (priorities and rarities mixed, one video-unlockable, one likeable), three weapons, two buffs and two rarities.</summary>
public abstract class InventoryTest : MenuTest
{
    protected InventoryTest()
    {
        Hub.InitContext();
        // The mode is static and outlives a test, so without this reset a test that left the
        // weapon tab open would make the next one start there.
        InventoryView.cachedDisplayMode = InventoryView.DisplayMode.NONE;
        ShopTemplates.RegisterAll();
        InventoryTemplates.RegisterAll();
        RewardTemplates.RegisterAll();
        // Characters 1 and 5 tie on priority and rarity, so the id decides; 3 follows by rarity
        // and 2 by priority, giving 1, 5, 3, 2. Character 4 has the lowest priority number and
        // would come first if unavailable rows were not left out. Both buffs share one type and
        // differ in pct, giving "Score +10 %" and "Score +25 %".
        LoadDatabase(rows => rows.Append(
        [
            new CharacterData { CharacterId = 1, Available = true, DisplayName = "Pip", PrefabPath = "Models/Characters/Pip", DisplayPriority = 1, Rarity = ItemRarity.COMMON, BuffIds = [1, 2] },
            new CharacterData { CharacterId = 2, Available = true, DisplayName = "Marlow", DisplayPriority = 2, Rarity = ItemRarity.LEGENDARY, VideoUnlock = true },
            new CharacterData { CharacterId = 3, Available = true, DisplayName = "Juno", DisplayPriority = 1, Rarity = ItemRarity.RARE },
            new CharacterData { CharacterId = 4, Available = false, DisplayName = "Hidden", DisplayPriority = 0 },
            new CharacterData { CharacterId = 5, Available = true, DisplayName = "Kite", DisplayPriority = 1, Rarity = ItemRarity.COMMON, VideoUnlock = true },
        ]).Append(
        [
            new WeaponData { WeaponId = 1, Available = true, DisplayName = "Reed", PrefabPath = "Models/Weapons/CoralSaber", DisplayPriority = 1 },
            new WeaponData { WeaponId = 2, Available = true, DisplayName = "Coral", PrefabPath = "Models/Weapons/DriftwoodBlade", DisplayPriority = 0, Rarity = ItemRarity.RARE },
            new WeaponData { WeaponId = 3, Available = true, DisplayName = "Ember", DisplayPriority = 0, Rarity = ItemRarity.COMMON },
        ]).Append(
        [
            new BuffTypeData { BuffTypeId = 1, Description = "Score +[pct] %" },
        ]).Append(
        [
            new BuffData { BuffId = 1, BuffTypeId = 1, Parameters = [new GenericParameter { Name = "pct", DataType = GenericDataType.INT, IntValue = 10 }] },
            new BuffData { BuffId = 2, BuffTypeId = 1, Parameters = [new GenericParameter { Name = "pct", DataType = GenericDataType.INT, IntValue = 25 }] },
        ]).Append(
        [
            new RarityData { Rarity = ItemRarity.COMMON, DisplayName = "Common", Color = new RgbaColor { R = 0.5f, G = 0.5f, B = 0.5f, A = 1 } },
            new RarityData { Rarity = ItemRarity.RARE, DisplayName = "Rare", Color = new RgbaColor { R = 0.2f, G = 0.4f, B = 1, A = 1 } },
        ]).Append(
        [
            Entry(ItemEntryType.GEM, "gem"), Entry(ItemEntryType.COIN, "coin"), Entry(ItemEntryType.CHARACTER, "character"),
            Entry(ItemEntryType.WEAPON, "weapon"), Entry(ItemEntryType.LOOT_BOX, "lootbox"),
        ]).Append(
        [
            new LootBoxData { LootBoxId = 9, Available = true, DisplayName = "Crate", ShopItemGroupName = "Top", Cost = new ItemCost { CostType = ItemCostType.COIN, Amount = 10 }, MaterialPath = "Materials/LootBoxes/Crystal" },
        ]), new GameParameter { LocalLevels = ["Beta"], LikeableCharacterIds = [3] });
        // Has to run before Own, which assigns the lists directly and must have the last word.
        Hub.InitOwnedItemLists();
        // Leaves characters 2 and 3 and weapon 2 locked, while the equipped ids set below are
        // owned ones.
        Own(characters: [1, 5], weapons: [1, 3]);
        Hub.activeCharacterId = 1;
        Hub.activeWeaponId = 1;
        // The loot box's opening sounds, as the build ships them.
        var sounds = Path.Combine(StreamingPath, LootBoxTemplates.SoundFolder);
        Directory.CreateDirectory(sounds);
        // File.Copy without an overwrite flag throws if the target exists, so StreamingPath must
        // not still hold these sounds from an earlier test.
        foreach (var file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "StreamingAssets", LootBoxTemplates.SoundFolder)))
            File.Copy(file, Path.Combine(sounds, Path.GetFileName(file)));
        if (CharacterController.Instance is null)
            new SceneObject("CharacterController").AddComponent<CharacterController>();
        // Set even when the controller already existed, so that lookups from an earlier user are
        // replaced. The lambdas ask the hub at each call and so see its current data.
        CharacterController.Instance!.characterLookup = id => Hub.GetCharacterData(id);
        CharacterController.Instance.weaponLookup = id => Hub.GetWeaponData(id);
    }

    /// <summary>
    /// One name fills all three paths, so "coin" gives the icon "Sprites/Items/coin"; the two
    /// reward paths build on the prefixes of RewardTemplates.
    /// </summary>
    private static ItemEntryData Entry(ItemEntryType type, string name) => new()
    {
        ItemType = type,
        IconPath = "Sprites/Items/" + name,
        RewardDisplayPath = RewardTemplates.DisplayPathPrefix + name,
        RewardIconPath = RewardTemplates.IconPathPrefix + name,
    };

    /// <summary>
    /// Replaces both lists instead of adding to them, so callers pass the full set, such as [1, 2,
    /// 5] once 2 is unlocked. It sorts the ids but raises no event; a test that has a view open
    /// invokes the unlock event itself.
    /// </summary>
    protected void Own(int[] characters, int[] weapons)
    {
        Hub.availableCharacterIds = [.. characters.Order()];
        Hub.availableWeaponIds = [.. weapons.Order()];
    }

    protected InventoryView OpenInventory() => Push<InventoryView>(InventoryView.TemplatePath);

    /// <summary>
    /// Gives the ids in the order the view holds its cards, without sorting them, so tests can
    /// check the view's own sorting.
    /// </summary>
    protected static int[] Order(InventoryView view) => [.. view.cards.Select(c => c.id)];
}
