using GameData;
using Zephyrdune.Engine;
using Zephyrdune.Game.Screens.Inventory;
using Zephyrdune.Game.UI.EventHub;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Game.Tests.Screens.Inventory;

/// <summary>The info popups and the list item of a character or weapon.</summary>
public sealed class ItemInfoTests : InventoryTest
{
    [Fact]
    public void The_character_popup_shows_name_rarity_and_a_line_per_known_buff()
    {
        var record = Hub.GetCharacterData(1)!;
        record.BuffIds = [2, 99, 1];
        ItemInfoPopup? popup = null;
        Views.PushView(CharacterInfoPopup.TemplatePath, UILayer.FOREGROUND_2, v => popup = v as ItemInfoPopup, record);
        Assert.True(Host.RunUntil(() => popup is not null && Views.IsReady(), 600));

        Assert.Equal("Pip", popup!.nameText!.Text);
        Assert.Equal("Common", popup.rarirtyText!.Text);
        // The unknown buff 99 is skipped; the order of the ids is kept.
        Assert.Equal(new[] { "Score +25 %", "Score +10 %" }, popup.buffDisplays.Select(b => b.descriptionText!.Text));
    }

    [Fact]
    public void A_list_item_follows_its_own_unlock_only_and_stops_listening_when_destroyed()
    {
        var item = new SceneObject("Item").AddComponent<CharacterItem>();
        item.lockedGroup = new SceneObject("Locked");
        item.SetCharacterData(Hub.GetCharacterData(2));
        item.SetLocked(true);
        var picked = new List<int>();
        item.onSelectedEvent = picked.Add;

        Events.Invoke(EventNames.UnlockWeapon, 2);
        Events.Invoke(EventNames.UnlockCharacter, 3);
        Assert.True(item.IsLocked);
        Events.Invoke(EventNames.UnlockCharacter, 2);
        Assert.False(item.IsLocked);
        Assert.Equal("", item.GetItemName());

        // Switched to a weapon it listens to weapon unlocks instead.
        item.SetWeaponData(Hub.GetWeaponData(3));
        item.SetLocked(true);
        Events.Invoke(EventNames.UnlockCharacter, 3);
        Assert.True(item.IsLocked);
        Events.Invoke(EventNames.UnlockWeapon, 3);
        Assert.False(item.IsLocked);

        item.OnCharacterSelected();
        Assert.Empty(picked);
        item.ID = 3;
        item.OnCharacterSelected();
        Assert.Equal(new[] { 3 }, picked);

        item.SetLocked(true);
        EngineObject.DestroyImmediate(item.SceneObject);
        Events.Invoke(EventNames.UnlockWeapon, 3);
    }
}
