/*
 * Covers the trophy road from the plain fill calculation up to the view that claims its steps.
 * LoadRoad registers the templates and loads a road made with Step and Item that is active at Now,
 * so it runs before a step or view is initialised. Tests with a view set Hub.star first, then let
 * NewView open it. No account service answers here, so claims and reads of the claimed list fail,
 * and a received list is imitated by setting Hub.trophyRoadClaimedItemList and passing it on by
 * hand.
 */
using GameData;
using Zephyrdune.Engine;
using Zephyrdune.Game.Screens.Competition;
using Zephyrdune.Game.Screens.Rewards;
using Zephyrdune.Game.Tests.App;
using Zephyrdune.Game.UI.EventHub;

namespace Zephyrdune.Game.Tests.Screens.Competition;

/// <summary>
/// Stars and claimed ids are separate inputs throughout: stars decide what can be claimed, and the
/// received list alone decides what is marked as claimed.
/// </summary>
public sealed class TrophyRoadTests : HubTest
{
    /// <summary>
    /// Seconds, on day 100. The season loaded below starts a day earlier and lasts two, so it is
    /// active at this moment.
    /// </summary>
    private const long Now = 100 * 86400;

    /// <summary>
    /// With three steps each owns a third of the bar, and its target sits in the middle of that
    /// third. 20 stars give 0.5, and 30, halfway from 20 to 40, add half a third to make 0.6667.
    /// Below the first target the bar fills half of the first share in proportion, so 9 of 10 on a
    /// single step gives 0.45. Reaching the last target fills the bar. The marker needs a star
    /// count from the first target up to, but not including, the last.
    /// </summary>
    [Theory]
    [InlineData(new[] { 10, 20, 40 }, 30, 1.5f / 3 + 0.5f / 3, true)]
    [InlineData(new[] { 10, 20, 40 }, 20, 0.5f, true)] // the middle of step 2's share
    [InlineData(new[] { 10, 20, 40 }, 10, 0.5f / 3, true)]
    [InlineData(new[] { 10, 20, 40 }, 40, 1f, false)]
    [InlineData(new[] { 10, 20, 40 }, 400, 1f, false)]
    [InlineData(new[] { 10, 20, 40 }, 5, 1f / 3 * 0.5f * 0.5f, false)] // below the first step
    [InlineData(new[] { 10, 20, 40 }, 0, 0f, false)]
    [InlineData(new int[0], 30, 0f, false)]
    [InlineData(new[] { 10 }, 9, 0.45f, false)]
    public void The_bar_fills_each_steps_share_and_the_marker_is_placed_only_between_two_steps(int[] targets, int star, float fill, bool marker)
    {
        var (got, placed) = TrophyRoadFill.For(targets, star);
        Assert.Equal(fill, got, 4);
        Assert.Equal(marker, placed);
    }

    [Fact]
    public void A_step_shows_its_number_groups_its_items_by_order_with_separators_between_the_groups_and_skips_kinds_without_an_item()
    {
        LoadRoad(Step(0, Item(ItemEntryType.COIN, 50), Item(ItemEntryType.CHARACTER, 2), Item(ItemEntryType.STAR, 1),
            Item(ItemEntryType.LOOT_BOX, 1), Item(ItemEntryType.WEAPON, 3)));
        var step = NewStep();

        // The id 4 counts from zero, so the step is shown as number 5.
        step.Init(4, Hub.GetTrophyRoadData(1).Steps![0].Items, 50, isAvailable: true, hasClaimed: false);

        Assert.Equal("5", step.starTargetText!.Text);
        // Orders: character 2, weapon 2, loot box 1, coin 0; the star has no item.
        Assert.Equal(4, step.items.Count);
        // Character and weapon share an order and form one group, so the three groups need two
        // separators.
        Assert.Equal(2, step.separators.Count);
        // The mix of items and separators shows only in the root's children, since the step keeps
        // the two in separate lists.
        var children = Enumerable.Range(0, step.itemRoot!.ChildCount).Select(i => step.itemRoot.GetChild(i).SceneObject).ToList();
        Assert.Equal(["TrophyRoadItem_4_character", "TrophyRoadItem_4_weapon", "Separator", "TrophyRoadItem_4_loot_box", "Separator", "TrophyRoadItem_4_coin"],
            children.Select(c => c.Name));
        // A kind with an id shows the name from the database, while coins show their amount.
        Assert.Equal("Marlow", step.items[0].itemNameText!.Text);
        Assert.Equal("50", step.items[3].itemNameText!.Text);
        // The items carry the step's id, which is what a claim sends.
        Assert.All(step.items, i => Assert.Equal(4, i.id));
    }

    [Theory]
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]
    [InlineData(false, false, false)]
    public void Only_a_reached_unclaimed_item_asks_for_its_claim(bool available, bool claimed, bool asks)
    {
        LoadRoad(Step(0, Item(ItemEntryType.COIN, 50)));
        Listen(EventNames.RequestClaimTrophyRoadItem);
        var step = NewStep();
        step.Init(2, Hub.GetTrophyRoadData(1).Steps![0].Items, 10, available, claimed);

        step.items[0].OnClaim();

        // Heard holds the event name followed by the step id, so the wrong step would fail here
        // too.
        Assert.Equal(asks ? [EventNames.RequestClaimTrophyRoadItem + ":2"] : [], Heard);
        Assert.Equal(claimed, step.items[0].claimedObject!.ActiveSelf);
    }

    [Fact]
    public void A_claim_is_refused_before_the_claimed_list_arrives_and_a_failed_claim_leaves_the_step_claimable()
    {
        LoadRoad(Step(10, Item(ItemEntryType.COIN, 50)), Step(20, Item(ItemEntryType.GEM, 5)));
        // 15 stars reach the first step at 10 but not the second at 20.
        Hub.star = 15;
        Listen(EventNames.ClaimTrophyRoadItem);
        var view = NewView();

        view.RequestClaimTrophyRoadItem(0); // the list is not there yet
        Assert.False(view.isClaiming);

        Hub.trophyRoadClaimedItemList = [];
        // The view keeps its own reference to the list, so it is handed over here in place of the
        // event that would deliver it.
        view.claimedIds = Hub.trophyRoadClaimedItemList;
        view.RequestClaimTrophyRoadItem(0);
        // The claim goes on after the call returns, so the checks wait until the view has dropped
        // its flag.
        Assert.True(RunUntilReal(() => !view.isClaiming));

        // No account service answers: the claim fails and nothing is marked.
        Assert.Empty(Heard);
        Assert.Empty(view.claimedIds);
        Assert.False(view.trophyRoadStepMap[0].items[0].hasClaimed);
        // The failed claim must also release the loading screen, or the player would be left
        // behind it.
        Assert.False(Zephyrdune.Game.UI.Views.LoadingScreen.IsBusy());
        view.RequestClaimTrophyRoadItem(7); // out of range
        Assert.False(view.isClaiming);
    }

    [Fact]
    public void Stars_make_steps_available_but_never_claimed_and_a_received_list_marks_the_listed_steps()
    {
        LoadRoad(Step(10, Item(ItemEntryType.COIN, 50)), Step(20, Item(ItemEntryType.GEM, 5)), Step(40, Item(ItemEntryType.GEM, 9)));
        Hub.star = 5;
        var view = NewView();
        // 5 of the first step's 10 stars fill half of its half share: 1/3 * 0.5 * 0.5 = 0.0833.
        Assert.Equal(0.0833f, view.progressFillImage!.FillAmount, 3);

        Hub.star = 30;
        view.OnStarUpdate(null);
        Assert.Equal([true, true, false], view.trophyRoadStepMap.Values.Select(s => s.items[0].isAvailable));
        Assert.All(view.trophyRoadStepMap.Values, s => Assert.False(s.items[0].hasClaimed));
        Assert.Equal(0.6667f, view.progressFillImage.FillAmount, 3);
        // The star marker hangs from the top of the road, so its y is negative and grows with the
        // filled part of the height.
        Assert.Equal(-view.progressFillImage.FillAmount * view.totalHeight, view.starCountPanel!.AnchoredPosition.Y, 2);

        // The list holds step ids counted from zero, so 1 marks the second step and leaves the
        // first, though reached, unclaimed.
        Hub.trophyRoadClaimedItemList = [1];
        view.OnReceiveTrophyRoadClaimedItems(null);
        Assert.Equal([false, true, false], view.trophyRoadStepMap.Values.Select(s => s.items[0].hasClaimed));
    }

    [Fact]
    public void A_failed_read_of_the_claimed_list_shows_the_error_and_its_retry_asks_again()
    {
        LoadRoad(Step(10, Item(ItemEntryType.COIN, 50)));
        // Listening starts before the view is made, so the failure of its first read is counted as
        // well.
        Listen(EventNames.TrophyRoadClaimedItemsFailed);
        var view = NewView(); // asks for the list; without an account service the read fails
        Assert.True(RunUntilReal(() => view.claimedListErrorObject!.ActiveSelf));
        // After a failure the list stays null instead of becoming empty, which keeps claims
        // refused.
        Assert.Null(view.claimedIds);
        Assert.False(view.trophyRoadStepMap[0].items[0].hasClaimed);

        view.RetryClaimedList();
        // The first entry came from opening the view, so a second one proves that the retry sent a
        // new read.
        Assert.True(RunUntilReal(() => Heard.Count == 2));
        Assert.True(view.claimedListErrorObject!.ActiveSelf);
    }

    /// <summary>
    /// Takes a view through loading, activation and Init by hand, in that order. LoadRoad has to
    /// come first, and so does Hub.star when the test depends on the stars at opening.
    /// </summary>
    private TrophyRoadView NewView()
    {
        var view = CompetitionTemplates.BuildTrophyRoadView().GetComponent<TrophyRoadView>()!;
        view.OnLoaded(null);
        view.OnActivated();
        view.Init();
        return view;
    }

    private static TrophyRoadStepDisplay NewStep() => CompetitionTemplates.BuildStep().GetComponent<TrophyRoadStepDisplay>()!;

    private static TrophyRoadStep Step(int stars, params ItemEntry[] items) => new() { StarAmount = stars, Items = items };

    /// <summary>
    /// For coins, gems, stamina and stars the value is an amount. For other kinds it is the item's
    /// id, with an amount of 1.
    /// </summary>
    private static ItemEntry Item(ItemEntryType type, int value) =>
        type is ItemEntryType.COIN or ItemEntryType.GEM or ItemEntryType.STAMINA or ItemEntryType.STAR
            ? new ItemEntry { ItemType = type, Amount = value }
            : new ItemEntry { ItemType = type, ItemId = value, Amount = 1 };

    /// <summary>
    /// Loads a season, its road, a row for each item kind and the named items the tests refer to.
    /// Paths use the kind in lower case without underscores, so LOOT_BOX ends in "lootbox" and
    /// finds its registered template.
    /// </summary>
    private void LoadRoad(params TrophyRoadStep[] steps)
    {
        CompetitionTemplates.RegisterAll();
        LoadDatabase(rows => rows
            .Append([new TrophyRoadSeasonData { TrophyRoadSeasonId = 1, TrophyRoadId = 1, StartTime = Now - 86400, Duration = 2 * 86400 }])
            .Append([new TrophyRoadData { TrophyRoadId = 1, Steps = steps }])
            .Append(Enum.GetValues<ItemEntryType>().Select(t => new ItemEntryData
            {
                ItemType = t,
                TrophyRoadItemPath = CompetitionTemplates.ItemPathPrefix + t.ToString().ToLowerInvariant().Replace("_", "", StringComparison.Ordinal),
                RewardDisplayPath = RewardTemplates.DisplayPathPrefix + t.ToString().ToLowerInvariant().Replace("_", "", StringComparison.Ordinal),
            }).ToArray())
            .Append([new CharacterData { CharacterId = 2, DisplayName = "Marlow" }])
            .Append([new WeaponData { WeaponId = 3, DisplayName = "Blade" }])
            .Append([new LootBoxData { LootBoxId = 1, DisplayName = "Box" }]));
        // The active season is chosen by the server time, so the time has to be set before the
        // lookup.
        Hub.serverTimestamp = Now;
        Hub.SetupActiveTrophyRoadSeasonId();
    }
}
