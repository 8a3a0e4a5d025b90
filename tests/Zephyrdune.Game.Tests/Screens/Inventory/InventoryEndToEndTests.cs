using Zephyrdune.Engine;
using Zephyrdune.Game.Account;
using Zephyrdune.Game.App;
using SkyGame = Zephyrdune.Game.Gameplay.Skyvault.Game;
using Zephyrdune.Game.Screens.Inventory;
using Zephyrdune.Game.Screens.Rewards;
using Zephyrdune.Game.Tests.App;
using Zephyrdune.Game.Tests.Support;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Game.Tests.Screens.Inventory;

/// <summary>A player opens the Items tab, equips another character and sees the next run use it; then buys a chest in
/// the shop, confirms, watches it open in 3D and sees each drop and the summary.</summary>
public sealed class InventoryEndToEndTests : GameTest
{
    private static string _debugUids = "";

    public InventoryEndToEndTests() : base(o => o.DebugUids = _debugUids)
    {
    }

    private void SignInWithGrants()
    {
        BootToLogin();
        Touch.Tap("GuestButton");
        WaitForHome();
        _debugUids = AccountManager.Instance!.GetUserId(true);
        StopCloud();
        StartCloud();
        var character = AccountManager.Instance.DebugAddCharacter(2);
        var coins = AccountManager.Instance.DebugAddToken("coin", 5000);
        Assert.True(Until(() => character.IsCompleted && coins.IsCompleted && !Hub.IsCharacterLocked(2) && Hub.coin == 5000),
            "the grants did not arrive: " + (character.Exception ?? coins.Exception)?.Message);
        _debugUids = "";
    }

    [Fact]
    public void Equip_another_character_in_the_items_tab_and_the_next_run_shows_it()
    {
        SignInWithGrants();
        Assert.NotEqual(2, Hub.activeCharacterId);

        Assert.True(Touch.TapWhenShown("Tab_INVENTORY"));
        Assert.True(Until(() => Views.GetActiveView<InventoryView>(UILayer.FOREGROUND) is not null && Views.IsReady()
            && TouchDriver.IsShown("Character_2")), "the inventory did not open");
        var view = Views.GetActiveView<InventoryView>(UILayer.FOREGROUND)!;
        var display = view.bigDisplay!.character3DDisplay!;
        Assert.NotNull(display.characterObject);

        Touch.Tap("Character_2");
        Assert.Equal(2, Hub.activeCharacterId);
        Assert.Equal(2, display.characterId);
        Assert.True(TouchDriver.Find("Character_2")!.GetComponent<InventoryCard>()!.activeObject!.ActiveSelf);

        Assert.True(Touch.TapWhenShown("Tab_INVENTORY"), "the tab bar did not show");
        Assert.True(Until(() => TouchDriver.IsShown("Song_Glasswing") && Views.IsReady() && !Hub.IsLockingPlay()), "not back on the song list");
        Touch.Tap("Song_Glasswing");
        Assert.True(Until(() => EngineLoop.FindObjectOfType<SkyGame>() is { state: SkyGame.STATE.TAP_TO_PLAY, character.display: not null }), "the run did not start");
        var model = EngineLoop.FindObjectOfType<SkyGame>()!.character!.display!;
        var record = Hub.GetCharacterData(2)!;
        Assert.Equal(Path.GetFileName(record.PrefabPath), model.SceneObject.Name);
    }

    [Fact]
    public void Buy_and_open_a_chest_and_see_its_drops_and_the_summary()
    {
        SignInWithGrants();
        Assert.True(Touch.TapWhenShown("Tab_SHOP"));
        Assert.True(Until(() => TouchDriver.IsShown("LootBox_1") && Views.IsReady()), "the shop did not open");
        Touch.Tap("LootBox_1");
        Assert.True(Until(() => Views.GetActiveView<LootBoxConfirmPopup>(UILayer.FOREGROUND_2) is not null && Views.IsReady()), "no confirmation");
        Assert.Equal(5000, Hub.coin);

        // The odds open above the question and close again.
        Touch.Tap("LootBoxOdds");
        Assert.True(Until(() => Views.GetActiveView<LootBoxInfoView>(UILayer.FOREGROUND_3) is { infoRows.Count: 2 } && Views.IsReady()), "no odds");
        Touch.Tap("LootBoxInfoViewClose");
        Assert.True(Until(() => Views.GetActiveView<LootBoxInfoView>(UILayer.FOREGROUND_3) is null && Views.IsReady()), "the odds stayed");

        Touch.Tap(LootBoxConfirmPopup.BuyButtonName);
        Assert.True(Until(() => Hub.coin < 5000), "the chest was not bought");
        Assert.True(Until(() => Views.GetActiveView<LootBoxConfirmPopup>(UILayer.FOREGROUND_2) is null), "the confirmation stayed open");
        Assert.True(Until(() => Views.GetActiveView<RewardDisplayWrapper>(UILayer.FOREGROUND_3) is { activeDisplay: LootBoxRewardDisplay }), "the chest did not open");
        var wrapper = Views.GetActiveView<RewardDisplayWrapper>(UILayer.FOREGROUND_3)!;
        var box = (LootBoxRewardDisplay)wrapper.activeDisplay!;
        Assert.NotNull(box.box);
        Assert.True(Until(() => box.flashLightObject!.ActiveSelf), "no flash");
        Assert.True(Until(() => wrapper.activeDisplay is not LootBoxRewardDisplay), "the chest did not end by itself");

        var drops = 0;
        while (wrapper.activeDisplay is NormalRewardDisplay drop)
        {
            drops++;
            Assert.True(drop.lootBoxInfoObject!.ActiveSelf);
            Assert.EndsWith("/ " + drop.lootBoxInfoText!.Text.Split('/')[1].Trim(), drop.lootBoxInfoText.Text, StringComparison.Ordinal);
            Assert.True(Touch.TapWhenShown("RewardContinue"), "a drop could not be tapped away");
            Assert.True(Until(() => wrapper.activeDisplay != drop || wrapper.HasClosed));
        }
        Assert.True(drops > 0, "the chest gave nothing");
        var summary = Assert.IsType<LootBoxEndRewardDisplay>(wrapper.activeDisplay);
        Assert.True(summary.icons.Count >= drops, "the summary lists fewer items than the drops");
        Assert.True(Touch.TapWhenShown("RewardContinue"));
        Assert.True(Until(() => !Hub.HasRewardDisplay() && Views.IsReady()), "the chain did not end");
    }
}
