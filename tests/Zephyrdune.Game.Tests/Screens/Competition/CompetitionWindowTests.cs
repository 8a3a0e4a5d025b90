using GameData;
using Microsoft.Extensions.DependencyInjection;
using Zephyrdune.Engine;
using Zephyrdune.Engine.Tests.Hosting;
using Zephyrdune.Game.Account;
using Zephyrdune.Game.Screens.Competition;
using Zephyrdune.Game.Tests.App;
using Zephyrdune.Game.Tests.Support;
using Zephyrdune.Game.UI.Theme;
using Zephyrdune.Game.UI.Views;
using Zephyrdune.LocalCloud.Providers;
using static Zephyrdune.Game.Tests.Support.WindowShots;

namespace Zephyrdune.Game.Tests.Screens.Competition;

/// <summary>The trophy road, a song leaderboard with photos and a feature-unlock reward in the real window, checked for the
/// theme's colours where they should show. Set ZEPHYRDUNE_SCREENSHOTS to a folder to keep the PNGs.</summary>
public sealed class CompetitionWindowTests(TestDisplay display) : GameTest(o => o.DebugUids = _debugUids, services => services.Configure<ProviderOptions>(options =>
    {
        foreach (var (id, name) in new[] { ("ava", "Ava Quill"), ("bo", "Bo"), ("cyd", "Cyd Marsh"), ("dee", "Dee") })
            options.TestIdentities.Add(new TestIdentityOptions { Id = id, Name = name, Password = id + "-secret" });
    })), IClassFixture<TestDisplay>
{
    private static string _debugUids = "";

    public TestDisplay Display { get; } = display;

    [WindowFact]
    public void The_trophy_road_a_song_leaderboard_and_a_feature_unlock_show_in_the_theme()
    {
        using var window = LaunchInWindow(out var player);
        var touch = player.Touch;
        player.SignInAsGuest();
        Assert.True(Frames(window, () => Views.GetActiveView<Zephyrdune.Game.Screens.Menu.SongsView>(UILayer.FOREGROUND) is not null && Hub.IsUserReady()
            && TouchDriver.IsShown("Tab_TROPHY_ROAD") && Views.IsReady()));
        _debugUids = AccountManager.Instance!.GetUserId(true);
        StopCloud();
        StartCloud();
        var stars = Hub.DebugSetSongStar("SKYVAULT_Saltlight", 16);
        Assert.True(Frames(window, () => stars.IsCompleted && Hub.star == 16));
        _debugUids = "";
        WindowShots.Settle(window);

        touch.Tap("Tab_TROPHY_ROAD");
        Assert.True(Frames(window, () => Views.GetActiveView<TrophyRoadView>(UILayer.FOREGROUND) is { buildLayoutDelay: 0, claimedIds: not null } && Views.IsReady()
            && Zephyrdune.Game.Screens.Menu.BottomBarView.Instance!.IsIdle()));
        WindowShots.Settle(window);
        var road = Shot(window, "trophy-road");
        var marker = TouchDriver.CentreOf("StarCount");
        AssertNear(Palette.Accent, road.GetPixel((int)marker.X + 30, (int)marker.Y + 12));
        Assert.True(Distinct(road) > 200, "the trophy road is nearly flat");

        Assert.True(FillLeaderboards());
        touch.Tap("Tab_LIBRARY");
        Assert.True(Frames(window, () => TouchDriver.IsShown("LeaderboardButton") && Views.IsReady()
            && Zephyrdune.Game.Screens.Menu.BottomBarView.Instance!.IsIdle()));
        WindowShots.Settle(window);
        touch.Tap("LeaderboardButton");
        Assert.True(Frames(window, () => Views.GetActiveView<LeaderboardView>(UILayer.FOREGROUND) is { loadingCount: 0 } lb && Views.IsReady()
            && lb.songLeaderboard!.items.Count(r => r.SceneObject.ActiveSelf) >= 4
            && lb.songLeaderboard.items.Where(r => r.SceneObject.ActiveSelf).All(r => !ReferenceEquals(r.Avatar!.Sprite, AvatarManager.Instance.defaultAvatar))));
        WindowShots.Settle(window, 90);
        var board = Shot(window, "song-leaderboard");
        var play = TouchDriver.CentreOf("LeaderboardPlay");
        AssertNear(Palette.Primary, board.GetPixel((int)play.X - 100, (int)play.Y));
        Assert.True(Distinct(board) > 200, "the leaderboard is nearly flat");
        touch.Tap("LeaderboardBack");
        Assert.True(Frames(window, () => Views.GetActiveView<LeaderboardView>(UILayer.FOREGROUND) is null && Views.IsReady()));

        Hub.PushRewardDisplay(new ItemEntry { ItemType = ItemEntryType.FEATURE_UNLOCK, ItemId = 1, Amount = 1 });
        Assert.True(Frames(window, () => TouchDriver.IsShown("RewardContinue") && Views.IsReady()));
        WindowShots.Settle(window, 90);
        var unlock = Shot(window, "feature-unlock");
        Assert.Equal(Hub.GetFeatureUnlockData(1)!.DisplayName, TouchDriver.Find("Description")!.GetComponent<Zephyrdune.Engine.UI.Text.Label>()!.Text);
        Assert.True(Distinct(unlock) > 200, "the feature unlock is nearly flat");
        touch.Tap("RewardContinue");
        Assert.True(Frames(window, () => !Hub.HasRewardDisplay() && Views.IsReady()));
    }

    private bool FillLeaderboards()
    {
        using var http = new HttpClient();
        return Task.Run(() => http.PostAsync(new Uri(Server!.BaseAddress, "dev/leaderboards/fill"), null)).GetAwaiter().GetResult().IsSuccessStatusCode;
    }
}
