/*
 * Plays the game through simulated touches, from guest sign-in to the Items tab, a run or a chest
 * purchase, and reads Hub, Views and the scene to check the outcome. SignInWithGrants prepares an
 * account with character 2, weapon 2 and 5000 coins; the locked-card test signs in without it
 * because it needs a newcomer's locked cards. Taps are separated by waits such as Until, which let
 * the game reach the state the next tap depends on, so their order matters. The static _debugUids
 * field carries the signed-in user's id into the options for the restarted cloud.
 */
using System.Numerics;
using Zephyrdune.Engine;
using Zephyrdune.Game.Account;
using Zephyrdune.Game.App;
using SkyGame = Zephyrdune.Game.Gameplay.Skyvault.Game;
using KsGame = Zephyrdune.Game.Gameplay.Kestrel.Game;
using GameData;
using Zephyrdune.Game.Gameplay.Characters;
using Zephyrdune.Game.Screens.Inventory;
using Zephyrdune.Game.Screens.Rewards;
using Zephyrdune.Game.Tests.App;
using Zephyrdune.Game.Tests.Support;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Game.Tests.Screens.Inventory;

/// <summary>A player opens the Items tab, equips another character and weapon and sees the next run use them; then buys a chest in
/// the shop, confirms, watches it open in 3D and sees each drop and the summary.</summary>
public sealed class InventoryEndToEndTests : GameTest
{
    /// <summary>
    /// Static because the lambda handed to the base constructor cannot use instance members. It is
    /// shared by the tests of this class, so SignInWithGrants empties it again once the grants have
    /// arrived.
    /// </summary>
    private static string _debugUids = "";

    /// <summary>
    /// The lambda reads the field when it runs, not when it is created, so an id stored after
    /// construction is still picked up.
    /// </summary>
    public InventoryEndToEndTests() : base(o => o.DebugUids = _debugUids)
    {
    }

    private void SignInWithGrants()
    {
        BootToLogin();
        Touch.Tap("GuestButton");
        WaitForHome();
        // The user id exists only after sign-in, yet the cloud takes its debug ids from its
        // options. The id is therefore stored first and the cloud restarted before any grant is
        // requested.
        _debugUids = AccountManager.Instance!.GetUserId(true);
        StopCloud();
        StartCloud();
        var character = AccountManager.Instance.DebugAddCharacter(2);
        var weapon = AccountManager.Instance.DebugAddWeapon(2);
        var coins = AccountManager.Instance.DebugAddToken("coin", 5000);
        // IsCompleted is also true for a failed task, so the Hub conditions are what prove that
        // the grants arrived. The coin balance must be exactly 5000, which the chest test relies
        // on later.
        Assert.True(Until(() => character.IsCompleted && weapon.IsCompleted && coins.IsCompleted
                && !Hub.IsCharacterLocked(2) && !Hub.IsWeaponLocked(2) && Hub.coin == 5000),
            "the grants did not arrive: " + (character.Exception ?? weapon.Exception ?? coins.Exception)?.Message);
        _debugUids = "";
    }

    // Taps a card of the Items tab and sees it equipped and on the big display.
    private void Equip(InventoryView view, string tab, string card, Func<int> equipped, int id)
    {
        Touch.Tap(tab);
        // A finger taps once the screen has slid in and the grid has scrolled to the equipped row: the card stands still.
        var last = new Vector2(float.NaN);
        // The left side of the comparison is read before the assignment on the right, so this
        // compares the centre at the previous poll with the present one. NaN equals nothing, so
        // the first comparison is false and the card must be seen at the same spot twice.
        Assert.True(Until(() => TouchDriver.IsShown(card) && Views.IsReady() && !view.IsScrolling
            && last == (last = TouchDriver.CentreOf(card))), card + " did not settle");
        Touch.Tap(card);
        // The value comes through a delegate so that it is read after the tap. There is no wait
        // here: the tap itself must have equipped the item.
        Assert.True(id == equipped(), $"{card} not equipped: selected {view.selectedCard?.SceneObject.Name}, at {TouchDriver.CentreOf(card)}");
        Assert.True(TouchDriver.Find(card)!.GetComponent<InventoryCard>()!.activeObject!.ActiveSelf, card + " is not marked equipped");
    }

    /// <summary>The character and weapon equipped in the Items tab are the ones the next run builds: the character in
    /// both modes, the weapon in the figure's hand in the Kestrel mode only (a Skyvault run carries none).</summary>
    [Theory]
    [InlineData(GameMode.SKYVAULT, "SkyvaultModeButton")]
    [InlineData(GameMode.KESTREL, "KestrelModeButton")]
    public void Equip_another_character_and_weapon_in_the_items_tab_and_the_next_run_shows_them(GameMode mode, string modeButton)
    {
        SignInWithGrants();
        // If item 2 were equipped from the start, the checks after the taps would pass without
        // proving anything.
        Assert.NotEqual(2, Hub.activeCharacterId);
        Assert.NotEqual(2, Hub.activeWeaponId);
        Touch.Tap(modeButton);
        Assert.True(Until(() => Hub.gameMode == mode && Views.IsReady() && !Hub.IsLockingPlay()), "the mode did not switch");

        Assert.True(Touch.TapWhenShown("Tab_INVENTORY"));
        Assert.True(Until(() => Views.GetActiveView<InventoryView>(UILayer.FOREGROUND) is not null && Views.IsReady()), "the inventory did not open");
        var view = Views.GetActiveView<InventoryView>(UILayer.FOREGROUND)!;
        // One display serves both tabs, so the reference taken here also shows the weapon chosen
        // later.
        var display = view.bigDisplay!.character3DDisplay!;
        Equip(view, "CharacterTab", "Character_2", () => Hub.activeCharacterId, 2);
        Assert.Equal(2, display.characterId);
        Equip(view, "WeaponTab", "Weapon_2", () => Hub.activeWeaponId, 2);
        Assert.Equal(2, display.weaponId);

        Touch.Tap("Tab_LIBRARY");
        // The song may be tapped only once the inventory has gone and the hub no longer blocks
        // play; a card being visible is not enough.
        Assert.True(Until(() => TouchDriver.IsShown("Song_Glasswing") && Views.GetActiveView<InventoryView>(UILayer.FOREGROUND) is null
            && Views.IsReady() && !Hub.IsLockingPlay()), "not back on the song list");
        Touch.Tap("Song_Glasswing");
        Transform? model = null;
        Assert.True(Until(() => (model = RunModel(mode)) is not null), "the run did not start: " + string.Join(" | ", Errors.TakeLast(5)));

        // The model carries the last part of its prefab path as its name: a path ending in "/Pip"
        // would give "Pip".
        Assert.Equal(Path.GetFileName(Hub.GetCharacterData(2)!.PrefabPath), model!.SceneObject.Name);
        var blade = model.SceneObject.GetComponent<ModelController>()!.bladePoint!;
        // Looks at everything attached to the hand, so Assert.Single also catches a second weapon
        // left beside the equipped one.
        var weapons = blade.Children.Select(c => c.SceneObject.Name).ToArray();
        if (mode == GameMode.KESTREL)
            Assert.Equal(Path.GetFileName(Hub.GetWeaponData(2)!.PrefabPath), Assert.Single(weapons));
        else
            Assert.Empty(weapons);
    }

    /// <summary>A newcomer taps each locked card of both tabs: each shows exactly one way to unlock it (a video or the
    /// maker's page), never only the word "Locked", and the tap equips nothing.</summary>
    [Fact]
    public void Every_locked_character_and_weapon_shows_one_way_to_unlock_it()
    {
        BootToLogin();
        Touch.Tap("GuestButton");
        WaitForHome();
        Assert.True(Touch.TapWhenShown("Tab_INVENTORY"));
        Assert.True(Until(() => Views.GetActiveView<InventoryView>(UILayer.FOREGROUND) is not null && Views.IsReady()), "the inventory did not open");
        var view = Views.GetActiveView<InventoryView>(UILayer.FOREGROUND)!;
        // Remembers what is equipped before the first tap, for the comparison at the end that
        // shows no locked card was equipped.
        var (character, weapon) = (Hub.activeCharacterId, Hub.activeWeaponId);
        var checkedCards = 0;
        foreach (var tab in (string[])["CharacterTab", "WeaponTab"])
        {
            Touch.Tap(tab);
            Assert.True(Until(() => view.cards.Count > 0 && Views.IsReady() && !view.IsScrolling), tab + " did not fill");
            // ToList fixes the names before the first tap, so the loop does not depend on the card
            // list or the lock states while the taps change the screen.
            foreach (var card in view.cards.Where(c => c.isLocked).Select(c => c.SceneObject.Name).ToList())
            {
                // A finger taps once the card stands still.
                var last = new Vector2(float.NaN);
                Assert.True(Until(() => TouchDriver.IsTappable(card) && Views.IsReady() && !view.IsScrolling
                    && last == (last = TouchDriver.CentreOf(card))), card + " cannot be reached");
                Touch.Tap(card);
                var display = view.bigDisplay!;
                Assert.True(Until(() => view.selectedCard?.SceneObject.Name == card), card + " was not selected: " + view.selectedCard?.SceneObject.Name);
                Assert.True(Until(() => display.lockedGroup!.ActiveSelf),
                    $"{card} does not show as locked: {display.characterData?.CharacterId} {display.weaponData?.WeaponId} {Hub.IsWeaponLocked(2)}");
                // A button that is null, or hidden by itself or through a parent, is not counted.
                // Both no way and two ways fail the check below.
                var ways = new[] { display.videoUnlockedButtonObject, display.likeButtonObject, display.lockedButtonObject }
                    .Count(b => b is { ActiveInHierarchy: true });
                Assert.True(ways == 1, $"{card} offers {ways} ways to unlock it");
                checkedCards++;
            }
        }
        // Guards against an empty success: with no locked cards the inner loop would never run and
        // nothing would have been checked.
        Assert.True(checkedCards >= 4, "too few locked cards were looked at: " + checkedCards);
        Assert.Equal((character, weapon), (Hub.activeCharacterId, Hub.activeWeaponId));
    }

    // The run's model once the run waits for the first tap; null before.
    private static Transform? RunModel(GameMode mode) => mode == GameMode.KESTREL
        ? EngineLoop.FindObjectOfType<KsGame>() is { state: KsGame.STATE.TAP_TO_PLAY, character.display: { } k } ? k : null
        : EngineLoop.FindObjectOfType<SkyGame>() is { state: SkyGame.STATE.TAP_TO_PLAY, character.display: { } s } ? s : null;

    [Fact]
    public void Buy_and_open_a_chest_and_see_its_drops_and_the_summary()
    {
        SignInWithGrants();
        Assert.True(Touch.TapWhenShown("Tab_SHOP"));
        Assert.True(Until(() => TouchDriver.IsShown("LootBox_1") && Views.IsReady()), "the shop did not open");
        Touch.Tap("LootBox_1");
        Assert.True(Until(() => Views.GetActiveView<LootBoxConfirmPopup>(UILayer.FOREGROUND_2) is not null && Views.IsReady()), "no confirmation");
        // Opening the confirmation must not cost anything; coins may go only after the buy button
        // is tapped.
        Assert.Equal(5000, Hub.coin);

        // The odds open above the question and close again.
        Touch.Tap("LootBoxOdds");
        Assert.True(Until(() => Views.GetActiveView<LootBoxInfoView>(UILayer.FOREGROUND_3) is { infoRows.Count: 2 } && Views.IsReady()), "no odds");
        // Each item type is named in the player's language.
        var odds = Views.GetActiveView<LootBoxInfoView>(UILayer.FOREGROUND_3)!.infoRows[1].Text;
        // Each line is cut at its first colon and only the name before it is compared, along with
        // the order and number of lines. What follows the colon is not checked.
        Assert.Equal(["Coins", "Gems", "Character", "Weapon", "Dance"], odds.Split('\n').Select(line => line.Split(':')[0]));
        Touch.Tap("LootBoxInfoViewClose");
        Assert.True(Until(() => Views.GetActiveView<LootBoxInfoView>(UILayer.FOREGROUND_3) is null && Views.IsReady()), "the odds stayed");

        Touch.Tap(LootBoxConfirmPopup.BuyButtonName);
        // Any drop below 5000 counts as bought, so the test does not depend on the chest's price.
        Assert.True(Until(() => Hub.coin < 5000), "the chest was not bought");
        Assert.True(Until(() => Views.GetActiveView<LootBoxConfirmPopup>(UILayer.FOREGROUND_2) is null), "the confirmation stayed open");
        Assert.True(Until(() => Views.GetActiveView<RewardDisplayWrapper>(UILayer.FOREGROUND_3) is { activeDisplay: LootBoxRewardDisplay }), "the chest did not open");
        var wrapper = Views.GetActiveView<RewardDisplayWrapper>(UILayer.FOREGROUND_3)!;
        var box = (LootBoxRewardDisplay)wrapper.activeDisplay!;
        Assert.NotNull(box.box);
        Assert.True(Until(() => box.flashLightObject!.ActiveSelf), "no flash");
        // Nothing is tapped while the chest opens, so the display has to give way to the next one
        // on its own.
        Assert.True(Until(() => wrapper.activeDisplay is not LootBoxRewardDisplay), "the chest did not end by itself");

        var drops = 0;
        // The wrapper stays the same while its activeDisplay changes with each tap. The loop ends
        // at the first display of another kind, which must be the summary.
        while (wrapper.activeDisplay is NormalRewardDisplay drop)
        {
            drops++;
            Assert.True(drop.lootBoxInfoObject!.ActiveSelf);
            // For a text such as "1 / 3" the part after the slash is trimmed to "3" and the text
            // must end in "/ 3". A text without a slash fails on the index.
            Assert.EndsWith("/ " + drop.lootBoxInfoText!.Text.Split('/')[1].Trim(), drop.lootBoxInfoText.Text, StringComparison.Ordinal);
            Assert.True(Touch.TapWhenShown("RewardContinue"), "a drop could not be tapped away");
            // Waits until this drop has been replaced; otherwise the loop could meet the same
            // display again and count it twice.
            Assert.True(Until(() => wrapper.activeDisplay != drop || wrapper.HasClosed));
        }
        Assert.True(drops > 0, "the chest gave nothing");
        var summary = Assert.IsType<LootBoxEndRewardDisplay>(wrapper.activeDisplay);
        Assert.True(summary.icons.Count >= drops, "the summary lists fewer items than the drops");
        Assert.True(Touch.TapWhenShown("RewardContinue"));
        Assert.True(Until(() => !Hub.HasRewardDisplay() && Views.IsReady()), "the chain did not end");
    }
}
