/*
 * Runs the tournament tutorials end to end against a local server, as one long test whose stages
 * depend on each other. A guest account gets the trophy-road tutorial marked done and the game
 * relaunched, then coins and the feature unlock are written on the server. From there each stage
 * has the same shape: check where the hand points, tap there, and wait until the hub reports that
 * stage's script as triggered. TournamentRoad supplies the server changes and the song start,
 * NewcomerRoad steers the run, and State describes the scripts and screens when a wait runs out.
 */
using Zephyrdune.Engine;
using Zephyrdune.Game.Account;
using Zephyrdune.Game.Gameplay.Result;
using Zephyrdune.Game.Screens.Competition;
using Zephyrdune.Game.Screens.Menu;
using Zephyrdune.Game.Tests.App;
using Zephyrdune.Game.Tests.Support;
using Zephyrdune.Game.UI.Scripts;
using Zephyrdune.Game.UI.Views;
using Zephyrdune.LocalCloud.Game;
using SkyGame = Zephyrdune.Game.Gameplay.Skyvault.Game;

namespace Zephyrdune.Game.Tests.EndToEnd;

/// <summary>Once tournaments open, the tournament tutorials walk a player through the Cups tab, a tournament's card, the
/// join, a song and the leaderboard, each step pointed at by the hand.</summary>
public sealed class TournamentTutorialTests : GameTest
{
    public TournamentTutorialTests() : base(o => o.TournamentEndCheckSeconds = 0)
    {
        // The server's clock is set before the game launches, ten days after the season's start,
        // so the first tournament can be joined. The season-end check interval of 0 keeps the
        // tournament from being closed on a timer during the test.
        CloudTime.SetNow(TournamentRoad.InSeason);
        TournamentRoad.PublishSongs(AssetsPath);
    }

    protected override bool Tutorials => true;

    public override void Dispose()
    {
        Engine.Templates.Clear();
        base.Dispose();
    }

    /// <summary>
    /// Read from the hub on each use instead of being kept, because the test relaunches the game
    /// and must see the processor of the current run.
    /// </summary>
    private GameScriptProcessor Scripts => (GameScriptProcessor)Hub.gameScriptProcessor!;

    /// <summary>
    /// Builds the text for failed waits. It is an ordinary argument, so it is evaluated after each
    /// wait even when the wait succeeded; the null-conditional reads let it work with no view, mask
    /// or loading screen present.
    /// </summary>
    private string State() =>
        $"scripts [{string.Join(",", Scripts.scriptStack.Select(s => s.name))}] top {Views.GetActiveView(UILayer.FOREGROUND)?.GetType().Name} mask [{string.Join(",", Views.GetActiveView<TutorialMaskPanel>(UILayer.OVERLAY_2)?.cutoutItems.Keys.ToList() ?? [])}] hand {LoadingScreen.Instance?.IsTutorialHandVisible} view {Views.FindActiveView<ITournamentTutorialView>(UILayer.FOREGROUND)?.CanJoinAndPlay()} coin {Hub.coin} enter {Hub.HasGameScriptTriggered("TutorialTournamentEnter")} play {Hub.HasGameScriptTriggered("TutorialTournamentPlay")} dropped [{string.Join(",", Scripts.droppedTriggerChecks.Select(d => d.Name))}] feature {Hub.IsFeatureUnlocked("Tournament")} idle {Scripts.IsIdle} known {Scripts.triggers.Count} log {string.Join(" | ", Lines.Lines.Where(l => l.Message.Contains("cript", StringComparison.Ordinal) || l.Level == Engine.LogLevel.Error).Select(l => l.Message).TakeLast(6))}";

    // A row's point is the middle of its top edge: the hand may point right at the edge.
    private static Engine.Rect Inflated(Engine.Rect r) => new(r.X - 2, r.Y - 2, r.Width + 4, r.Height + 4);

    // The hand shows and points at the named element.
    private void AssertPointsAt(string binding)
    {
        // Looks the element up again on each poll, so a screen still opening or being rebuilt
        // counts as not yet pointed at. The hand must be both flagged visible and active in the
        // hierarchy, and its screen position must lie in the element's rectangle grown by 2 on
        // each side: one from x 100 to 150 accepts 98 to 152.
        Assert.True(Until(() => LoadingScreen.Instance!.IsTutorialHandVisible && LoadingScreen.Instance.tutorialHand!.SceneObject.ActiveInHierarchy && Hub.GetBindingItem(binding) is { } item
            && Inflated(((Engine.UI.RectTransform)item.Transform).GetScreenRect()).Contains(Views.GetScreenPosition(LoadingScreen.Instance.tutorialHand!))),
            "the hand does not point at " + binding + ": " + State());
    }

    [Fact]
    public void The_tournament_tutorials_lead_the_player_into_a_tournament_through_a_song_and_to_the_leaderboard()
    {
        var road = new NewcomerRoad(Host, Touch, c => Until(c, 60));
        var cups = new TournamentRoad(Host, Touch, c => Until(c, 60), () => Server!);
        Launch();
        Assert.True(Until(() => TouchDriver.IsShown("GuestButton")), "no login screen");
        Touch.Tap("GuestButton");
        // The newcomer's run and road tutorial are another story: marked done, and the game started again.
        Assert.True(Until(() => Hub.gameScriptProcessor is GameScriptProcessor { triggers.Count: > 0 } && EngineLoop.FindObjectOfType<SkyGame>() is not null, 60));
        // The trigger's id comes from data loaded at runtime, which is why the wait above needs a
        // non-empty trigger list. Saving must come before the relaunch, so that the next start
        // finds this tutorial already done.
        Scripts.SaveGameScriptTrigger(Hub.GetGameScriptTriggerData("TutorialTrophyRoad")!.GameScriptTriggerId);
        Relaunch();
        WaitForHome();
        var uid = AccountManager.Instance!.GetUserId(true);
        // Precondition for the stages below: the first tournament tutorial must not have run yet,
        // or the later wait for its trigger would prove nothing.
        Assert.False(Hub.HasGameScriptTriggered("TutorialTournament"));

        // Tournaments open (as a trophy-road step would open them) and the player has the entry's coins.
        cups.OnServer(uid, p =>
        {
            // Both changes happen in one server transaction. 600 coins cover the 500 for joining,
            // and entry 1 of the feature set is what the client then reports as the Tournament
            // feature.
            p.AddToken(PlayerRecords.Coin, 600);
            p.AddToSet(PlayerRecords.FeatureUnlocks, 1);
        });
        Assert.True(Until(() => Hub.coin == 600 && Hub.IsFeatureUnlocked("Tournament")), "tournaments did not open");

        AssertPointsAt("BottomBar_TOURNAMENT");
        Touch.Tap("Tab_TOURNAMENT");
        Assert.True(Until(() => Hub.HasGameScriptTriggered("TutorialTournament")), "the Cups tab did not end the first tutorial: " + State());

        AssertPointsAt(TournamentSeasonView.CardBindingPrefix + "0");
        // The newcomer wanders off to the songs first: the bubble and hand stay with the Cups screen, and come back with it.
        Touch.Tap("Tab_LIBRARY");
        Assert.True(Until(() => Views.GetActiveView(UILayer.FOREGROUND) is SongsView && BottomBarView.Instance!.IsIdle()), "the Songs tab did not open: " + State());
        // One more frame after the tab change lets the hand and bubble follow their screen before
        // they are checked as hidden.
        Host.RunFrame();
        Assert.False(LoadingScreen.Instance!.tutorialHand!.SceneObject.ActiveInHierarchy, "the hand followed the player to the songs");
        Assert.False(LoadingScreen.Instance.tutorialDialogue!.SceneObject.ActiveInHierarchy, "the bubble followed the player to the songs");
        Touch.Tap("Tab_TOURNAMENT");
        Assert.True(Until(() => LoadingScreen.Instance.tutorialDialogue is { SceneObject.ActiveInHierarchy: true }), "the bubble did not come back with the Cups: " + State());
        AssertPointsAt(TournamentSeasonView.CardBindingPrefix + "0");
        // The hand can already point at the card while the bottom bar is still moving between
        // tabs, so the tap waits for the bar to be idle too.
        Assert.True(Until(() => TouchDriver.IsShown(TournamentSeasonView.CardBindingPrefix + "0") && BottomBarView.Instance!.IsIdle()), "the card is not there to tap: " + State());
        Touch.Tap(TournamentSeasonView.CardBindingPrefix + "0");
        Assert.True(Until(() => Hub.HasGameScriptTriggered("TutorialTournamentEnter")), "the card did not end the enter tutorial: " + State());

        AssertPointsAt("Tournament_JoinButton");
        var view = Views.GetActiveView<TournamentView>(UILayer.FOREGROUND)!;
        // Under the mask only the join button takes taps.
        Touch.Tap(TournamentView.GetButtonBindingName(TabMode.LEADERBOARD));
        // Gives a tap that got through the mask time to switch the tab; checking at once could
        // pass merely because nothing had been processed.
        Host.RunFrames(5);
        Assert.Equal(TabMode.SONG, view.tabMode);
        Touch.Tap("Tournament_JoinButton");
        Assert.True(Until(() => view.hasJoined), "the join did not go through: " + State());
        AssertPointsAt(TournamentView.GetSongItemBindingName(0));
        Assert.False(view.CanJoinAndPlay());

        // Moves the server's clock 15 minutes past the join, so the song's length has passed there
        // although the test plays it at once.
        CloudTime.Skip(TimeSpan.FromMinutes(15));
        var game = cups.PlaySong(TournamentView.GetSongItemBindingName(0));
        Assert.True(Until(() => Hub.HasGameScriptTriggered("TutorialTournamentPlay")), "playing did not end the play tutorial: " + State());
        // Row 0 of this tournament is played at HARD, which shows that the difficulty comes from
        // the tapped row.
        Assert.Equal(global::GameDifficulty.HARD, Hub.gameDifficulty);
        road.Steer(game);
        road.WaitForResult();
        Assert.True(Touch.TapWhenShown("HomeButton"));

        // Back on the tournament: the hand shows the leaderboard, then where the player stands.
        AssertPointsAt(TournamentView.GetButtonBindingName(TabMode.LEADERBOARD));
        // Fetched again because the player left this screen for the song, and the earlier
        // reference need not be the view now in front.
        view = Views.GetActiveView<TournamentView>(UILayer.FOREGROUND)!;
        Touch.Tap(TournamentView.GetButtonBindingName(TabMode.LEADERBOARD));
        // Compares with the text bound to the key, not a literal, so the check does not depend on
        // the wording.
        Assert.True(Until(() => view.tabMode == TabMode.LEADERBOARD && LoadingScreen.Instance!.tutorialDialogue?.text?.Text == Hub.GetBindingValue("/s.TUTORIAL_TOURNAMENT_RANK")),
            "the rank was not explained: " + State());
        // No other players were added on the server, so the podium holds one entry, the player's
        // own.
        Assert.True(Until(() => view.tournamentLeaderboard!.topRankingDisplays.Count == 1), "the player's score is not on the podium");
        // A tap in the middle of the screen, on no named element, dismisses the rank explanation.
        // The mask panel lives on OVERLAY_2, so an empty layer means it is gone as well.
        Touch.TapAt(new System.Numerics.Vector2(Screen.Width / 2f, Screen.Height / 2f));
        Assert.True(Until(() => Hub.HasGameScriptTriggered("TutorialTournamentResult") && Views.IsLayerEmpty(UILayer.OVERLAY_2)), "the last tutorial did not end: " + State());
        Assert.Null(ResultView.Instance);
    }
}
