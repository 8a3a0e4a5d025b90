using System.Globalization;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Game.Account;
using Zephyrdune.Game.Screens.Competition;
using Zephyrdune.Game.Tests.App;
using Zephyrdune.Game.Tests.Support;
using Zephyrdune.Game.UI.Views;
using Zephyrdune.LocalCloud.Game;

namespace Zephyrdune.Game.Tests.EndToEnd;

/// <summary>A player opens the Cups tab, joins a tournament through the server, plays one of its songs for stamina, finds
/// their score ranked among the other players on the podium, and receives the prize of their rank when the tournament ends.</summary>
public sealed class TournamentEndToEndTests : GameTest
{
    // The season end runs when the test says so (and on the inbox reads the server answers), not on a timer.
    public TournamentEndToEndTests() : base(o => o.TournamentEndCheckSeconds = 0)
    {
        CloudTime.SetNow(TournamentRoad.InSeason);
        TournamentRoad.PublishSongs(AssetsPath);
    }

    public override void Dispose()
    {
        Engine.Templates.Clear();
        base.Dispose();
    }

    private static string Text(SceneObject obj) => obj.GetComponent<Engine.UI.Text.Label>()!.Text;

    [Fact]
    public void Join_a_tournament_on_the_Cups_tab_play_its_song_see_the_score_ranked_on_the_podium_and_receive_the_prize_at_its_end()
    {
        var road = new NewcomerRoad(Host, Touch, c => Until(c, 60));
        var cups = new TournamentRoad(Host, Touch, c => Until(c, 60), () => Server!, () => string.Join(" | ", Lines.Lines.Where(l => l.Level >= Engine.LogLevel.Warning).Select(l => l.Message).TakeLast(8)));
        Launch();
        road.SignInAsGuest();
        var uid = AccountManager.Instance!.GetUserId(true);
        cups.OnServer(uid, p => p.AddToken(PlayerRecords.Coin, 800));
        cups.OtherPlayer("rival-high", "Ava Quill", 900_000_000);
        cups.OtherPlayer("rival-low", "Bo", 1);
        Assert.True(Until(() => Hub.coin == 800), "the coins did not arrive");

        var season = cups.OpenCups();
        Assert.Equal(0, season.GetNonJoinedIndex());
        Assert.Empty(season.joinedDisplayMap);
        Assert.True(Until(() => season.displayMap[0].playerCountText!.Text == "2"), "the player count did not show");
        // The third slot has not started: its card waits, and a tap on it opens nothing.
        Assert.False(season.displayMap[2].IsAvailable());
        // Each open tournament shows its own name, once, in the player's words.
        Assert.Equal(["Winter Sprint", "Neon Marathon", "Spring Sprint"], season.displayMap.Values.Select(c => c.nameText!.Text));

        var view = cups.OpenTournament(TournamentSeasonView.CardBindingPrefix + "0");
        Assert.False(view.hasJoined);
        Assert.True(TouchDriver.IsShown("Tournament_JoinButton"));
        Assert.All(view.songItems, row => Assert.True(row.isLocked));
        var stamina = Hub.stamina;

        // A locked row does nothing: no video unlocks the song list's song at its position.
        Touch.Tap(TournamentView.GetSongItemBindingName(TournamentRoad.Song));
        Assert.False(Hub.IsInTournamentPlay());

        // The server refuses a join it cannot charge: the refusal is no join, whatever the local balance said.
        cups.OnServer(uid, p => p.AddToken(PlayerRecords.Coin, -700));
        Assert.True(Until(() => Hub.coin == 100), "the server's balance did not arrive");
        Hub.coin = 800;
        Touch.Tap("Tournament_JoinButton");
        Assert.True(Until(() => !view.isJoining && Overlay<InfoView>() is not null && TouchDriver.IsShown("OkButton")), "no error for the refused join");
        Assert.False(view.hasJoined);
        Assert.True(TouchDriver.IsShown("Tournament_JoinButton"));
        Assert.DoesNotContain(TournamentRoad.Tournament, Hub.GetTournamentJoinedList() ?? []);
        Assert.True(Touch.TapWhenShown("OkButton"));
        cups.OnServer(uid, p => p.AddToken(PlayerRecords.Coin, 700));
        Assert.True(Until(() => Hub.coin == 800 && Overlay<InfoView>() is null && Views.IsReady()), "the coins did not come back");

        // A join made while the joined list is unknown still shows the tournament joined, and the list is read again.
        Hub.tournamentJoinedList = null;
        Touch.Tap("Tournament_JoinButton");
        Assert.True(Until(() => view.hasJoined && Hub.coin == 300 && !TouchDriver.IsShown("Tournament_JoinButton")), "the join did not go through");
        Assert.True(Until(() => Hub.GetTournamentJoinedList()?.Contains(TournamentRoad.Tournament) == true), "the joined list was not read again");
        Assert.All(view.songItems, row => Assert.False(row.isLocked));
        Assert.True(Until(() => Text(view.playerCountText!.SceneObject) == "3"), "the count did not follow the join");

        // The server times runs from the join: the song's length passes on its clock while this test plays it at once.
        CloudTime.Skip(TimeSpan.FromMinutes(15));
        var game = cups.PlaySong(TournamentView.GetSongItemBindingName(TournamentRoad.Song));
        Assert.Equal(stamina - 2, Hub.stamina);
        Assert.Equal(global::GameDifficulty.NORMAL, Hub.gameDifficulty);
        Assert.Equal("PaperSatellites", Hub.GetSelectedSongName());
        Assert.Equal(TournamentRoad.Song, Hub.GetTournamentCacheData()!.songIndex);
        road.Steer(game);
        var result = road.WaitForResult();
        Assert.False(result.errorText?.SceneObject.ActiveInHierarchy ?? false, "the result was not saved: " + result.errorText?.Text);

        // A replay short of stamina opens the top-up and spends nothing; with enough, the stamina goes as the run starts.
        var before = Hub.stamina;
        cups.OnServer(uid, p => p.SetStamina(1, CloudTime.GetUtcNow().ToUnixTimeSeconds()));
        Assert.True(Until(() => Hub.stamina == 1), "the server's stamina did not arrive");
        Assert.True(Touch.TapWhenShown("ReplayButton"));
        Assert.True(Until(() => TouchDriver.IsShown("GainStaminaPopupClose")), "no stamina top-up");
        Assert.Equal(1, Hub.stamina);
        Assert.True(Touch.TapWhenShown("GainStaminaPopupClose"));
        Assert.True(Until(() => !TouchDriver.IsShown("GainStaminaPopupClose") && Views.IsReady()), "the top-up did not close");
        Assert.True(Until(() => !result.IsLeaving), "the result screen stayed busy");
        // The song's length passes on the server first, so no stamina grows back between the check and the run.
        CloudTime.Skip(TimeSpan.FromMinutes(15));
        cups.OnServer(uid, p => p.SetStamina(before, CloudTime.GetUtcNow().ToUnixTimeSeconds()));
        Assert.True(Until(() => Hub.stamina == before), "the stamina did not come back");
        Assert.True(Touch.TapWhenShown("ReplayButton"));
        Assert.True(result.IsLeaving, $"the replay was not taken: step {result.step}, selected {result.SelectedSongEvent is not null}, stamina {Hub.stamina}");
        game = cups.PlaySong(null);
        Assert.Equal(before - 2, Hub.stamina);
        road.Steer(game);
        result = road.WaitForResult();

        // Home leads back to the tournament, whose rows and podium show the new score.
        Assert.True(Touch.TapWhenShown("HomeButton"));
        Assert.True(Until(() => Views.GetActiveView<TournamentView>(UILayer.FOREGROUND) is { data: not null } v && v.userScoreData is not null && Views.IsReady(), 60),
            "the tournament screen did not come back");
        view = Views.GetActiveView<TournamentView>(UILayer.FOREGROUND)!;
        Assert.False(Hub.IsInTournamentPlay());
        var score = view.GetUserScore(TournamentRoad.Song);
        Assert.True(score > 1, "no score: " + score);
        Assert.Equal(score, view.songItems[TournamentRoad.Song].GetDisplayScore());

        Touch.Tap(TournamentView.GetButtonBindingName(TabMode.LEADERBOARD));
        var board = view.tournamentLeaderboard!;
        Assert.True(Until(() => board.topRankingDisplays.Count == 3), "no podium");
        Assert.Equal(["Ava Quill", GameTexts.Get(LeaderboardItem.AnonymousKey), "Bo"], board.topRankingDisplays.Select(c => c.nameText!.Text));
        Assert.Equal(score.ToString(CultureInfo.InvariantCulture), board.topRankingDisplays[1].scoreText!.Text);
        // Ranks 2, 1, 3 from left to right.
        Assert.Equal(["2", "1", "3"], board.topRankingRoot!.Children.Select(c => c.SceneObject.GetComponent<TournamentRankingDisplay>()!.rankText!.Text));
        Assert.Equal(2, view.userRank);
        Assert.True(view.userCurrentPrizeDisplay!.SceneObject.ActiveSelf);
        Assert.Equal("#2 – #3", view.userCurrentPrizeDisplay.rankText!.Text);

        // The tournament ends on the server's clock: it ranks the scores, grants the tier's prize and sends its message.
        Assert.True(Touch.TapWhenShown("TournamentBack"));
        Assert.True(Touch.TapWhenShown("Tab_LIBRARY"));
        Assert.True(Until(() => Views.GetActiveView<Zephyrdune.Game.Screens.Menu.SongsView>(UILayer.FOREGROUND) is not null && Views.IsReady()), "no song list");
        var gems = Hub.gem;
        CloudTime.SetNow(DateTimeOffset.FromUnixTimeSeconds(1796083200 + 10368000 + 60));
        Assert.InRange(Server!.RunDueSeasonEnds(), 0, 1);
        TournamentEndRewardDisplay? end = null;
        Assert.True(Until(() => (end = EngineLoop.FindObjectOfType<TournamentEndRewardDisplay>()) is not null && TouchDriver.IsShown("RewardContinue") && Views.IsReady()),
            "the end reward did not show");
        Assert.Equal("Winter Sprint has ended!", end!.titleText!.Text);
        Assert.Equal("Rank #2", end.rankText!.Text);
        Assert.Equal("3", end.playerCountText!.Text);
        Assert.Equal(score.ToString(CultureInfo.InvariantCulture), end.userLeaderboardItem!.Score!.Text);
        Assert.Single(end.summaryItemRoot!.Children);
        Touch.Tap("RewardContinue");
        // Then the prize's own display, and the gems on the top bar.
        Assert.True(Until(() => EngineLoop.FindObjectOfType<TournamentEndRewardDisplay>() is null && TouchDriver.IsShown("RewardContinue")), "the prize did not follow");
        Assert.True(Touch.TapWhenShown("RewardContinue"));
        Assert.True(Until(() => !Hub.HasRewardDisplay() && Views.IsReady()), "the reward chain did not end");
        Assert.True(Until(() => Hub.gem == gems + 300), "the prize was not granted: " + Hub.gem);
    }
}
