/*
 * Checks how queued rewards reach the player: the hub queues display records, a wrapper view on
 * FOREGROUND_3 shows one in activeDisplay, and finishing it brings up the next until the queue is
 * empty and the layer is cleared. Many tests queue rewards, open the wrapper through OpenWrapper
 * and then step through activeDisplay, comparing the strings that Shown builds. Others let the hub
 * open the wrapper through ProcessPendingRewardDisplays, which needs the song list to be there. A
 * character display is left through End and some frames because it grows in first; the others move
 * on within Finish.
 */
using GameData;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Game.App;
using Zephyrdune.Game.Screens.Menu;
using Zephyrdune.Game.Screens.Rewards;
using Zephyrdune.Game.Tests.Screens.Shop;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Game.Tests.Screens.Rewards;

/// <summary>The reward chain: the wrapper works through the hub's queue one display at a time.</summary>
public sealed class RewardChainTests : ShopTest
{
    private static ItemEntry Coin(int amount) => new() { ItemType = ItemEntryType.COIN, Amount = amount };

    /// <summary>
    /// Rewards have to be queued before this call, since the wrapper takes its first display from
    /// the hub while it opens.
    /// </summary>
    private RewardDisplayWrapper OpenWrapper()
    {
        RewardDisplayWrapper? wrapper = null;
        Views.PushView(RewardDisplayWrapper.TemplatePath, UILayer.FOREGROUND_3, v =>
        {
            // Hands the view to the hub in the push callback, so the hub knows its active wrapper
            // as it does when it opens the chain itself.
            Hub.OnRewardDisplayWrapperLoaded(v);
            wrapper = v as RewardDisplayWrapper;
        });
        // Waits for the callback and for the view stack to settle; a failed load or a view of
        // another type leaves wrapper null and fails here.
        Assert.True(Host.RunUntil(() => wrapper is not null && Views.IsReady(), 600));
        return wrapper!;
    }

    /// <summary>
    /// Gives the display's type and its text, such as "TokenRewardDisplay:+50", or "none" when the
    /// chain has no display.
    /// </summary>
    private static string Shown(RewardDisplayWrapper wrapper) => wrapper.activeDisplay switch
    {
        null => "none",
        var d => d.GetType().Name + ":" + d.descriptionText?.Text,
    };

    [Fact]
    public void The_chain_shows_each_reward_in_order_with_a_duplicate_s_compensation_and_closes_after_the_last()
    {
        Hub.PushRewardDisplay(Coin(50));
        Hub.PushRewardDisplay(new DuplicatedItemEntry
        {
            ItemType = ItemEntryType.CHARACTER,
            ItemId = 2,
            CompensationItems = [new ItemEntry { ItemType = ItemEntryType.GEM, Amount = 30 }, Coin(100)],
        });
        // A duplicate with an empty compensation list, which must keep the panel hidden, unlike
        // the character before it.
        Hub.PushRewardDisplay(new DuplicatedItemEntry { ItemType = ItemEntryType.WEAPON, ItemId = 3, CompensationItems = [] });
        Hub.PushRewardDisplay(new ItemEntry { ItemType = ItemEntryType.DANCE, ItemId = 4 });
        var wrapper = OpenWrapper();
        var seen = new List<string>();
        var compensation = new List<string>();
        // Reads activeDisplay anew on each pass, so every branch below has to move the chain on or
        // the loop would not end.
        while (wrapper.activeDisplay is { } display)
        {
            seen.Add(Shown(wrapper));
            // Each of these displays has its own compensation fields, so they are picked by type;
            // a token display has none and gives nulls.
            var panel = display switch
            {
                CharacterRewardDisplay c => (c.compensationObject, c.compensationItemRoot),
                WeaponRewardDisplay w => (w.compensationObject, w.compensationItemRoot),
                DanceRewardDisplay d => (d.compensationObject, d.compensationItemRoot),
                _ => (null, null),
            };
            if (panel.compensationObject is { ActiveSelf: true })
                compensation.AddRange(panel.compensationItemRoot!.Children.Select(c => c.SceneObject.GetComponent<RewardIcon>()!.infoText!.Text));
            if (display is CharacterRewardDisplay character)
            {
                // End does not switch displays while the character is still growing, so frames run
                // until another display, or none, has taken its place.
                character.End();
                Host.RunUntil(() => wrapper.activeDisplay != character, 600);
            }
            else
            {
                display.Finish();
            }
        }
        Assert.Equal(["TokenRewardDisplay:+50", "CharacterRewardDisplay:Marlow", "WeaponRewardDisplay:Blade", "DanceRewardDisplay:[not processed]"], seen);
        // Only the duplicate with compensation items shows the panel; its icons list what was given instead.
        Assert.Equal(["30", "100"], compensation);
        Assert.True(Host.RunUntil(() => Views.IsReady() && Views.GetLayerViewCount(UILayer.FOREGROUND_3) == 0, 600));
        Assert.False(Hub.HasRewardDisplay());
        // Each display leaves the hub's file once the player has moved past it, the last one too.
        Assert.Null(Hub.shownRewardDisplay);
    }

    [Fact]
    public void Rewards_queued_while_a_display_shows_follow_in_the_same_wrapper_and_a_box_s_drops_come_first()
    {
        Hub.PushRewardDisplay(Coin(1));
        var wrapper = OpenWrapper();
        Hub.PushRewardDisplay(Coin(2));
        Hub.PushRewardDisplay(Coin(3));
        // The drops go in front of what is already waiting: with 1 on screen and 2, 3 queued, the
        // order becomes 10, 20, 30, 2, 3.
        Hub.ExpandTournamentEndRewardDisplay(new LootBoxItemEntry { DropItems = [Coin(10), Coin(20), Coin(30)] });
        var seen = new List<string>();
        var infos = new List<string>();
        // Stops on null and on a display of another type alike; in the second case the list of
        // seen texts comes out short and fails the test.
        while (wrapper.activeDisplay is NormalRewardDisplay display)
        {
            seen.Add(display.descriptionText!.Text);
            // Only a box's drops show their place in the box, as "2 / 3"; a hidden counter is
            // recorded as "-".
            infos.Add(display.lootBoxInfoObject!.ActiveSelf ? display.lootBoxInfoText!.Text : "-");
            display.Finish();
            // Holds after the last Finish too: the wrapper is not destroyed inside the call that
            // ends the chain.
            Assert.False(wrapper.IsDestroyed);
        }
        Assert.Equal(["+1", "+10", "+20", "+30", "+2", "+3"], seen);
        Assert.Equal(["-", "1 / 3", "2 / 3", "3 / 3", "-", "-"], infos);
    }

    [Fact]
    public void A_record_whose_template_is_missing_or_has_no_display_is_logged_and_skipped()
    {
        // The template exists but its object has no display component, a different failure from a
        // path that was never registered.
        Templates.Register("Test/NoDisplay", () => new SceneObject("Bare", new RectTransform()));
        // AddRewardDisplay takes a finished record, so the test can choose the template path,
        // which PushRewardDisplay is not given.
        Hub.AddRewardDisplay(new PendingRewardDisplayData { prefabPath = "Test/NoDisplay", itemEntry = Coin(1) });
        Hub.AddRewardDisplay(new PendingRewardDisplayData { prefabPath = "Test/Missing", itemEntry = Coin(2) });
        Hub.PushRewardDisplay(Coin(3));
        var wrapper = OpenWrapper();
        // Both bad records are passed over while the wrapper opens, so the third reward is the
        // first one seen.
        Assert.Equal("TokenRewardDisplay:+3", Shown(wrapper));
        Assert.Contains(Lines.Lines, l => l.Message.Contains("Test/NoDisplay", StringComparison.Ordinal));
        Assert.Contains(Lines.Lines, l => l.Message.Contains("Test/Missing", StringComparison.Ordinal));
        // The object made from the display-less template must be destroyed and not stay under the
        // display root.
        Assert.DoesNotContain(wrapper.displayRoot!.Children, c => c.SceneObject.Name == "Bare" && !c.SceneObject.IsDestroyed);
        wrapper.activeDisplay!.Finish();
        // With no reward left activeDisplay is null and this call is skipped.
        wrapper.activeDisplay?.Finish();
        Assert.True(Host.RunUntil(() => Views.IsReady() && Views.GetLayerViewCount(UILayer.FOREGROUND_3) == 0, 600));
    }

    [Fact]
    public void Finish_twice_moves_the_chain_on_once()
    {
        Hub.PushRewardDisplay(Coin(1));
        Hub.PushRewardDisplay(Coin(2));
        Hub.PushRewardDisplay(Coin(3));
        var wrapper = OpenWrapper();
        var first = wrapper.activeDisplay!;
        first.Finish();
        // Must be ignored, as this display is already done. If it counted, the chain would skip +2
        // and show +3, which is why three rewards are queued.
        first.Finish();
        Assert.Equal("TokenRewardDisplay:+2", Shown(wrapper));
    }

    /// <summary>
    /// The expected values follow 1 - (1 - t)^2, with t as the share of the duration passed: 0.5
    /// gives 1 - 0.25 = 0.75 and 0.75 gives 1 - 0.0625 = 0.9375. Time past the end stays at 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.75f)]
    [InlineData(0.75f, 0.9375f)]
    [InlineData(1f, 1f)]
    [InlineData(3f, 1f)]
    public void A_character_grows_in_along_an_ease_out(float t, float scale) =>
        Assert.Equal(scale, CharacterRewardDisplay.ZoomScale(t, 1f), 4);

    [Fact]
    public void A_character_display_asked_to_end_during_its_growth_ends_right_after_it()
    {
        Hub.PushRewardDisplay(new ItemEntry { ItemType = ItemEntryType.CHARACTER, ItemId = 2 });
        Hub.PushRewardDisplay(Coin(5));
        var wrapper = OpenWrapper();
        var character = Assert.IsType<CharacterRewardDisplay>(wrapper.activeDisplay);
        Assert.True(character.isZoomingIn);
        // Asked for in mid-growth, so it is only remembered: one frame later the same character is
        // still up at a scale between 0 and 1.
        character.End();
        Host.RunFrame();
        Assert.Same(character, wrapper.activeDisplay);
        Assert.True(character.zoomTarget!.LocalScale.X is > 0f and < 1f);
        Assert.True(Host.RunUntil(() => wrapper.activeDisplay != character, 600));
        // Exactly full size, so the growth ran to its end and was not cut short by the request.
        Assert.Equal(1f, character.zoomTarget.LocalScale.X);
        Assert.Equal("TokenRewardDisplay:+5", Shown(wrapper));
    }

    /// <summary>
    /// Plays both the source and the display it hands out, so one object records the whole life of
    /// a preview: created, forced visible, given back.
    /// </summary>
    private sealed class Preview : ICharacterMenuDisplay, ICharacterMenuDisplaySource
    {
        public bool forced;
        public bool removed;
        public int characterId;

        /// <summary>
        /// There is no picture to show, so the reward display has to work with a null texture.
        /// </summary>
        public Texture2D? RenderTexture => null;

        public void CreateCharacter(int characterId, int weaponId, int animationMode) => this.characterId = characterId;

        public void ForceVisible() => forced = true;

        public ICharacterMenuDisplay? GetCharacterMenu3DDisplay(int width, int height) => this;

        public void RemoveCharacterMenu3DDisplay(ICharacterMenuDisplay display) => removed = true;
    }

    [Fact]
    public void A_character_reward_forces_its_preview_visible_and_gives_it_back_when_it_ends()
    {
        var preview = new Preview();
        var before = MenuSeams.CharacterDisplays;
        // Set before the wrapper opens, because the character display asks for its preview as it
        // comes up. The seam is static, so the earlier value is put back in the finally block.
        MenuSeams.CharacterDisplays = preview;
        try
        {
            Hub.PushRewardDisplay(new ItemEntry { ItemType = ItemEntryType.CHARACTER, ItemId = 2 });
            var wrapper = OpenWrapper();
            var character = Assert.IsType<CharacterRewardDisplay>(wrapper.activeDisplay);
            Assert.True(preview.forced, "the preview was not forced visible");
            Assert.Equal(2, preview.characterId);
            character.End();
            // The preview goes back only once the display has really ended, which takes frames
            // because End waits for the growth.
            Assert.True(Host.RunUntil(() => preview.removed, 600));
        }
        finally
        {
            MenuSeams.CharacterDisplays = before;
        }
    }

    [Theory]
    [InlineData(0, false, "")]
    [InlineData(-3, false, "")]
    [InlineData(250, true, "250")]
    public void A_group_icon_shows_a_positive_amount_only(int amount, bool shown, string text)
    {
        var icon = Templates.Instantiate(RewardTemplates.BuildGroupIcon).GetComponent<RewardGroupIcon>()!;
        icon.Init(new ItemEntry { ItemType = ItemEntryType.GEM, Amount = amount });
        Assert.Equal(shown, icon.amountText!.SceneObject.ActiveSelf);
        Assert.Equal(text, icon.amountText.Text);
        // The sprite is set whatever the amount; only the number is hidden for zero and below.
        Assert.NotNull(icon.icon!.Sprite);
    }

    [Fact]
    public void The_hub_opens_the_chain_for_displays_waiting_on_disk_once_the_song_list_is_there()
    {
        Hub.PushRewardDisplay(Coin(7));
        Hub.ProcessPendingRewardDisplays();
        // Without the song list the call starts no load, and the reward stays queued for a later
        // call.
        Assert.False(Hub.isLoadingRewardDisplayWrapper);
        Push<Zephyrdune.Game.Screens.Menu.SongsView>(Zephyrdune.Game.Screens.Menu.SongsView.TemplatePath);
        // Calls the hub again on each check, since a call made before the list is ready does
        // nothing.
        Assert.True(Host.RunUntil(() => { Hub.ProcessPendingRewardDisplays(); return Hub.activeRewardDisplayWrapper is RewardDisplayWrapper; }, 600));
        var wrapper = (RewardDisplayWrapper)Hub.activeRewardDisplayWrapper!;
        Assert.Equal("TokenRewardDisplay:+7", Shown(wrapper));
    }

    [Fact]
    public void A_chain_ended_before_its_wrapper_s_push_called_back_does_not_stay_active()
    {
        Push<Zephyrdune.Game.Screens.Menu.SongsView>(Zephyrdune.Game.Screens.Menu.SongsView.TemplatePath);
        Hub.PushRewardDisplay(Coin(7));
        Hub.ProcessPendingRewardDisplays();
        Assert.True(Hub.isLoadingRewardDisplayWrapper);
        RewardDisplayWrapper? wrapper = null;
        // The hub does not know the wrapper until the push calls back, so the test looks for it
        // among the live objects.
        Assert.True(Host.RunUntil(() => (wrapper = Zephyrdune.Engine.EngineLoop.FindObjectOfType<RewardDisplayWrapper>()) is { activeDisplay: not null }, 600));
        // The player's tap lands during the show animation, before the push has called back.
        Assert.True(Hub.isLoadingRewardDisplayWrapper);
        // Finishes the only reward, so the chain is over before the hub has been given its
        // wrapper.
        wrapper!.activeDisplay!.Finish();
        Assert.True(Host.RunUntil(() => !Hub.isLoadingRewardDisplayWrapper && Views.IsReady(), 600));
        // The late callback must not register a wrapper whose chain has ended, or the hub would
        // take it as still running and start no other.
        Assert.Null(Hub.activeRewardDisplayWrapper);
        Assert.False(Hub.HasRewardDisplay());
        // Proves that the hub is free again: a new reward has to open a new chain.
        Hub.PushRewardDisplay(Coin(8));
        Assert.True(Host.RunUntil(() => { Hub.ProcessPendingRewardDisplays(); return Hub.activeRewardDisplayWrapper is RewardDisplayWrapper { activeDisplay: not null }; }, 600), "a later chain did not start");
    }

    [Fact]
    public void A_bought_loot_box_is_followed_at_once_by_its_drops_ahead_of_earlier_rewards()
    {
        // Queued ahead of the 99, yet its drops are not separate entries here; they must be put in
        // right behind the box when its turn comes.
        Hub.PushRewardDisplay(new LootBoxItemEntry { ItemType = ItemEntryType.LOOT_BOX, ItemId = 1, DropItems = [Coin(10), Coin(20)] });
        Hub.PushRewardDisplay(Coin(99));
        var wrapper = OpenWrapper();
        Assert.Equal("OpenedLootBoxDisplay:Box", Shown(wrapper));
        var seen = new List<string>();
        while (wrapper.activeDisplay is { } display)
        {
            display.Finish();
            // Noted after Finish, so the box itself is not in the list and the closing "none"
            // marks the end of the chain.
            seen.Add(Shown(wrapper));
        }
        // The box's summary display is not part of this build yet: it is logged and skipped.
        Assert.Equal(["TokenRewardDisplay:+10", "TokenRewardDisplay:+20", "TokenRewardDisplay:+99", "none"], seen);
        Assert.Contains(Lines.Lines, l => l.Message.Contains(GameApplication.LootBoxEndRewardDisplayPath, StringComparison.Ordinal));
    }
}
