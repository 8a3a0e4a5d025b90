using GameData;
using Newtonsoft.Json.Linq;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Game.App;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Game.Tests.App;

/// <summary>The hub's queues and popups over a real view manager with stand-in views.</summary>
public sealed class QueueTests : HubTest
{
    private readonly UIManager _ui;
    /// <summary>
    /// Gains an entry whenever the InfoView template is built, so its count is the number of popups
    /// made. The entries stay empty; a popup's text is read from the live view.
    /// </summary>
    private readonly List<string> _shown = new();

    /// <summary>
    /// HasClosed is false for the wrapper's whole life, so code that asks finds it still open.
    /// </summary>
    private sealed class Wrapper : UIView, IRewardDisplayWrapper
    {
        public bool HasClosed => false;
    }

    private sealed class Plain : UIView
    {
    }

    public QueueTests()
    {
        var canvas = new SceneObject("Canvas", new RectTransform());
        canvas.AddComponent<CanvasScaler>();
        canvas.AddComponent<Canvas>();
        _ui = UIManager.Create(canvas);
        Templates.Register(GameApplication.RewardDisplayWrapperPath, () => View<Wrapper>("wrapper"));
        Templates.Register(InfoView.TemplatePath, () =>
        {
            var o = InfoView.Build();
            _shown.Add(""); // filled below from the view's labels
            return o;
        });
        // Each view is named after its template path, which lets a test tell from SceneObject.Name
        // which screen was pushed.
        foreach (var path in (string[])["UI/Views/UpdateView", "UI/Views/UpdateDatabaseView", GameApplication.MaintainanceViewPath, "UI/Views/Song",
            GameApplication.TopBarViewPath, GameApplication.BottomBarViewPath, GameApplication.GainCoinPopupPath, GameApplication.RateViewPath])
            Templates.Register(path, () => View<Plain>(path));
        // Gives every item type a display path made from its name, such as Rewards/COIN, which the
        // expected values in the loot box test rely on.
        LoadDatabase(rows => rows.Append(
            Enum.GetValues<ItemEntryType>().Select(t => new ItemEntryData { ItemType = t, RewardDisplayPath = "Rewards/" + t })));
        // Reward displays need an open song list or result screen, so the song list counts as open
        // unless a test turns it off.
        ScreenPresence.SongsViewOpen = true;
    }

    private static SceneObject View<T>(string name) where T : UIView, new()
    {
        var o = new SceneObject(name, new RectTransform());
        o.AddComponent<T>();
        return o;
    }

    /// <summary>
    /// The flags and templates would outlive this instance and leak into the next test, so they are
    /// reset before the base class cleans up.
    /// </summary>
    public override void Dispose()
    {
        ScreenPresence.SongsViewOpen = false;
        ScreenPresence.ResultViewOpen = false;
        Templates.Clear();
        base.Dispose();
    }

    private static ItemEntry Coins(int amount) => new() { ItemType = ItemEntryType.COIN, Amount = amount };

    [Fact]
    public void A_loot_box_expands_into_its_drops_and_summary_ahead_of_what_was_queued_before()
    {
        // The box is queued ahead of two coin rewards and then popped, so its three drops must
        // land in front of coins 10 and 20 rather than behind them.
        var box = new LootBoxItemEntry { ItemType = ItemEntryType.LOOT_BOX, ItemId = 1, DropItems = [Coins(1), Coins(2), new ItemEntry { ItemType = ItemEntryType.GEM, Amount = 3 }] };
        Hub.AddRewardDisplay(new PendingRewardDisplayData { prefabPath = "box", itemEntry = box });
        Hub.PushRewardDisplay([Coins(10), Coins(20)]);

        var head = Hub.PopPendingRewardDisplayData()!;
        Hub.ExpandLootBoxRewardDisplay((LootBoxItemEntry)head.itemEntry!);

        // Each drop carries its zero-based index and the drop count, 0/3 to 2/3. The summary
        // follows with amount 0 and no index, then the older rewards in their old order.
        Assert.Equal(["Rewards/COIN 1 0/3", "Rewards/COIN 2 1/3", "Rewards/GEM 3 2/3", GameApplication.LootBoxEndRewardDisplayPath + " 0 -", "Rewards/COIN 10 -", "Rewards/COIN 20 -"],
            Hub.pendingRewardDisplays.Select(d => d.prefabPath + " " + d.itemEntry!.Amount + " "
                + (d.addonInfo is LootBoxRewardDisplayAddonInfo a ? a.index + "/" + a.total : "-")));
        // A box entry with no drops set still puts its summary at the head, before the six
        // displays already waiting.
        Hub.ExpandLootBoxRewardDisplay(new LootBoxItemEntry());
        Assert.Equal(GameApplication.LootBoxEndRewardDisplayPath, Hub.pendingRewardDisplays[0].prefabPath);
    }

    /// <summary>
    /// The number after "Buy error:" picks the text. A number without its own text (-5) and a part
    /// that is no number (x) both fall back to the general one, while a message of no known form
    /// passes through unchanged.
    /// </summary>
    [Theory]
    [InlineData("Buy error: 9", "[/s.VIDEO_LIMIT_REACHED]")]
    [InlineData("Buy error: 3", "[/s.BUY_ERROR_NOT_ENOUGH]")]
    [InlineData("Buy error: 14", "[/s.BUY_ERROR_VIDEO]")]
    [InlineData("Buy error: -5", "[/s.BUY_ERROR_OTHER]")]
    [InlineData("Buy error: x", "[/s.BUY_ERROR_OTHER]")]
    [InlineData("Network Error: the server did not answer in time", "[/s.ERROR_NETWORK]")]
    [InlineData("HTTP Error: HTTP/1.1 500 Internal Server Error", "[/s.ERROR_SERVER]")]
    [InlineData("Claim error: 6", "[/s.CLAIM_ERROR]")]
    [InlineData("Not today", "Not today")]
    public void A_purchase_refusal_is_said_in_words_never_as_its_code(string message, string shown) =>
        Assert.Equal(shown, GameApplication.GetPlayerErrorText(message));

    [Fact]
    public void A_bought_loot_box_is_queued_for_any_drop_list_even_an_empty_one_and_not_without_one()
    {
        var box = new LootBoxData { LootBoxId = 5 };
        // Null means no drop list arrived, so nothing is queued; an empty array is a valid result
        // and queues the box with zero drops.
        Hub.QueueBoughtLootBox(box, null);
        Assert.Empty(Hub.pendingRewardDisplays);
        Hub.QueueBoughtLootBox(box, []);
        var queued = Assert.IsType<LootBoxItemEntry>(Assert.Single(Hub.pendingRewardDisplays).itemEntry);
        Assert.Equal((ItemEntryType.LOOT_BOX, 5, 0), (queued.ItemType, queued.ItemId, queued.DropItems!.Length));
        // Opened, it is followed by its summary alone.
        Hub.ExpandLootBoxRewardDisplay((LootBoxItemEntry)Hub.PopPendingRewardDisplayData()!.itemEntry!);
        Assert.Equal(GameApplication.LootBoxEndRewardDisplayPath, Assert.Single(Hub.pendingRewardDisplays).prefabPath);
    }

    [Fact]
    public void The_wrapper_opens_only_when_the_screen_is_free_and_a_song_list_or_result_screen_exists()
    {
        // With neither screen open the reward must stay queued, even though no popup is in the
        // way.
        ScreenPresence.SongsViewOpen = false;
        Hub.PushRewardDisplay(Coins(5));
        Hub.ProcessPendingRewardDisplays();
        Assert.Equal(0, _ui.GetLayerViewCount(UILayer.FOREGROUND_3));

        ScreenPresence.ResultViewOpen = true;
        _ui.PushView("UI/Views/Song", UILayer.OVERLAY);
        Host.RunFrames(3);
        Hub.ProcessPendingRewardDisplays();
        Assert.Equal(0, _ui.GetLayerViewCount(UILayer.FOREGROUND_3)); // a popup stands above

        _ui.PopView(UILayer.OVERLAY);
        Host.RunFrames(3);
        // The second call comes before any frame has run, while the first push may still be under
        // way; a count of 1 shows that it does not open another wrapper.
        Hub.ProcessPendingRewardDisplays();
        Hub.ProcessPendingRewardDisplays();
        Host.RunFrames(3);
        Assert.Equal(1, _ui.GetLayerViewCount(UILayer.FOREGROUND_3));
        Assert.True(Hub.HasRewardDisplay());
        Assert.NotNull(Hub.activeRewardDisplayWrapper);
    }

    [Fact]
    public void Tournament_rewards_are_queued_with_their_defaults_and_incomplete_or_unreadable_ones_are_dropped()
    {
        // Only the first message is complete. The others have a different type, are not JSON, lack
        // seasonIndex, or hold an id that is not a number.
        Hub.pendingUserMessages.AddRange([
            """{"type":"tournament_reward","id":4,"seasonIndex":1,"rank":3,"items":[{"ItemType":1,"Amount":70}]}""",
            """{"type":"gift","id":1}""",
            "not json",
            """{"type":"tournament_reward","id":4,"rank":3,"items":[]}""",
            """{"type":"tournament_reward","id":"x","seasonIndex":1,"rank":3,"items":[]}""",
        ]);
        Hub.ProcessPendingUserMessages(); // nobody signed in: waits
        Assert.Equal(5, Hub.pendingUserMessages.Count);

        // Calls the handler directly because the queue waits for a signed-in user. The copy keeps
        // the loop valid if the list changes, and text that is not an object becomes {} since
        // JObject.Parse would throw on it.
        foreach (var message in Hub.pendingUserMessages.ToList())
            Hub.ProcessTournamentReward(JObject.Parse(message.StartsWith('{') ? message : "{}"));
        var display = Assert.Single(Hub.pendingRewardDisplays);
        var addon = Assert.IsType<TournamentEndRewardDisplayAddonInfo>(display.addonInfo);
        // The message has no score or user count, so these take their defaults, 0 and 1.
        Assert.Equal((4, 1, 3, 0, 1), (addon.id, addon.seasonIndex, addon.rank, addon.score, addon.userCount));
        Assert.Equal(70, Assert.IsType<LootBoxItemEntry>(display.itemEntry).DropItems![0].Amount);
        Assert.Equal(GameApplication.TournamentEndRewardDisplayPath, display.prefabPath);
    }

    [Fact]
    public void Errors_are_shown_one_at_a_time_each_after_the_previous_popup_closed()
    {
        // Of the two inner exceptions, the server request's message is the one shown; the
        // IOException adds no popup, as the final count of two confirms.
        Hub.ShowServerRequestException(new AggregateException(new Zephyrdune.Game.Account.ServerRequestException("first"), new IOException("network")));
        Hub.ShowServerRequestException(new Zephyrdune.Game.Account.ServerRequestException("second"));

        Hub.ProcessErrorMessageQueue();
        Host.RunFrames(60);
        // The first popup still stands, so this call must leave "second" in the queue.
        Hub.ProcessErrorMessageQueue();
        Host.RunFrames(60);
        Assert.Single(_shown);
        Assert.Equal("first", _ui.GetActiveView<InfoView>(UILayer.OVERLAY)!.contentText!.Text);

        _ui.PopView(UILayer.OVERLAY);
        Host.RunFrames(60);
        Hub.ProcessErrorMessageQueue();
        Host.RunFrames(60);
        Assert.Equal(2, _shown.Count);
        Assert.Equal("second", _ui.GetActiveView<InfoView>(UILayer.OVERLAY)!.contentText!.Text);
        Assert.True(Hub.errorMessageQueue.IsEmpty);
    }

    [Fact]
    public void The_version_check_pushes_the_most_urgent_screen_once_while_it_stands()
    {
        // Both reasons hold at once, and the database update takes precedence over maintenance.
        // The repeated check must not stack a second screen.
        Hub.maintainance = true;
        Hub.needUpdateDatabase = true;

        Hub.CheckVersion();
        Host.RunFrames(3);
        Hub.CheckVersion();
        Host.RunFrames(3);

        Assert.Equal(1, _ui.GetLayerViewCount(UILayer.OVERLAY));
        Assert.Equal("UI/Views/UpdateDatabaseView", _ui.GetActiveView(UILayer.OVERLAY)!.SceneObject.Name);
    }

    [Fact]
    public void Bars_count_their_requests_and_reuse_one_view()
    {
        // Two shows and one hide leave one request, so the bar stays visible; the next hide brings
        // the count to zero.
        Hub.ShowTopBar(true);
        Hub.ShowTopBar(true);
        Hub.ShowTopBar(false);
        Host.RunFrames(3);
        Assert.Equal((1, true), (_ui.GetLayerViewCount(UILayer.FOREGROUND_3), Hub.IsTopBarVisible()));
        Hub.ShowTopBar(false);
        Assert.False(Hub.IsTopBarVisible());

        Hub.ShowBottomBar(true);
        Host.RunFrames(3);
        // Keeps the instance, so the later checks prove that hiding deactivates this very view and
        // showing it again wakes it instead of pushing a new one.
        var bar = _ui.GetActiveView(UILayer.FOREGROUND_2)!;
        Assert.True(bar.IsActive());
        Hub.ShowBottomBar(false);
        Assert.False(bar.IsActive());
        Hub.ShowBottomBar(true);
        Host.RunFrames(3);
        Assert.True(bar.IsActive());
        Assert.Equal(1, _ui.GetLayerViewCount(UILayer.FOREGROUND_2));
    }

    [Fact]
    public void An_open_gain_popup_is_not_opened_again()
    {
        // The second request arrives before any frame has run and the third once the popup stands,
        // so both the pending and the open state must block another push.
        Hub.ShowGainCoinPopup(100);
        Hub.ShowGainCoinPopup(200);
        Host.RunFrames(3);
        Hub.ShowGainCoinPopup(300);
        Host.RunFrames(3);
        Assert.Equal(1, _ui.GetLayerViewCount(UILayer.FOREGROUND_2));
    }

    /// <summary>
    /// Characters other than ASCII letters, digits and the hyphen in these rows become an
    /// underscore and four hex digits, so "/" turns into _002F. The underscore is escaped too;
    /// otherwise the uids "a/b" and "a_002Fb" would share one file name.
    /// </summary>
    [Theory]
    [InlineData("aZ09-kq", "aZ09-kq")]
    [InlineData("../x", "_002E_002E_002Fx")]
    [InlineData("a_b", "a_005Fb")]
    [InlineData("a/b\\c", "a_002Fb_005Cc")]
    public void Inbox_file_names_keep_plain_uids_and_escape_every_other_character(string uid, string part) =>
        Assert.Equal(part, GameApplication.SanitizeFileNamePart(uid));
}
