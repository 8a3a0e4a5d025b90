using System.Numerics;
using GameData;
using Zephyrdune.Engine;
using Zephyrdune.Engine.Tests.Hosting;
using Zephyrdune.Game.App;
using Zephyrdune.Game.Screens.Inventory;
using Zephyrdune.Game.Screens.Rewards;
using Zephyrdune.Game.Tests.App;
using Zephyrdune.Game.Tests.Support;
using Zephyrdune.Game.UI.Theme;
using Zephyrdune.Game.UI.Views;
using static Zephyrdune.Game.Tests.Support.WindowShots;

namespace Zephyrdune.Game.Tests.Screens.Inventory;

/// <summary>The Items tab with its turning, dancing figure, two displays side by side that each show only their own
/// figure, a reward display above it, and a loot box opening, in the real window. Set ZEPHYRDUNE_SCREENSHOTS to a folder to keep the PNGs.</summary>
public sealed class InventoryWindowTests(TestDisplay display) : GameTest, IClassFixture<TestDisplay>
{
    public TestDisplay Display { get; } = display;

    // How many pixels of a region differ between two frames; the part of the region outside the frame (a display placed
    // partly off screen) has no pixels to compare.
    private static int Changed(Texture2D a, Texture2D b, Rect region)
    {
        Assert.True(a.Width == b.Width && a.Height == b.Height, "the frames differ in size");
        int n = 0;
        int top = Math.Max(0, (int)region.Y), bottom = Math.Min(a.Height, (int)(region.Y + region.Height));
        int left = Math.Max(0, (int)region.X), right = Math.Min(a.Width, (int)(region.X + region.Width));
        Assert.True(top < bottom && left < right, $"the region {region} lies outside the {a.Width}×{a.Height} frame");
        for (int y = top; y < bottom; y += 2)
            for (int x = left; x < right; x += 2)
                if (!a.GetPixel(x, y).Equals(b.GetPixel(x, y)))
                    n++;
        return n;
    }

    private static Rect ScreenRect(SceneObject obj) => ((Zephyrdune.Engine.UI.RectTransform)obj.Transform).GetScreenRect();

    [WindowFact]
    public void The_items_tab_shows_a_turning_dancing_figure_beside_a_second_display_and_a_chest_opens_in_3d()
    {
        using var window = LaunchInWindow(out var player);
        var touch = player.Touch;
        player.SignInAsGuest();
        Assert.True(Frames(window, () => Views.GetActiveView<Zephyrdune.Game.Screens.Menu.SongsView>(UILayer.FOREGROUND) is not null && Hub.IsUserReady()
            && TouchDriver.IsShown("Tab_INVENTORY") && Views.IsReady()));
        Settle(window, 40);

        touch.Tap("Tab_INVENTORY");
        Assert.True(Frames(window, () => Views.GetActiveView<InventoryView>(UILayer.FOREGROUND) is not null && Views.IsReady()
            && Zephyrdune.Game.Screens.Menu.BottomBarView.Instance!.IsIdle()));
        Settle(window, 60);
        var view = Views.GetActiveView<InventoryView>(UILayer.FOREGROUND)!;
        var model = ScreenRect(view.bigDisplay!.character3DImage!.SceneObject);
        var first = Shot(window, "inventory");
        Settle(window, 45);
        var second = Shot(window, "inventory-later");
        Assert.True(Distinct(first) > 200, "the inventory is nearly flat");
        // The figure turns and dances: its picture changes from frame to frame.
        Assert.True(Changed(first, second, model) > 200, "the figure stood still");

        TwoDisplaysInTheInventory(window, view);

        // A second display at once: a character reward shows its own figure above the inventory's.
        Hub.PushRewardDisplay(new ItemEntry { ItemType = ItemEntryType.CHARACTER, ItemId = 2 });
        Assert.True(Frames(window, () => TouchDriver.IsShown("RewardContinue") && Views.IsReady()));
        Settle(window, 90);
        Assert.Equal(2, ((CharacterMenuDisplays)Zephyrdune.Game.Screens.Menu.MenuSeams.CharacterDisplays!).Displays.Count);
        var both = Shot(window, "inventory-and-reward");
        Assert.True(Distinct(both) > 200);
        touch.Tap("RewardContinue");
        Assert.True(Frames(window, () => !Hub.HasRewardDisplay() && Views.IsReady()));

        // A chest opens: the box in 3D, its flash, then the drops and the summary.
        Hub.AddRewardDisplay(new PendingRewardDisplayData
        {
            prefabPath = RewardTemplates.DisplayPathPrefix + "lootbox",
            itemEntry = new LootBoxItemEntry
            {
                ItemType = ItemEntryType.LOOT_BOX,
                ItemId = 2,
                DropItems =
                [
                    new ItemEntry { ItemType = ItemEntryType.COIN, Amount = 250 },
                    new DuplicatedItemEntry { ItemType = ItemEntryType.CHARACTER, ItemId = 1, CompensationItems = [new ItemEntry { ItemType = ItemEntryType.GEM, Amount = 20 }] },
                ],
            },
        });
        Assert.True(Frames(window, () => Views.GetActiveView<RewardDisplayWrapper>(UILayer.FOREGROUND_3) is { activeDisplay: LootBoxRewardDisplay }));
        var wrapper = Views.GetActiveView<RewardDisplayWrapper>(UILayer.FOREGROUND_3)!;
        var box = (LootBoxRewardDisplay)wrapper.activeDisplay!;
        Settle(window, 30);
        var shaking = Shot(window, "loot-box");
        Assert.True(Frames(window, () => box.flashLightObject!.ActiveSelf, 20), "no flash");
        Settle(window, 8);
        var opened = Shot(window, "loot-box-opened");
        Assert.True(Changed(shaking, opened, ScreenRect(box.lootBox3DImage!.SceneObject)) > 200, "the box did not move");
        Assert.True(Frames(window, () => wrapper.activeDisplay is not LootBoxRewardDisplay, 20), "the box did not end");
        while (wrapper.activeDisplay is NormalRewardDisplay)
        {
            Assert.True(touch.TapWhenShown("RewardContinue"));
            Settle(window, 30);
        }
        Assert.IsType<LootBoxEndRewardDisplay>(wrapper.activeDisplay);
        Settle(window, 30);
        var summary = Shot(window, "loot-box-summary");
        Assert.True(Distinct(summary) > 100);
        touch.Tap("RewardContinue");
        Assert.True(Frames(window, () => !Hub.HasRewardDisplay() && Views.IsReady()));
    }

    // A second preview beside the big display's figure, its root put on the very spot of the first one's, so only the
    // cameras' before- and after-render hooks keep each figure out of the other's texture. Both turn and dance; with the
    // clock stopped, taking one figure away changes its own picture and leaves the other's exactly as it was.
    private static void TwoDisplaysInTheInventory(WindowHost window, InventoryView view)
    {
        var source = (CharacterMenuDisplays)Zephyrdune.Game.Screens.Menu.MenuSeams.CharacterDisplays!;
        var first = view.bigDisplay!.character3DDisplay!;
        var image = new SceneObject("SecondPreview", new Zephyrdune.Engine.UI.RectTransform()).AddComponent<Zephyrdune.Engine.UI.RawImage>();
        image.Transform.SetParent(view.bigDisplay.Transform, false);
        image.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(-230f, -110f), new Vector2(360f, 500f));
        image.RaycastTarget = false;
        var second = source.GetCharacterMenu3DDisplay(360, 500);
        image.Texture = second.RenderTexture;
        second.CreateCharacter(3, 0, (int)GameMode.SKYVAULT);
        second.Transform.Position = first.Transform.Position;
        try
        {
            Settle(window, 40);
            Rect a = ScreenRect(view.bigDisplay.character3DImage!.SceneObject), b = ScreenRect(image.SceneObject);
            var shot = Shot(window, "inventory-two-displays");
            Settle(window, 30);
            var later = Shot(window, "inventory-two-displays-later");
            Assert.True(Changed(shot, later, a) > 200, "the big display's figure stood still");
            Assert.True(Changed(shot, later, b) > 200, "the second figure stood still");

            var scale = Clock.TimeScale;
            Clock.TimeScale = 0f;
            try
            {
                foreach (var (gone, own, other, name) in new[] { (second, b, a, "second"), (first, a, b, "first") })
                {
                    // A still screen first: with the clock stopped nothing moves, once late work of the sign-in has settled.
                    Texture2D both = Shot(window, "inventory-frozen"), again;
                    for (int i = 0; i < 30; i++, both = again)
                    {
                        Settle(window, 2);
                        again = Shot(window, "inventory-frozen");
                        if (Changed(both, again, a) == 0 && Changed(both, again, b) == 0)
                            break;
                    }
                    gone.characterObject!.SetActive(false);
                    Settle(window, 2);
                    var without = Shot(window, "inventory-frozen-without-" + name);
                    gone.characterObject.SetActive(true);
                    Assert.True(Changed(both, without, own) > 200, "the figure taken away was not in its own picture");
                    Assert.True(Changed(both, without, other) == 0, $"taking the {name} figure away changed {Changed(both, without, other)} pixels of the other picture");
                }
            }
            finally
            {
                Clock.TimeScale = scale;
            }
        }
        finally
        {
            source.RemoveCharacterMenu3DDisplay(second);
            EngineObject.Destroy(image.SceneObject);
        }
        Settle(window, 5);
    }
}
