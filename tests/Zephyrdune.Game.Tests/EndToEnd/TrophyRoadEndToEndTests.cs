/*
 * Follows one guest from a first song to a claimed trophy-road reward and on to the song's
 * leaderboard, against a local server. The stages build on each other: the run's stars open step
 * 0, the claim changes the coin balance, and the run's best score is the player's own leaderboard
 * row later. If the run earns too few stars, the cloud is restarted with the player listed as a
 * debug user and the rest is granted through it. Results are checked both in the hub's state and
 * in what the screens show.
 */
using Microsoft.Extensions.DependencyInjection;
using Zephyrdune.Engine.UI;
using Zephyrdune.Engine.UI.Text;
using Zephyrdune.Game.Account;
using Zephyrdune.Game.Screens.Competition;
using Zephyrdune.Game.Tests.App;
using Zephyrdune.Game.Tests.Support;
using Zephyrdune.Game.UI.Views;
using Zephyrdune.LocalCloud.Providers;

namespace Zephyrdune.Game.Tests.EndToEnd;

/// <summary>A player plays a song, reaches the first trophy-road step, claims it on the Road tab, sees the reward and the top
/// bar, finds it still claimed after a restart, and reads the song's leaderboard with other players' photos and their own row.</summary>
public sealed class TrophyRoadEndToEndTests : GameTest
{
    /// <summary>
    /// Static because the lambda handed to the base constructor cannot read instance members. The
    /// lambda reads the field when it runs, so a value set before StartCloud reaches the newly
    /// started server.
    /// </summary>
    private static string _debugUids = "";

    public TrophyRoadEndToEndTests() : base(o => o.DebugUids = _debugUids, services => services.Configure<ProviderOptions>(options =>
    {
        // The names given here are the ones the leaderboard rows are checked for at the end of the
        // test.
        options.TestIdentities.Add(new TestIdentityOptions { Id = "ava", Name = "Ava Quill", Password = "ava-secret" });
        options.TestIdentities.Add(new TestIdentityOptions { Id = "bo", Name = "Bo", Password = "bo-secret" });
    }))
    {
    }

    public override void Dispose()
    {
        Engine.Templates.Clear();
        base.Dispose();
    }

    // The development route, as a developer's tool would call it.
    private bool FillLeaderboards()
    {
        using var http = new HttpClient();
        // Posts from a pool thread and blocks until the answer is in, so the boards are filled
        // before the test goes on. Returns false for a status outside the 2xx range; a failed
        // connection throws.
        return Task.Run(() => http.PostAsync(new Uri(Server!.BaseAddress, "dev/leaderboards/fill"), null)).GetAwaiter().GetResult().IsSuccessStatusCode;
    }

    private string Describe() => Views.GetActiveView<LeaderboardView>(UILayer.FOREGROUND) is { } lb
        ? $"loading {lb.loadingCount}, error {lb.errorObject?.ActiveSelf}, song {lb.selectedSongID} {lb.songLeaderboard?.songName?.Text}, rows "
            + string.Join(",", lb.songLeaderboard!.items.Where(r => r.SceneObject.ActiveSelf).Select(r => r.Name!.Text))
        : "no view: " + Views.GetActiveView(UILayer.FOREGROUND)?.GetType().Name;

    /// <summary>
    /// Reads a label under a named element. A missing element or child throws instead of returning
    /// empty text, so call it once the screen is up.
    /// </summary>
    private static string Text(string name, string child) => TouchDriver.Find(name)!.Transform.Find(child)!.SceneObject.GetComponent<Label>()!.Text;

    [Fact]
    public void Play_to_the_first_step_claim_it_on_the_road_see_it_kept_after_a_restart_and_read_the_songs_leaderboard_with_photos()
    {
        var road = new NewcomerRoad(Host, Touch, c => Until(c, 60));
        Launch();
        road.SignInAsGuest();
        var uid = AccountManager.Instance!.GetUserId(true);
        road.Steer(road.TapSong());
        road.WaitForResult();
        road.GoHome();
        var played = Hub.star;
        Assert.True(played > 0, "the run earned no star");

        // Stars the first step needs beyond the run's come from another song through the server's debug list.
        var needed = Hub.GetTrophyRoadStarAmount(0);
        // Tops up just the difference: with 5 stars needed and 3 earned, 2 are added. When the run
        // already earned enough, the cloud is not restarted.
        if (played < needed)
        {
            // The uid has to be set before the cloud starts again, since the server takes its
            // debug list from its options at start.
            _debugUids = uid;
            StopCloud();
            StartCloud();
            var set = Hub.DebugSetSongStar("SKYVAULT_Saltlight", needed - played);
            // A failed task also counts as completed, so the star total is what proves success;
            // the task's exception goes into the message.
            Assert.True(Until(() => set.IsCompleted && Hub.star >= needed), "the stars did not arrive: " + set.Exception?.Message);
            // Reset because a static value would otherwise carry this uid into servers started
            // later.
            _debugUids = "";
        }
        // Taken after the run and any top-up, right before the claim, so the later difference of
        // 100 comes from the claim alone.
        var coins = Hub.coin;

        Assert.True(Touch.TapWhenShown("Tab_TROPHY_ROAD"));
        // Waits for the claimed ids to be loaded and the layout delay to reach 0, because the step
        // items are read right after.
        Assert.True(Until(() => Views.GetActiveView<TrophyRoadView>(UILayer.FOREGROUND) is { claimedIds: not null, buildLayoutDelay: 0 } && Views.IsReady()),
            "the trophy road did not open");
        var view = Views.GetActiveView<TrophyRoadView>(UILayer.FOREGROUND)!;
        Assert.True(view.trophyRoadStepMap[0].items[0].isAvailable);
        Assert.False(view.trophyRoadStepMap[1].items[0].isAvailable);

        // Two quick taps send one claim.
        Touch.Tap("TrophyRoadItem_0_coin");
        // Sent with no wait in between. A second claim would show up below as a balance other than
        // coins + 100 or a claimed list other than [0].
        Touch.Tap("TrophyRoadItem_0_coin");
        Assert.True(Touch.TapWhenShown("RewardContinue"), "the reward did not show");
        Assert.True(Until(() => !Hub.HasRewardDisplay() && !TouchDriver.IsShown("RewardContinue") && Views.IsReady()), "the reward chain did not end");
        // The hub's balance is compared first, then the label, as the top bar may catch up some
        // frames later.
        Assert.True(Until(() => Hub.coin == coins + 100 && Text("CoinBalance", "Value") == (coins + 100).ToString(System.Globalization.CultureInfo.InvariantCulture)),
            "the top bar did not show the coins");
        Assert.True(view.trophyRoadStepMap[0].items[0].hasClaimed);
        Assert.Equal([0], Hub.GetTrophyRoadClaimedItemList());

        // After a restart the step is still claimed, read from the server.
        Relaunch();
        road = new NewcomerRoad(Host, Touch, c => Until(c, 60));
        WaitForHome();
        Assert.True(Touch.TapWhenShown("Tab_TROPHY_ROAD"));
        // The count check guards the lookup of step 0 while the map is still empty after the
        // restart.
        Assert.True(Until(() => Views.GetActiveView<TrophyRoadView>(UILayer.FOREGROUND) is { claimedIds: not null } v
            && v.trophyRoadStepMap.Count > 0 && v.trophyRoadStepMap[0].items[0].hasClaimed), "the claim was not kept");
        Assert.Equal(coins + 100, Hub.coin);

        // Other players fill the leaderboards; the song list's leaderboard button shows them with photos.
        Assert.True(FillLeaderboards());
        Assert.True(Touch.TapWhenShown("Tab_LIBRARY"));
        Assert.True(Touch.TapWhenShown("LeaderboardButton"), "no leaderboard button");
        // Three rows are expected: the two test identities and the player. Inactive rows stay in
        // the list, hence the filter on ActiveSelf here and below.
        Assert.True(Until(() => Views.GetActiveView<LeaderboardView>(UILayer.FOREGROUND) is { loadingCount: 0 } lb && Views.IsReady()
            && lb.songLeaderboard!.items.Count(r => r.SceneObject.ActiveSelf) == 3), "the leaderboard did not fill: " + Describe());
        var board = Views.GetActiveView<LeaderboardView>(UILayer.FOREGROUND)!.songLeaderboard!;
        var rows = board.items.Where(r => r.SceneObject.ActiveSelf).ToList();
        Assert.Contains(rows, r => r.Name!.Text == "Ava Quill" && !r.IsPlayer);
        Assert.Contains(rows, r => r.Name!.Text == "Bo" && !r.IsPlayer);
        // Fails on no own row as well as on two, so the player must be listed exactly once.
        var own = Assert.Single(rows, r => r.IsPlayer);
        Assert.Equal(Hub.GetBestScore("SKYVAULT_" + NewcomerRoad.Song).ToString(System.Globalization.CultureInfo.InvariantCulture), own.Score!.Text);
        // Photos arrive after the rows, so this polls until each other player's sprite is set and
        // is a different object from the shared default avatar. The player's own row is left out.
        Assert.True(Until(() => rows.Where(r => !r.IsPlayer).All(r => r.Avatar!.Sprite is { } s && !ReferenceEquals(s, AvatarManager.Instance.defaultAvatar))),
            "the photos did not arrive");
    }
}
