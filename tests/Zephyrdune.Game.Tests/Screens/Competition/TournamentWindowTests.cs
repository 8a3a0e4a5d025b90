/*
 * Plays through the tournament screens in a real window by touch and samples the pictures it gets.
 * The test sets the cloud clock into the season, signs in as a guest, writes the joined set and
 * the scores on the server, then visits the season, an unjoined tournament, the joined one's
 * podium and an end reward. A stage waits for its condition with Frames, lets the screen settle,
 * takes a Shot and compares a pixel near a named control with a theme colour. The stages build on
 * each other, since a tap starts from the screen the stage before left open.
 */
using Newtonsoft.Json.Linq;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Engine.Tests.Hosting;
using Zephyrdune.Game.Account;
using Zephyrdune.Game.Screens.Competition;
using Zephyrdune.Game.Tests.App;
using Zephyrdune.Game.Tests.EndToEnd;
using Zephyrdune.Game.Tests.Support;
using Zephyrdune.Game.UI.Theme;
using Zephyrdune.Game.UI.Views;
using Zephyrdune.LocalCloud.Game;
using static Zephyrdune.Game.Tests.Support.WindowShots;

namespace Zephyrdune.Game.Tests.Screens.Competition;

/// <summary>The season screen, a tournament, its podium and a tournament's end reward in the real window, checked for the
/// theme's colours where they should show. Set ZEPHYRDUNE_SCREENSHOTS to a folder to keep the PNGs.</summary>
public sealed class TournamentWindowTests(TestDisplay display) : GameTest(o => o.TournamentEndCheckSeconds = 0), IClassFixture<TestDisplay>
{
    public TestDisplay Display { get; } = display;

    [WindowFact]
    public void The_season_a_tournament_its_podium_and_an_end_reward_show_in_the_theme()
    {
        // The clock is set before the launch, so the season is already running when the game first
        // asks for it.
        CloudTime.SetNow(TournamentRoad.InSeason);
        using var window = LaunchInWindow(out var player);
        var touch = player.Touch;
        var cups = new TournamentRoad(window, touch, c => Frames(window, c), () => Server!);
        player.SignInAsGuest();
        // Waits for the song screen, the user's data, the tournament tab and the end of view
        // changes, since a tap sent earlier could miss its target.
        Assert.True(Frames(window, () => Views.GetActiveView<Zephyrdune.Game.Screens.Menu.SongsView>(UILayer.FOREGROUND) is not null && Hub.IsUserReady()
            && TouchDriver.IsShown("Tab_TOURNAMENT") && Views.IsReady()));
        var uid = AccountManager.Instance!.GetUserId(true);
        // The player joined the first tournament and has played; two others have too.
        cups.OnServer(uid, p =>
        {
            // The key ends in the season id 1 and the set holds season indexes, so adding 0 joins
            // the first tournament.
            var joined = p.GetSet(PlayerRecords.TournamentJoined + "/1");
            joined.Add(0);
            p.SetSet(PlayerRecords.TournamentJoined + "/1", joined);
            p.AddToken(PlayerRecords.Gem, 120);
        });
        // The player's 655,000 lies between 812,400 and 402,150, which makes rank 2. The five
        // players added below run from 300,000 down to 220,000 and bring the total to eight.
        cups.OtherPlayer("rival-high", "Ava Quill", 812_400);
        cups.OtherPlayer(uid, "", 655_000);
        cups.OtherPlayer("rival-low", "Bo", 402_150);
        for (var i = 0; i < 5; i++)
            cups.OtherPlayer("rival-" + i, "Player " + (i + 4), 300_000 - i * 20_000);
        Settle(window, 40);

        touch.Tap("Tab_TOURNAMENT");
        // Waiting for the rank text "2" makes sure that the player's score has been read back, not
        // merely that the joined card exists.
        Assert.True(Frames(window, () => Views.GetActiveView<TournamentSeasonView>(UILayer.FOREGROUND) is { } v && v.IsIdle() && v.joinedDisplayMap.Count == 1
            && v.joinedDisplayMap[0].playerRankText!.Text == "2" && Views.IsReady() && Zephyrdune.Game.Screens.Menu.BottomBarView.Instance!.IsIdle()));
        Settle(window, 40);
        var season = Shot(window, "tournament-season");
        var card = TouchDriver.CentreOf(TournamentSeasonView.CardBindingPrefix + "1");
        AssertNear(Palette.Surface, season.GetPixel((int)card.X, (int)card.Y - 70));
        // A picture of a few plain areas could still pass the single pixel check, so the shot must
        // also hold more than 200 distinct values.
        Assert.True(Distinct(season) > 200, "the season screen is nearly flat");

        touch.Tap(TournamentSeasonView.CardBindingPrefix + "1");
        Assert.True(Frames(window, () => Views.GetActiveView<TournamentView>(UILayer.FOREGROUND) is { data: not null } && Views.IsReady()));
        Settle(window, 60);
        var open = Shot(window, "tournament");
        var join = TouchDriver.CentreOf("Tournament_JoinButton");
        // The sample lies 150 pixels left of the button's centre, where its Primary fill should
        // show.
        AssertNear(Palette.Primary, open.GetPixel((int)join.X - 150, (int)join.Y));
        Assert.True(Distinct(open) > 200, "the tournament screen is nearly flat");
        // An endless song's tag keeps clear of the row's stars, name and best score, in English and in the longer German.
        foreach (var language in (string[])["EN", "DE"])
        {
            // Changing the language changes the texts, so the rectangles are measured only after
            // the layout has settled again.
            Hub.LoadLanguage(language);
            Settle(window, 10);
            Shot(window, "tournament-" + language);
            foreach (var row in Views.GetActiveView<TournamentView>(UILayer.FOREGROUND)!.songItems.Where(r => r.endlessIndicatorObject is { ActiveInHierarchy: true }))
            {
                var face = row.Transform.Find("Face")!;
                var tag = ((RectTransform)row.endlessIndicatorObject!.Transform).GetScreenRect();
                foreach (var part in (string[])["Stars", "Name", "BestIcon", "BestScore"])
                {
                    var other = ((RectTransform)face.Find(part)!).GetScreenRect();
                    // Two rectangles overlap when they do so on both axes, with one pixel of
                    // tolerance. If the tag ends at 100 and a part starts at 99.5, then 99.5 + 1
                    // is not below 100 and they count as clear.
                    var overlaps = tag.X + 1 < other.X + other.Width && other.X + 1 < tag.X + tag.Width
                        && tag.Y + 1 < other.Y + other.Height && other.Y + 1 < tag.Y + tag.Height;
                    Assert.False(overlaps, $"{language}: the Endless tag {tag} overlaps the row's {part} {other}");
                }
            }
        }
        // The loop ends in German, so English is put back for the remaining stages.
        Hub.LoadLanguage("EN");
        touch.Tap("TournamentBack");
        Assert.True(Frames(window, () => Views.GetActiveView<TournamentSeasonView>(UILayer.FOREGROUND) is { } back && back.IsIdle() && Views.IsReady()));
        Settle(window, 10);

        touch.Tap(TournamentSeasonView.JoinedCardBindingPrefix + "0");
        // The podium is built from the top scores, so they must be there before the leaderboard
        // tab is opened.
        Assert.True(Frames(window, () => Views.GetActiveView<TournamentView>(UILayer.FOREGROUND) is { topScoresData: not null } && Views.IsReady()));
        touch.Tap(TournamentView.GetButtonBindingName(TabMode.LEADERBOARD));
        var view = Views.GetActiveView<TournamentView>(UILayer.FOREGROUND)!;
        Assert.True(Frames(window, () => view.tournamentLeaderboard!.topRankingDisplays.Count == 3));
        Settle(window, 90);
        var podium = Shot(window, "tournament-podium");
        var first = TouchDriver.CentreOf("PodiumRank_1");
        Assert.True(Distinct(podium) > 200, "the podium is nearly flat");
        AssertNear(Palette.Surface, podium.GetPixel((int)first.X, (int)first.Y + 40));
        touch.Tap("TournamentBack");
        Assert.True(Frames(window, () => Views.GetActiveView<TournamentSeasonView>(UILayer.FOREGROUND) is not null && Views.IsReady()));
        touch.Tap("Tab_LIBRARY");
        Assert.True(Frames(window, () => Views.GetActiveView<Zephyrdune.Game.Screens.Menu.SongsView>(UILayer.FOREGROUND) is not null && Views.IsReady()));

        // The message goes straight to the Hub, so no tournament has to end. Its rank 2, 655000
        // points and 8 players agree with the scores written above.
        Hub.ProcessTournamentReward(JObject.Parse("""{"type":"tournament_reward","id":1,"seasonIndex":0,"rank":2,"score":655000,"userCount":8,"items":[{"ItemType":"GEM","Amount":300}]}"""));
        Assert.True(Frames(window, () => EngineLoop.FindObjectOfType<TournamentEndRewardDisplay>() is not null && TouchDriver.IsShown("RewardContinue") && Views.IsReady()));
        Settle(window, 90);
        var end = Shot(window, "tournament-end-reward");
        var go = TouchDriver.CentreOf("RewardContinue");
        AssertNear(Palette.Primary, end.GetPixel((int)go.X - 150, (int)go.Y));
        Assert.True(Distinct(end) > 200, "the end reward is nearly flat");
    }
}
