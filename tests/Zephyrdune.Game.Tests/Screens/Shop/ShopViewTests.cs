/*
 * Checks how the shop turns the rows loaded by ShopTest into ordered sections and cards, and how
 * it scrolls to a section and marks an offer as owned. Tests that only need an open shop push it
 * through OpenShop; the jump test creates the view itself so that it can count frames from
 * OnLoaded. ShopView.JumpSectionName is static and so outlives any one view: it holds the jump
 * still waiting to be made, and null once that jump is done or dropped.
 */
using GameData;
using Zephyrdune.Engine;
using Zephyrdune.Game.Screens.Shop;
using Zephyrdune.Game.UI.EventHub;

namespace Zephyrdune.Game.Tests.Screens.Shop;

public sealed class ShopViewTests : ShopTest
{
    private ShopView OpenShop() => Push<ShopView>(ShopView.TemplatePath);

    /// <summary>
    /// Turns a card into a short tag of kind and id, such as "box1" for loot box 1, so that a whole
    /// section compares as one string. A card type not listed here becomes "?" and makes the
    /// comparison fail.
    /// </summary>
    private static string Kind(ShopItemBase card) => card switch
    {
        ShopGemItem g => "gem" + g.data!.GemPackId,
        ShopCoinItem c => "coin" + c.data!.CoinPackId,
        ShopLootBoxItem b => "box" + b.data!.LootBoxId,
        ShopItemItem i => "item" + i.data!.ShopItemId,
        _ => "?",
    };

    [Fact]
    public void Sections_follow_their_group_order_and_hold_the_available_shop_offers_kind_by_kind()
    {
        var shop = OpenShop();
        var sections = shop.sections.Select(s => s.data!.ShopItemGroupName + ":" + string.Join(",", s.items.Select(Kind))).ToList();
        // "Top" (order 1) first whatever the table order; the stamina popup's offer, unavailable packs and the offer of a
        // missing group are not shown; within a section gem packs, coin packs, loot boxes, then shop items.
        Assert.Equal("Top:box1,item1,item4", sections[0]);
        // "Late" and "Packs" share order 2, so the two are sorted by text before comparing, and
        // their order between themselves is left unchecked.
        Assert.Equal(["Late:coin2", "Packs:gem1,coin1"], sections.Skip(1).Order(StringComparer.Ordinal));
        Assert.Equal(3, sections.Count);
        // The list order alone is not what the player sees; the sibling index has to match it for
        // the layout to place the sections in that order.
        for (var i = 0; i < shop.sections.Count; i++)
            Assert.Equal(i, shop.sections[i].Transform.SiblingIndex);
        Assert.All(shop.sections.SelectMany(s => s.items).OfType<ShopLootBoxItem>(), box => Assert.True(box.needConfirm));
    }

    [Fact]
    public void A_real_money_pack_stays_visible_with_its_button_off()
    {
        var shop = OpenShop();
        var gems = shop.sectionMap["Packs"].items.OfType<ShopGemItem>().Single();
        Assert.True(gems.SceneObject.ActiveInHierarchy);
        Assert.False(gems.button!.Interactable);
        Assert.Equal("In the store app", gems.costText!.Text);
        // The coin pack of the same section costs gems and keeps its button on, so it is the
        // real-money cost that turns a button off, not the section.
        Assert.True(shop.sectionMap["Packs"].items.OfType<ShopCoinItem>().Single().button!.Interactable);
    }

    /// <summary>
    /// The rows fit 1 + y / (content - viewport), held between 0 and 1, where 1 is the top and y
    /// falls below zero further down. For y -500 that is 1 - 500 / 1000 = 0.5; -1600 would give
    /// -0.6 and ends at 0, and 200 would give 1.2 and ends at 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 2000f, 1000f, 1f)]
    [InlineData(-1000f, 2000f, 1000f, 0f)]
    [InlineData(-500f, 2000f, 1000f, 0.5f)]
    [InlineData(-1600f, 2000f, 1000f, 0f)]
    [InlineData(200f, 2000f, 1000f, 1f)]
    // Content no taller than its viewport (or empty) has nothing to scroll: the top, not a division by zero.
    [InlineData(-300f, 1000f, 1000f, 1f)]
    [InlineData(0f, 0f, 1000f, 1f)]
    public void The_jump_position_puts_the_section_at_the_top_clamped(float y, float content, float viewport, float expected) =>
        Assert.Equal(expected, ShopView.JumpPosition(y, content, viewport), 4);

    [Fact]
    public void A_jump_asked_for_at_opening_waits_for_the_fifth_pass_and_a_jump_to_no_section_only_clears()
    {
        // Set before the view exists, as a caller does who opens the shop at a given section.
        ShopView.JumpSectionName = "Late";
        var shop = Templates.Instantiate<ShopView>(ShopView.TemplatePath, Views.Transform)!;
        shop.OnLoaded(null);
        var passes = 0;
        // The name turns null in the frame that makes the jump, so the loop counts the frames
        // waited. The limit of 20 ends the loop if the jump never comes, and the count then fails
        // the next assertion.
        while (ShopView.JumpSectionName is not null && passes < 20)
        {
            Host.RunFrame();
            passes++;
        }
        Assert.Equal(ShopView.LayoutDelayFrames, passes);
        Assert.Equal(0, shop.buildLayoutDelay);
        Assert.True(shop.sectionScrollRect!.VerticalNormalizedPosition < 1f, "the last section is below the top");

        shop.JumpToSection("Nowhere");
        Assert.Null(ShopView.JumpSectionName);
        // Refreshing the layout starts the wait again, so the jump asked for next stays pending
        // under its name instead of being made at once.
        shop.RefreshLayout();
        shop.JumpToSection("Top");
        Assert.Equal("Top", ShopView.JumpSectionName);
    }

    [Fact]
    public void A_one_time_offer_shows_owned_when_held_and_turns_owned_when_unlocked_while_open()
    {
        var shop = OpenShop();
        var once = shop.sectionMap["Top"].items.OfType<ShopItemItem>().Single(i => i.cachedItemId == 7);
        Assert.False(once.ownedPanel!.ActiveSelf);
        Assert.True(once.button!.Interactable);
        // The event carries the id of the unlocked item. Id 8 belongs to another offer and must
        // leave this card as it was; only 7 matches.
        Events.Invoke(EventNames.UnlockCachedItem, 8);
        Assert.False(once.ownedPanel.ActiveSelf);
        Events.Invoke(EventNames.UnlockCachedItem, 7);
        Assert.True(once.ownedPanel.ActiveSelf);
        Assert.False(once.button.Interactable);

        // The open card above learned of the unlock from the event. A card made after the item is
        // held gets no event and has to read the held list in Init.
        Hub.availableCachedItemIds = [7];
        var again = Templates.Instantiate(ShopTemplates.BuildShopItemCard).GetComponent<ShopItemItem>()!;
        again.Init(once.data!);
        Assert.True(again.ownedPanel!.ActiveSelf);
        Assert.False(again.button!.Interactable);
    }
}
