/*
 * Builds, in its constructor, the small fixed catalogue that the shop and top-up tests read, and
 * gives them helpers to open a popup and to tell when it has closed. The constructor sets up the
 * hub context and the templates, then loads the rows, then the owned-item lists, so a derived test
 * starts with all of it in place. Derived tests assert literal ids, prices and amounts from these
 * rows, so changing a row here means changing the expected texts and sums there.
 */
using GameData;
using Zephyrdune.Engine;
using Zephyrdune.Game.App;
using Zephyrdune.Game.Screens.Rewards;
using Zephyrdune.Game.Screens.Shop;
using Zephyrdune.Game.Tests.Screens.Menu;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Game.Tests.Screens.Shop;

/// <summary>A headless hub with the menu, shop and reward templates, the language texts, and a shop: groups "Top"
/// (order 1), "Packs" and "Late" (both order 2, met in that order), packs and boxes in them, a one-time offer, an offer
/// of a group that does not exist, and the stamina popup's offer.</summary>
public abstract class ShopTest : MenuTest
{
    protected ShopTest()
    {
        Hub.InitContext();
        ShopTemplates.RegisterAll();
        RewardTemplates.RegisterAll();
        // The rows are chosen for the edges they reach. The groups stand in reverse of their
        // Order, so a shop that kept table order would fail. Gem pack 2 is unavailable, item 2
        // names a group that no row defines, and item 3 belongs to the stamina popup instead of
        // the shop. Item 3 has two stamina entries, 4 and 6, so that its card has to add them up
        // to "+10". StaminaMax 20 is the level at which the stamina tests count as full.
        LoadDatabase(rows => rows.Append(
        [
            new ShopItemGroupData { ShopItemGroupName = "Late", DisplayName = "Late", Order = 2 },
            new ShopItemGroupData { ShopItemGroupName = "Packs", DisplayName = "Packs", Order = 2 },
            new ShopItemGroupData { ShopItemGroupName = "Top", DisplayName = "Top", Order = 1 },
        ]).Append(
        [
            new GemPackData { GemPackId = 1, Available = true, ShopItemGroupName = "Packs", DisplayName = "Gems", Cost = new ItemCost { CostType = ItemCostType.IAP }, Amount = 100 },
            new GemPackData { GemPackId = 2, Available = false, ShopItemGroupName = "Packs", DisplayName = "Hidden", Cost = Gems(1), Amount = 5 },
        ]).Append(
        [
            new CoinPackData { CoinPackId = 1, Available = true, ShopItemGroupName = "Packs", DisplayName = "Coins", Cost = Gems(20), Amount = 500 },
            new CoinPackData { CoinPackId = 2, Available = true, ShopItemGroupName = "Late", DisplayName = "More coins", Cost = Gems(50), Amount = 1500 },
        ]).Append(
        [
            new LootBoxData { LootBoxId = 1, Available = true, ShopItemGroupName = "Top", DisplayName = "Box", Cost = Coins(1000) },
        ]).Append(
        [
            new ShopItemData { ShopItemId = 1, Available = true, CachedItemId = 7, ShopItemGroupName = "Top", DisplayName = "Once", Location = ShopItemLocation.SHOP, Cost = Coins(300), Items = [new ItemEntry { ItemType = ItemEntryType.GEM, Amount = 5 }] },
            new ShopItemData { ShopItemId = 2, Available = true, ShopItemGroupName = "Nowhere", DisplayName = "Lost", Location = ShopItemLocation.SHOP, Cost = Coins(1) },
            new ShopItemData { ShopItemId = 3, Available = true, ShopItemGroupName = "Top", DisplayName = "Refill", Location = ShopItemLocation.GAIN_STAMINA_POPUP, Cost = Gems(10), Items = [new ItemEntry { ItemType = ItemEntryType.STAMINA, Amount = 4 }, new ItemEntry { ItemType = ItemEntryType.STAMINA, Amount = 6 }] },
            new ShopItemData { ShopItemId = 4, Available = true, ShopItemGroupName = "Top", DisplayName = "Video", Location = ShopItemLocation.SHOP, Cost = new ItemCost { CostType = ItemCostType.VIDEO, Amount = 1 }, Items = [new ItemEntry { ItemType = ItemEntryType.COIN, Amount = 50 }] },
        ]).Append(
        [
            Entry(ItemEntryType.GEM, "gem"), Entry(ItemEntryType.COIN, "coin"), Entry(ItemEntryType.STAMINA, "stamina"),
            Entry(ItemEntryType.CHARACTER, "character"), Entry(ItemEntryType.WEAPON, "weapon"), Entry(ItemEntryType.DANCE, "dance"),
            Entry(ItemEntryType.LOOT_BOX, "lootbox"),
        ]).Append(
        [
            new CharacterData { CharacterId = 2, DisplayName = "Marlow", IconPath = "Sprites/Characters/marlow" },
        ]).Append(
        [
            new WeaponData { WeaponId = 3, DisplayName = "Blade", IconPath = "Sprites/Weapons/coralsaber" },
        ]).Append(
        [
            new DanceData { DanceId = 4, Name = "spin", DisplayName = "[not processed]" },
        ]), new GameParameter { StaminaMax = 20, LocalLevels = ["Beta"] });
        // After this the player holds no one-time offer: ShopViewTests first sees the card with
        // CachedItemId 7 as not owned, and adds 7 itself later.
        Hub.InitOwnedItemLists();
    }

    protected static ItemCost Gems(int amount) => new() { CostType = ItemCostType.GEM, Amount = amount };

    protected static ItemCost Coins(int amount) => new() { CostType = ItemCostType.COIN, Amount = amount };

    /// <summary>
    /// One name fills all three paths, so "gem" gives "Sprites/Items/gem" and the same ending after
    /// both reward prefixes. A reward template must be registered under that ending to be found.
    /// </summary>
    private static ItemEntryData Entry(ItemEntryType type, string name) => new()
    {
        ItemType = type,
        IconPath = "Sprites/Items/" + name,
        RewardDisplayPath = RewardTemplates.DisplayPathPrefix + name,
        RewardIconPath = RewardTemplates.IconPathPrefix + name,
    };

    /// <summary>Pushes a view on FOREGROUND_2 the way the hub opens top-ups, and waits for it.</summary>
    protected T PushPopup<T>(string path, object? userData) where T : UIView
    {
        // The view arrives through the callback, not as a return value. A view of another type
        // leaves this null through the "as" cast, so the wait runs out and the assertion names the
        // path.
        T? view = null;
        Views.PushView(path, UILayer.FOREGROUND_2, v => view = v as T, userData);
        Assert.True(Host.RunUntil(() => view is not null && Views.IsReady(), 600), "the popup did not arrive: " + path);
        return view!;
    }

    /// <summary>
    /// Closed means destroyed or merely inactive, so callers need not know which of the two a close
    /// leads to. IsDestroyed is asked first, which keeps the scene object of a destroyed view from
    /// being read.
    /// </summary>
    protected static bool Gone(UIView view) => view.IsDestroyed || !view.SceneObject.ActiveInHierarchy;
}
