/*
 * Checks loot boxes from the odds shown beforehand to the summary at the end. The odds tests build
 * a LootBoxData in memory and read the texts made from it. The event tests take a display straight
 * from its template and send it animation events by name, or call End. The last test goes the
 * whole way: it queues rewards in Hub, opens the wrapper, lets the box's clip raise its events
 * while frames run, and then finishes each drop by hand.
 */
using GameData;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Game.App;
using Zephyrdune.Game.Screens.Inventory;
using Zephyrdune.Game.Screens.Rewards;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Game.Tests.Screens.Inventory;

/// <summary>Loot boxes: the odds, the box's events, the drops after it and the summary.</summary>
public sealed class LootBoxTests : InventoryTest
{
    /// <summary>
    /// A list that is left out stays null, so each test fills in only the part of the box it reads.
    /// </summary>
    private static LootBoxData Box(WeightAmount[]? amounts = null, WeightFloatItemEntry[]? flat = null) => new()
    {
        LootBoxId = 9,
        DisplayName = "Crate",
        DropAmounts = amounts,
        FlatDropItems = flat,
    };

    private static WeightAmount Amount(int n) => new() { Amount = n, Weight = 1 };

    /// <summary>
    /// Weights are relative: an entry's chance is its weight divided by the sum of the weights in
    /// the list.
    /// </summary>
    private static WeightFloatItemEntry Flat(ItemEntryType type, float weight) => new() { ItemType = type, Weight = weight };

    /// <summary>
    /// The pair 4, 2 is out of order, so the ends must be searched for and not taken from the first
    /// and last entry. Equal ends collapse into one number (3 and 3 give "3"), and an empty list
    /// counts as 0 to 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3, 3 }, "3")]
    [InlineData(new[] { 4, 2 }, "2-4")]
    [InlineData(new int[0], "0")]
    public void The_draw_count_is_the_smallest_and_largest_drop_amount(int[] amounts, string expected)
    {
        var (min, max) = Box(amounts.Select(Amount).ToArray()).GetDropAmountRange();
        Assert.Equal(expected, LootBoxInfoView.GetDrawRangeText(min, max));
    }

    [Fact]
    public void The_odds_list_each_item_type_once_in_first_seen_order_with_four_decimals()
    {
        Assert.True(Templates.Exists(LootBoxInfoView.TemplatePath));
        // The weights add up to 10. COIN appears twice and is summed, 3 + 2 = 5, which gives 50 %;
        // GEM has 2 for 20 % and CHARACTER 3 for 30 %. COIN keeps the place of its first entry.
        var box = Box([Amount(2), Amount(4)],
        [
            Flat(ItemEntryType.COIN, 3), Flat(ItemEntryType.GEM, 2), Flat(ItemEntryType.COIN, 2), Flat(ItemEntryType.CHARACTER, 3),
        ]);
        var view = Push<LootBoxInfoView>(LootBoxInfoView.TemplatePath, box);

        // One row holds the draw count and a second one all the odds, divided by line breaks.
        var rows = view.infoRows.Select(r => r.Text).ToArray();
        Assert.Equal(2, rows.Length);
        Assert.Equal("Gives 2-4 items", rows[0]);
        // Item types are named by their records' info texts; this database has none, so only the values show.
        Assert.Equal(": 50.0000 %\n: 20.0000 %\n: 30.0000 %", rows[1]);
        // The argument is a fraction of 1, so 0.125 becomes 12.5 with four decimals.
        Assert.Equal("12.5000 %", LootBoxInfoView.GetProbabilityText(0.125f));
    }

    /// <summary>
    /// Builds the display under the views' root without going through Hub's reward queue, so a test
    /// can set its state by hand.
    /// </summary>
    private LootBoxRewardDisplay BoxDisplay()
    {
        var obj = Templates.Instantiate(LootBoxTemplates.BuildRewardDisplay, Views.Transform);
        return obj.GetComponent<LootBoxRewardDisplay>()!;
    }

    /// <summary>
    /// An event is split at '|' and empty parts are dropped, so "||PlaySound||LOOTBOX_OPEN|" still
    /// names the clip. The loop flag ignores case, and a missing or unreadable flag means false. An
    /// unknown event, an unknown clip or a missing clip name does nothing.
    /// </summary>
    [Theory]
    [InlineData("ShowFlashLight", true, false, null, false)]
    [InlineData("End", false, true, null, false)]
    [InlineData("PlaySound|LOOTBOX_OPEN|false", false, false, "LOOTBOX_OPEN", false)]
    [InlineData("PlaySound|LOOTBOX_SHAKE|TRUE", false, false, "LOOTBOX_SHAKE", true)]
    [InlineData("PlaySound|LOOTBOX_SHAKE", false, false, "LOOTBOX_SHAKE", false)]
    [InlineData("PlaySound|LOOTBOX_SHAKE|maybe", false, false, "LOOTBOX_SHAKE", false)]
    [InlineData("||PlaySound||LOOTBOX_OPEN|", false, false, "LOOTBOX_OPEN", false)]
    [InlineData("PlaySound|NO_SUCH_CLIP|true", false, false, null, false)]
    [InlineData("PlaySound", false, false, null, false)]
    [InlineData("Dance", false, false, null, false)]
    public void A_box_event_flashes_ends_or_plays_the_named_clip(string name, bool flash, bool ended, string? clip, bool loop)
    {
        var display = BoxDisplay();
        // No frame runs between building the display and sending the event, so the test fills the
        // name map itself; clearing it first makes the result the same whether or not it already
        // had entries.
        display.audioClipMap.Clear();
        foreach (var c in display.audioClips)
            display.audioClipMap[c.Name] = c;
        // Guards the rows that expect silence: with an empty map they would pass without testing
        // the lookup.
        Assert.Contains("LOOTBOX_OPEN", display.audioClipMap.Keys);
        var box = new SceneObject("Box").AddComponent<LootBox3DRewardDisplayItem>();
        // The box passes its events on to this display, so the link has to be set before the first
        // event.
        box.SetRewardDisplay(display);

        box.ProcessAnimationEvent(name);

        Assert.Equal(flash, display.flashLightObject!.ActiveSelf);
        Assert.Equal(ended, display.hasEnded);
        // A pool that is still null counts as nothing playing.
        var playing = Sound.sfxPool?.Where(s => s.IsPlaying).ToArray() ?? [];
        if (clip is null)
        {
            Assert.Empty(playing);
        }
        else
        {
            var source = Assert.Single(playing);
            Assert.Equal(clip, source.Clip!.Name);
            Assert.Equal(loop, source.Loop);
        }
    }

    [Fact]
    public void The_end_event_alone_ends_the_display_after_its_end_time()
    {
        var display = BoxDisplay();
        // End only marks the display as ended; hasFinished follows once endTime has run down. The
        // 20 frames below must add up to less than this time, and the rest must fit into the next
        // 120.
        display.endTime = 1f;
        display.End();
        Host.RunFrames(20);
        Assert.False(display.hasFinished);
        Assert.True(Host.RunUntil(() => display.hasFinished, 120));
    }

    private RewardDisplayWrapper OpenWrapper()
    {
        RewardDisplayWrapper? wrapper = null;
        Views.PushView(RewardDisplayWrapper.TemplatePath, UILayer.FOREGROUND_3, v =>
        {
            // Hub gets the view before the local variable is set, so the wait below cannot end
            // until Hub knows the wrapper.
            Hub.OnRewardDisplayWrapperLoaded(v);
            wrapper = v as RewardDisplayWrapper;
        });
        Assert.True(Host.RunUntil(() => wrapper is not null && Views.IsReady(), 600));
        return wrapper!;
    }

    [Fact]
    public void An_opened_box_plays_its_clip_s_events_then_shows_each_drop_with_its_position_then_the_summary_with_compensation()
    {
        // Queued first but shown last: the box is inserted at index 0, ahead of this gem reward,
        // which reappears in the final check.
        Hub.PushRewardDisplay(new ItemEntry { ItemType = ItemEntryType.GEM, Amount = 7 });
        Hub.InsertRewardDisplay(new PendingRewardDisplayData
        {
            prefabPath = RewardTemplates.DisplayPathPrefix + "lootbox",
            itemEntry = new LootBoxItemEntry
            {
                ItemType = ItemEntryType.LOOT_BOX,
                ItemId = 9,
                DropItems =
                [
                    new ItemEntry { ItemType = ItemEntryType.COIN, Amount = 40 },
                    new DuplicatedItemEntry
                    {
                        ItemType = ItemEntryType.CHARACTER, ItemId = 1,
                        CompensationItems = [new ItemEntry { ItemType = ItemEntryType.GEM, Amount = 30 }, new ItemEntry { ItemType = ItemEntryType.COIN, Amount = 100 }],
                    },
                    new ItemEntry { ItemType = ItemEntryType.WEAPON, ItemId = 2 },
                ],
            },
        }, 0);
        var wrapper = OpenWrapper();

        var box = Assert.IsType<LootBoxRewardDisplay>(wrapper.activeDisplay);
        Assert.NotNull(box.character3DDisplay);
        Assert.True(box.lootBox3DImage!.Enabled);
        Assert.NotNull(box.box);
        // The drops and the summary were put ahead of the gem waiting before.
        Assert.True(Host.RunUntil(() => box.flashLightObject!.ActiveSelf, 600), "the flash event came");
        // The flash belongs to the middle of the opening, so the box must still be running here.
        Assert.False(box.hasFinished);
        Assert.True(Host.RunUntil(() => box.hasFinished, 600), "the end event and the end time ended the box");
        Assert.False(box.lootBox3DImage.Enabled);

        var seen = new List<string>();
        // The summary is not a NormalRewardDisplay, which ends the loop. Two frames after Finish
        // give the wrapper time to bring up the next display.
        while (wrapper.activeDisplay is NormalRewardDisplay drop)
        {
            seen.Add(drop.GetType().Name + " " + drop.lootBoxInfoText!.Text);
            drop.Finish();
            Host.RunFrames(2);
        }
        // The total counts the box's three drops only, not the summary or the waiting gem reward.
        Assert.Equal(new[] { "TokenRewardDisplay 1 / 3", "CharacterRewardDisplay 2 / 3", "WeaponRewardDisplay 3 / 3" }, seen);

        var summary = Assert.IsType<LootBoxEndRewardDisplay>(wrapper.activeDisplay);
        // The duplicate character is listed as what was given instead.
        Assert.Equal(new[] { "TokenRewardIcon", "TokenRewardIcon", "TokenRewardIcon", "WeaponRewardIcon" }, summary.icons.Select(i => i.GetType().Name));
        // Three drops make four icons: 40 coins, then 30 gems and 100 coins in place of the
        // character, then the weapon. A plus sign in the text is ignored.
        Assert.Equal(new[] { "40", "30", "100" }, summary.icons.Take(3).Select(i => i.infoText!.Text.Replace("+", "", StringComparison.Ordinal)));
        summary.Finish();
        Host.RunFrames(2);
        Assert.IsType<TokenRewardDisplay>(wrapper.activeDisplay);
    }
}
