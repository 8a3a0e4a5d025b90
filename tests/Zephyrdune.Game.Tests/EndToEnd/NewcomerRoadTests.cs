using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Game.App;
using Zephyrdune.Game.Gameplay.Result;
using Zephyrdune.Game.Screens.Competition;
using Zephyrdune.Game.Screens.Menu;
using Zephyrdune.Game.Tests.App;
using Zephyrdune.Game.Tests.Support;
using Zephyrdune.Game.UI.EventHub;
using Zephyrdune.Game.UI.Scripts;
using Zephyrdune.Game.UI.Views;
using SkyGame = Zephyrdune.Game.Gameplay.Skyvault.Game;

namespace Zephyrdune.Game.Tests.EndToEnd;

/// <summary>A newcomer on a fresh data folder and a fresh account: the tutorial run with its pointing hand, played well or lost
/// at once, then the trophy-road tutorial's mask and dialogue leading the taps to the trophy-road tab and the claim of the
/// road's first step.</summary>
public sealed class NewcomerRoadTests : GameTest
{
    protected override bool Tutorials => true;

    protected override bool FreshAccountClocks => true;

    // Waits count game-clock frames at the headless host's fixed step; the bound is generous, a loaded machine only takes longer.
    private const int GameMinute = 60 * 60;

    private bool Frames(Func<bool> condition, int frames = 3 * GameMinute)
    {
        for (var i = 0; i < frames; i++)
        {
            if (condition())
                return true;
            Host.RunFrame();
            // The in-process cloud answers on other threads.
            Thread.Sleep(1);
        }
        return condition();
    }

    private TouchDriver Finger => new(Host, c => Frames(c));

    public override void Dispose()
    {
        Engine.Templates.Clear();
        base.Dispose();
    }

    private const string TrophyRoadScript = "Scripts/Tutorial/TrophyRoad";

    /// <summary>The window rectangle of the interface object registered for the tutorials under that name.</summary>
    private static Rect ScreenRectOf(string bindingName) => ((RectTransform)GameApplication.Instance!.GetBindingItem(bindingName)!.Transform).GetScreenRect();

    private static bool HandPointsInto(string bindingName) =>
        ScreenRectOf(bindingName).Contains(UIManager.Instance!.GetScreenPosition(LoadingScreen.Instance!.tutorialHand!));

    private TutorialMaskPanel? Mask => Views.GetActiveView<TutorialMaskPanel>(UILayer.OVERLAY_2);

    private string Dialogue => LoadingScreen.Instance!.tutorialDialogue?.text?.Text ?? "";

    /// <summary>From the login screen through the tutorial run (steered under every tile, or lost at the first with the free
    /// revive declined), home, the trophy-road tab and the first step's claim, with what the tutorial shows and holds checked at
    /// each step; ends once the claim's reward has been seen. <paramref name="dawdle"/>, when given, runs at each of the
    /// tutorial's three waits for the player; <paramref name="failClaim"/> just before the claim's tap; with
    /// <paramref name="serverDownAtTheRoad"/> the cloud is away as the road opens, so its claimed steps cannot be read until
    /// the player retries.</summary>
    private void PlayTheTutorialsToTheFirstClaim(bool loseTheRun = false, Action? dawdle = null, Action? failClaim = null, bool serverDownAtTheRoad = false)
    {
        var touch = Finger;
        var road = new NewcomerRoad(Host, touch, c => Frames(c));
        Assert.True(Frames(() => TouchDriver.IsShown("GuestButton")), "The login screen did not offer the guest button.");
        touch.Tap("GuestButton");

        // No song list first: the tutorial run waits for its first touch with the pointing hand showing.
        SkyGame? game = null;
        Assert.True(Frames(() => (game = EngineLoop.FindObjectOfType<SkyGame>()) is { state: SkyGame.STATE.TAP_TO_PLAY } && TouchDriver.IsShown("TapToPlay")),
            $"The tutorial run did not start: {Hub.gameMode} fresh {Hub.IsFreshStart} top {Views.GetActiveView(UILayer.FOREGROUND)} {EngineLoop.FindObjectOfType<SkyGame>()?.state} {string.Join(" | ", Errors)}");
        Assert.True(Hub.IsFreshStart);
        Host.RunFrames(30);
        Assert.True(game!.tutorialPath!.handDisplay!.SceneObject.ActiveInHierarchy, "The pointing hand does not show.");
        if (loseTheRun)
            LoseAtTheFirstTile(game, touch);
        else
            road.Steer(game);
        Assert.False(game.tutorialPath.handDisplay.SceneObject.ActiveInHierarchy);

        // The result is kept (the run counts as completed with a star however it went), then moves on by itself and the
        // trophy-road tutorial takes over at home.
        Assert.True(Frames(() => Hub.lastSongSubmission is { State: not SongResultSubmission.Status.Pending }), "The tutorial run's result got no answer.");
        Assert.True(Hub.lastSongSubmission is { State: SongResultSubmission.Status.Kept, Tutorial: true },
            $"The tutorial run's result was not kept: {Hub.lastSongSubmission!.Error} {Hub.lastSongSubmission.RefusalCode}");
        Assert.True(Frames(() => ResultView.Instance is null && Mask is not null && LoadingScreen.Instance!.tutorialDialogue is not null),
            "The trophy-road tutorial did not start at home.");
        Assert.Equal(Hub.GetBindingValue("/s.TUTORIAL_WELCOME_HOME"), Dialogue);
        Assert.False(Hub.HasGameScriptTriggered("TutorialTrophyRoad"));
        Assert.True(Hub.star >= 1, "The tutorial run earned no star.");
        dawdle?.Invoke();
        Assert.Equal(Hub.GetBindingValue("/s.TUTORIAL_WELCOME_HOME"), Dialogue);

        // A tap anywhere goes on; then only the trophy-road tab takes taps.
        touch.TapAt(new System.Numerics.Vector2(Screen.Width / 2f, Screen.Height / 2f));
        Assert.True(Frames(() => LoadingScreen.Instance!.IsTutorialHandVisible && Mask!.cutoutItems.ContainsKey("BottomBar_TROPHY_ROAD")),
            "The hand did not point at the tab.");
        Assert.Equal(Hub.GetBindingValue("/s.TUTORIAL_TROPHY_ROAD_OPEN"), Dialogue);
        Assert.True(HandPointsInto("BottomBar_TROPHY_ROAD"), "The hand does not point at the trophy-road tab.");
        dawdle?.Invoke();
        Assert.True(LoadingScreen.Instance!.IsTutorialHandVisible && HandPointsInto("BottomBar_TROPHY_ROAD"), "The hand left the tab during the wait.");
        var bar = BottomBarView.Instance!;
        touch.Tap("Tab_SHOP");
        Host.RunFrames(10);
        Assert.Equal(BottomBarView.ButtonStatus.LIBRARY, bar.GetButtonStatus());
        Assert.NotNull(Mask);

        if (serverDownAtTheRoad)
        {
            StopCloud();
            Hub.trophyRoadClaimedItemList = null;
        }
        touch.Tap("Tab_TROPHY_ROAD");
        Assert.True(Frames(() => bar.GetButtonStatus() == BottomBarView.ButtonStatus.TROPHY_ROAD && Views.GetActiveView(UILayer.FOREGROUND) is TrophyRoadView),
            "The tab's tap did not open the trophy road.");
        if (serverDownAtTheRoad)
        {
            // The screen says the steps could not be read, with its retry in a hole of its own; an error popup, when one
            // comes, is read and closed over the mask first.
            var view0 = Views.GetActiveView<TrophyRoadView>(UILayer.FOREGROUND)!;
            Assert.True(Frames(() =>
            {
                if (TouchDriver.IsShown("OkButton") && Mask is { IsStandingAside: true })
                    touch.Tap("OkButton");
                return view0.claimedListErrorObject!.ActiveInHierarchy && Views.IsLayerEmpty(UILayer.OVERLAY) && Mask is { IsStandingAside: false }
                    && TouchDriver.IsShown("RetryClaimedList");
            }), $"The road did not offer a retry through the mask: error {view0.claimedListErrorObject!.ActiveInHierarchy} overlay {Views.GetActiveView(UILayer.OVERLAY)?.GetType().Name} {string.Join(" | ", Errors.Where(e => !e.Contains("Send event", StringComparison.Ordinal)).TakeLast(3))}");
            Assert.False(Hub.HasGameScriptTriggered("TutorialTrophyRoad"));
            StartCloud();
            touch.Tap("RetryClaimedList");
            Assert.True(Frames(() => Hub.HasTrophyRoadClaimedItemList() && !TouchDriver.IsShown("RetryClaimedList")), "The retry did not read the claimed steps.");
        }

        // On the road the first step, reached with the run's stars, is the only thing that takes taps.
        Assert.True(Frames(() => Mask is { } m && m.cutoutItems.ContainsKey("TrophyRoadStep_0") && LoadingScreen.Instance!.IsTutorialHandVisible
            && Dialogue == Hub.GetBindingValue("/s.TUTORIAL_TROPHY_ROAD_CLAIM")), $"The tutorial did not point at the first step: {string.Join(" | ", Errors)}");
        var view = Views.GetActiveView<TrophyRoadView>(UILayer.FOREGROUND)!;
        Assert.True(Frames(() => view.claimedIds is not null && Views.IsReady()), "The claimed steps did not arrive.");
        Assert.Same(view.trophyRoadStepMap[0].SceneObject, Hub.GetBindingItem("TrophyRoadStep_0"));
        Assert.True(HandPointsInto("TrophyRoadStep_0"), "The hand does not point at the first step.");
        dawdle?.Invoke();
        Assert.True(Mask is { } held && held.cutoutItems.ContainsKey("TrophyRoadStep_0") && HandPointsInto("TrophyRoadStep_0"),
            "The tutorial left the first step during the wait.");
        Assert.True(ScreenRectOf("TrophyRoadStep_0").Contains(TouchDriver.CentreOf("TrophyRoadItem_0_coin")),
            "The first step's reward lies outside its hole.");
        touch.Tap("Tab_LIBRARY");
        Host.RunFrames(10);
        Assert.Equal(BottomBarView.ButtonStatus.TROPHY_ROAD, bar.GetButtonStatus());
        Assert.False(Hub.HasGameScriptTriggered("TutorialTrophyRoad"));

        failClaim?.Invoke();
        // The claim goes to the cloud; its reward shows and the tutorial ends by itself.
        var coins = Hub.coin;
        touch.Tap("TrophyRoadItem_0_coin");
        Assert.True(Frames(() => Hub.HasTrophyRoadClaimedItem(0)), $"The claim was not granted: {string.Join(" | ", Errors)}");
        Assert.True(Frames(() => Hub.HasGameScriptTriggered("TutorialTrophyRoad")), $"The tutorial did not end with the claim: {string.Join(" | ", Errors)}");
        Assert.True(touch.TapWhenShown("RewardContinue"), $"The claim's reward did not show: {string.Join(" | ", Errors)}");
        // The road's own mask goes with it (the Cups tutorial may follow with its own, see below).
        Assert.True(Frames(() => !Hub.HasRewardDisplay() && (Mask is not { } m || !m.cutoutItems.ContainsKey("TrophyRoadStep_0")) && Views.IsReady() && Hub.coin == coins + 100),
            $"The reward chain did not end with the coins: reward {Hub.HasRewardDisplay()} overlay {Views.GetActiveView(UILayer.OVERLAY)?.GetType().Name} mask {Mask is not null} o2 {Views.GetLayerViewCount(UILayer.OVERLAY_2)} {Views.GetActiveView(UILayer.OVERLAY_2)?.GetType().Name} scripts [{string.Join(",", ((GameScriptProcessor)Hub.gameScriptProcessor!).scriptStack.Select(x => x.name + ":" + x.curLine))}] ready {Views.IsReady()} coin {Hub.coin} of {coins + 100}: {string.Join(" | ", Errors)}");
        Assert.True(view.trophyRoadStepMap[0].items[0].claimedObject!.ActiveSelf, "The step does not show as claimed.");
        Assert.Equal([0], Hub.GetTrophyRoadClaimedItemList());
        Assert.DoesNotContain(((GameScriptProcessor)Hub.gameScriptProcessor!).scriptStack, s => s.name == TrophyRoadScript);
        Assert.NotEqual(Hub.GetBindingValue("/s.TUTORIAL_TROPHY_ROAD_CLAIM"), Dialogue);
        // Tournaments are open from the start: the bottom bar's check of their tutorial, made while the road's ran, was
        // kept, so the Cups tutorial follows once the road's has ended, pointing at its tab.
        Assert.True(Frames(() => Mask is { } cups && cups.cutoutItems.ContainsKey("BottomBar_TOURNAMENT") && LoadingScreen.Instance!.IsTutorialOnScreen
            && HandPointsInto("BottomBar_TOURNAMENT") && Dialogue == Hub.GetBindingValue("/s.TUTORIAL_TOURNAMENT_OPEN")), "The Cups tutorial did not follow the road's.");
        // It ended at its last line, not by giving up on a wait.
        if (failClaim is null && !serverDownAtTheRoad)
            Assert.Empty(Errors);
    }

    /// <summary>The finger comes down on the tap hint and slides far to the side, so the character lands beside the first
    /// tile; the free revive the tutorial offers is declined.</summary>
    private void LoseAtTheFirstTile(SkyGame game, TouchDriver touch)
    {
        var finger = TouchDriver.CentreOf("TapToPlay");
        Input.QueueTouch(new Touch(0, finger, System.Numerics.Vector2.Zero, TouchPhase.Began));
        Host.RunFrame();
        Assert.Equal(SkyGame.STATE.PLAYING, game.state);
        var aside = new System.Numerics.Vector2(200f, 0);
        Input.QueueTouch(new Touch(0, finger + aside, aside, TouchPhase.Moved));
        Assert.True(Frames(() => TouchDriver.IsShown("NoThankButton")), $"No revive offer after the miss: {game.state}.");
        Assert.Equal(0, game.currentPoint);
        Assert.True(TouchDriver.IsShown("ReviveNoAdButton"), "The tutorial's revive offer is not the free one.");
        Input.QueueTouch(new Touch(0, finger + aside, System.Numerics.Vector2.Zero, TouchPhase.Ended));
        Host.RunFrame();
        touch.Tap("NoThankButton");
        Assert.True(Frames(() => game.IsDestroyed || game.HasEnd()), $"The declined revive did not end the run: {game.state}.");
    }

    [Fact]
    public void A_newcomer_who_loses_the_tutorial_run_at_the_first_tile_still_gets_its_star_and_is_guided_to_the_claim()
    {
        Launch();
        PlayTheTutorialsToTheFirstClaim(loseTheRun: true);
    }

    [Fact]
    public void A_newcomer_plays_the_tutorial_run_then_the_trophy_road_tutorial_guides_the_taps_to_a_claim_and_a_tap_outside_the_hole_does_nothing()
    {
        Launch();
        PlayTheTutorialsToTheFirstClaim();
    }

    [Fact]
    public void A_newcomer_who_switches_away_and_reads_slowly_keeps_the_tutorial_at_every_step_and_finishes_it()
    {
        Launch();
        PlayTheTutorialsToTheFirstClaim(dawdle: () =>
        {
            // The window loses focus for a while, then the player reads for minutes more: game-clock frames at the
            // host's fixed step.
            Host.SetWindowState(focused: false, minimized: true);
            Host.RunFrames(60 * 60);
            Host.SetWindowState(focused: true);
            Host.RunFrames(3 * 60 * 60);
        });
    }

    [Fact]
    public void A_claim_that_fails_under_the_tutorial_is_explained_over_the_mask_and_the_step_takes_the_tap_again_once_the_server_is_back()
    {
        Launch();
        PlayTheTutorialsToTheFirstClaim(failClaim: () =>
        {
            StopCloud();
            Finger.Tap("TrophyRoadItem_0_coin");
            // The error popup is read and answered above the mask, with the tutorial's hand and bubble out of its way.
            Assert.True(Frames(() => Overlay<InfoView>() is not null && TouchDriver.IsShown("OkButton") && Mask is { IsStandingAside: true }
                && !LoadingScreen.Instance!.IsTutorialOnScreen), $"The failed claim was not explained: {string.Join(" | ", Errors)}");
            Assert.False(Hub.HasTrophyRoadClaimedItem(0));
            Finger.Tap("OkButton");
            Assert.True(Frames(() => Views.IsLayerEmpty(UILayer.OVERLAY) && Mask is { IsStandingAside: false } && LoadingScreen.Instance!.IsTutorialOnScreen
                && Views.IsReady() && !LoadingScreen.IsBusy()), "The tutorial did not come back after the error.");
            Assert.False(Hub.HasGameScriptTriggered("TutorialTrophyRoad"));
            Assert.True(HandPointsInto("TrophyRoadStep_0"), "The hand left the first step after the error.");
            StartCloud();
        });
    }

    [Fact]
    public void A_road_whose_claimed_steps_cannot_be_read_under_the_tutorial_says_so_and_its_retry_takes_the_tap_through_the_mask()
    {
        Launch();
        PlayTheTutorialsToTheFirstClaim(serverDownAtTheRoad: true);
    }

    [Fact]
    public void After_a_restart_the_newcomer_sees_neither_the_tutorial_run_nor_a_finished_tutorial_again()
    {
        Launch();
        PlayTheTutorialsToTheFirstClaim();
        var coins = Hub.coin;

        Relaunch();
        Assert.True(Frames(() => Views?.GetActiveView<SongsView>(UILayer.FOREGROUND) is not null && Hub.IsUserReady() && Views.IsReady()),
            "The second start did not open the song list.");
        Assert.False(Hub.IsFreshStart);
        Assert.Null(EngineLoop.FindObjectOfType<SkyGame>());
        Assert.True(Hub.HasGameScriptTriggered("TutorialTrophyRoad"));
        Hub.CheckGameScriptTrigger("TutorialTrophyRoad", true);
        Host.RunFrames(5);
        // Only a tutorial not finished yet (the tournaments', once they are open) may show.
        var scripts = (GameScriptProcessor)Hub.gameScriptProcessor!;
        Assert.DoesNotContain(scripts.scriptStack, s => s.name == TrophyRoadScript);
        Assert.DoesNotContain(Hub.GetGameScriptTriggerData("TutorialTrophyRoad")!.GameScriptTriggerId, scripts.triggers.Keys);
        // The claim was the cloud's: the new start reads it back with the coins it gave.
        Assert.True(Frames(() => Hub.activeTrophyRoadSeasonId > 0), "No trophy-road season after the restart.");
        Hub.RequestTrophyRoadClaimedItemList();
        Assert.True(Frames(() => Hub.HasTrophyRoadClaimedItemList() && Hub.GetTrophyRoadClaimedItemList()!.Contains(0)), "The claim was not kept.");
        Assert.Equal(coins, Hub.coin);
    }
}
