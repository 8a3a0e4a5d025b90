using GameData;
using Zephyrdune.Engine;
using Zephyrdune.Game.Screens.Inventory;
using Zephyrdune.Game.Screens.Menu;
using Zephyrdune.Game.UI.EventHub;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Game.Tests.Screens.Inventory;

public sealed class InventoryViewTests : InventoryTest
{
    [Fact]
    public void Cards_are_sorted_by_priority_then_rarity_then_id_and_the_equipped_one_is_marked_and_shown()
    {
        var view = OpenInventory();

        // Priority 1: Pip (COMMON, 1), Kite (COMMON, 5), Juno (RARE, 3); then Marlow (priority 2); Hidden is unavailable.
        Assert.Equal(new[] { 1, 5, 3, 2 }, Order(view));
        Assert.Equal(1, view.activeCard!.id);
        Assert.Same(view.activeCard, view.selectedCard);
        Assert.True(view.activeCard.activeObject!.ActiveSelf);
        Assert.Equal(new[] { false, false, true, true }, view.cards.Select(c => c.lockedObject!.ActiveSelf));
        Assert.Equal("PIP", view.bigDisplay!.nameText!.Text);
        Host.RunFrames(3);
        Assert.Equal(new[] { "Score +10 %", "Score +25 %" }, view.bigDisplay.buffDisplays.Select(b => b.descriptionText!.Text));
        Assert.Equal("Common", view.bigDisplay.rarityText!.Text);
        Assert.False(view.bigDisplay.lockedGroup!.ActiveSelf);

        view.SelectWeaponMode();
        // Weapons: priority 0 Ember (COMMON), Coral (RARE), then Reed.
        Assert.Equal(new[] { 3, 2, 1 }, Order(view));
        Assert.Equal(1, view.activeCard!.id);
    }

    [Fact]
    public void Tapping_an_owned_card_equips_it_and_a_locked_one_is_only_shown_with_its_one_way_to_unlock()
    {
        var view = OpenInventory();
        var touch = new Support.TouchDriver(Host);

        touch.Tap("Character_5");
        Assert.Equal(5, Hub.activeCharacterId);
        Assert.Equal(5, view.activeCard!.id);
        Assert.True(view.FindCardById(5)!.activeObject!.ActiveSelf);
        Assert.False(view.FindCardById(1)!.activeObject!.ActiveSelf);

        // Juno is locked and likeable: shown with the social-page button only; Kite stays equipped.
        touch.Tap("Character_3");
        Assert.Equal(5, Hub.activeCharacterId);
        Assert.Equal(3, view.selectedCard!.id);
        Assert.True(view.FindCardById(5)!.activeObject!.ActiveSelf);
        var big = view.bigDisplay!;
        Assert.True(big.lockedGroup!.ActiveSelf);
        Assert.Equal((true, false, false), (big.likeButtonObject!.ActiveSelf, big.videoUnlockedButtonObject!.ActiveSelf, big.lockedButtonObject!.ActiveSelf));

        // Marlow unlocks by video.
        touch.Tap("Character_2");
        Assert.Equal((false, true, false), (big.likeButtonObject.ActiveSelf, big.videoUnlockedButtonObject.ActiveSelf, big.lockedButtonObject.ActiveSelf));

        // The unlock arriving for the selected card unlocks and equips it.
        Own(characters: [1, 2, 5], weapons: [1, 3]);
        Events.Invoke(EventNames.UnlockCharacter, 2);
        Assert.False(view.FindCardById(2)!.lockedObject!.ActiveSelf);
        Assert.Equal(2, Hub.activeCharacterId);
        Assert.False(big.lockedGroup.ActiveSelf);
    }

    [Fact]
    public void Each_display_keeps_its_model_and_the_inventory_reopens_in_the_mode_left()
    {
        var view = OpenInventory();
        var display = view.bigDisplay!.character3DDisplay!;
        Assert.NotNull(display.characterObject);
        Assert.Equal(1, display.characterId);
        var model = display.characterObject;
        view.bigDisplay.ShowCharacter(1);
        Assert.Same(model, display.characterObject);

        // The weapon is shown in the equipped character's hands.
        view.SelectWeaponMode();
        Assert.Same(model, display.characterObject);
        Assert.Equal(1, display.weaponId);

        Views.PopView(view);
        Host.RunFrames(30);
        Assert.True(display.IsDestroyed);
        var again = OpenInventory();
        Assert.Equal(InventoryView.DisplayMode.WEAPON, again.mode);
    }

    [Theory]
    // row, cards, per row, cell, spacing, viewport → target
    [InlineData(2, 12, 4, 100f, 10f, 110f, 0f)]       // content 320, scrollable 210: row 2 is 220 down → clamped to the bottom
    [InlineData(1, 12, 4, 100f, 10f, 110f, 0.47619f)] // 1 − 110 / 210
    [InlineData(0, 12, 4, 100f, 10f, 110f, 1f)]
    [InlineData(1, 8, 4, 100f, 10f, 210f, 1f)]        // content 210 = viewport: nothing to scroll, no division by zero
    [InlineData(0, 0, 4, 100f, 10f, 500f, 1f)]        // no cards
    [InlineData(0, 5, 0, 100f, 10f, 500f, 1f)]        // no column count
    public void The_scroll_target_puts_the_row_at_the_top_clamped_and_never_divides_by_zero(int row, int count, int perRow, float cell, float spacing, float viewport, float expected)
    {
        float content = InventoryView.ContentHeight(count, perRow, cell, spacing);
        float target = InventoryView.ScrollTarget(row, cell + spacing, content, viewport);
        Assert.Equal(expected, target, 4);
        Assert.False(float.IsNaN(target));
    }

    [Theory]
    [InlineData(9, 4, 2)]
    [InlineData(3, 4, 0)]
    [InlineData(9, 0, 0)]
    public void The_equipped_card_s_row_is_its_position_over_the_row_width(int position, int perRow, int row) =>
        Assert.Equal(row, InventoryView.RowOf(position, perRow));

    [Fact]
    public void The_scroll_to_the_equipped_row_ends_once_the_grid_with_its_margins_is_laid_out()
    {
        var view = OpenInventory();
        var grid = view.itemLayoutGroup!;
        Assert.Equal(4, view.itemPerRow);
        Assert.True(grid.Padding.Vertical > 0, "the grid has margins");
        Hub.activeCharacterId = 5;
        view.OnSelectCharacterMode();
        Host.RunFrames(10);
        // Waiting for the cells alone would never end: the laid-out height includes the margins.
        Assert.False(view.IsScrolling);
        Assert.Equal(InventoryView.ContentHeight(view.cards.Count, 4, view.itemHeight, view.itemOffset, grid.Padding.Vertical),
            view.itemScrollRect!.Content!.Rect.Height, 1);
    }

    [Fact]
    public void Becoming_vip_makes_video_cards_usable_and_equips_the_selected_one_and_losing_it_repairs_the_equipped_one()
    {
        var vip = false;
        MenuSeams.IsVip = () => vip;
        try
        {
            var view = OpenInventory();
            new Support.TouchDriver(Host).Tap("Character_2");
            Assert.True(view.FindCardById(2)!.lockedObject!.ActiveSelf);

            vip = true;
            Events.Invoke(EventNames.VipStatusChange, true);
            Assert.False(view.FindCardById(2)!.lockedObject!.ActiveSelf);
            Assert.True(view.FindCardById(2)!.IsUsable());
            Assert.False(view.bigDisplay!.lockedGroup!.ActiveSelf);
            // The selected card became usable: the hub equips the rented character.
            Assert.Equal(2, Hub.activeCharacterId);
            Assert.True(view.FindCardById(2)!.activeObject!.ActiveSelf);
            Assert.False(view.FindCardById(3)!.IsUsable());

            vip = false;
            Events.Invoke(EventNames.VipStatusChange, false);
            Assert.True(view.FindCardById(2)!.lockedObject!.ActiveSelf);
            Assert.True(view.bigDisplay.lockedGroup.ActiveSelf);
            Assert.Equal(1, Hub.activeCharacterId);
        }
        finally
        {
            MenuSeams.IsVip = null;
        }
    }

    [Fact]
    public void The_video_button_does_nothing_without_a_video_and_otherwise_always_lowers_the_busy_overlay()
    {
        var view = OpenInventory();
        var touch = new Support.TouchDriver(Host);
        touch.Tap("Character_2");
        var big = view.bigDisplay!;
        Assert.True(big.videoUnlockedButtonObject!.ActiveSelf);

        // No ad network and not in debug mode: no video is ready, nothing happens.
        big.OnVideoButtonPressed();
        Assert.False(LoadingScreen.IsBusy());

        // In debug mode a video is granted at once; the unlock goes to the server (none here), and its answer lowers the overlay.
        Hub.isDebugMode = true;
        big.OnVideoButtonPressed();
        Assert.True(Host.RunUntil(() => !LoadingScreen.IsBusy(), 600), "the busy overlay stayed up");
        Assert.True(Hub.IsCharacterLocked(2));
        Assert.True(view.FindCardById(2)!.lockedObject!.ActiveSelf);
    }
}
