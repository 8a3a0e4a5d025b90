using Zephyrdune.Engine;
using Zephyrdune.Game.Gameplay.Result;
using Zephyrdune.Game.Screens.Menu;
using Zephyrdune.Game.Tests.App;
using Zephyrdune.Game.Tests.Support;
using Zephyrdune.Game.UI.EventHub;
using Zephyrdune.Game.UI.Scripts;
using Zephyrdune.Game.UI.Views;
using SkyGame = Zephyrdune.Game.Gameplay.Skyvault.Game;

namespace Zephyrdune.Game.Tests.EndToEnd;

/// <summary>A newcomer on a fresh data folder: the tutorial run with its pointing hand, then the trophy-road tutorial's
/// mask and dialogue leading the taps to the trophy-road tab.</summary>
public sealed class NewcomerRoadTests : GameTest
{
    protected override bool Tutorials => true;

    public override void Dispose()
    {
        Engine.Templates.Clear();
        base.Dispose();
    }

    [Fact]
    public void A_newcomer_plays_the_tutorial_run_then_the_trophy_road_tutorial_guides_the_taps_and_a_tap_outside_the_hole_does_nothing()
    {
        var road = new NewcomerRoad(Host, Touch, c => Until(c, 60));
        Launch();
        Assert.True(Until(() => TouchDriver.IsShown("GuestButton")), "The login screen did not offer the guest button.");
        Touch.Tap("GuestButton");

        // No song list first: the tutorial run waits for its first touch with the pointing hand showing.
        SkyGame? game = null;
        Assert.True(Until(() => (game = EngineLoop.FindObjectOfType<SkyGame>()) is { state: SkyGame.STATE.TAP_TO_PLAY } && TouchDriver.IsShown("TapToPlay"), 60),
            $"The tutorial run did not start: {Hub.gameMode} fresh {Hub.IsFreshStart} top {Views.GetActiveView(UILayer.FOREGROUND)} {EngineLoop.FindObjectOfType<SkyGame>()?.state} {string.Join(" | ", Errors)}");
        Assert.True(Hub.IsFreshStart);
        Host.RunFrames(30);
        Assert.True(game!.tutorialPath!.handDisplay!.SceneObject.ActiveInHierarchy, "The pointing hand does not show.");
        road.Steer(game);
        Assert.False(game.tutorialPath.handDisplay.SceneObject.ActiveInHierarchy);

        // The result moves on by itself and the trophy-road tutorial takes over at home.
        Assert.True(Until(() => ResultView.Instance is null && Views.GetActiveView<TutorialMaskPanel>(UILayer.OVERLAY_2) is not null
            && LoadingScreen.Instance!.tutorialDialogue is not null, 90), "The trophy-road tutorial did not start at home.");
        var welcome = LoadingScreen.Instance!.tutorialDialogue!.text!.Text;
        Assert.Equal(Hub.GetBindingValue("/s.TUTORIAL_WELCOME_HOME"), welcome);
        Assert.False(Hub.HasGameScriptTriggered("TutorialTrophyRoad"));

        // A tap anywhere goes on; then only the trophy-road tab takes taps.
        Touch.TapAt(new System.Numerics.Vector2(Screen.Width / 2f, Screen.Height / 2f));
        Assert.True(Until(() => LoadingScreen.Instance!.IsTutorialHandVisible
            && Views.GetActiveView<TutorialMaskPanel>(UILayer.OVERLAY_2)!.cutoutItems.ContainsKey("BottomBar_TROPHY_ROAD")), "The hand did not point at the tab.");
        Assert.Equal(Hub.GetBindingValue("/s.TUTORIAL_TROPHY_ROAD_OPEN"), LoadingScreen.Instance!.tutorialDialogue!.text!.Text);
        var bar = BottomBarView.Instance!;
        var tip = Views.GetScreenPosition(LoadingScreen.Instance.tutorialHand!);
        Assert.True(((Zephyrdune.Engine.UI.RectTransform)Hub.GetBindingItem("BottomBar_TROPHY_ROAD")!.Transform).GetScreenRect().Contains(tip),
            "The hand does not point at the trophy-road tab.");

        Touch.Tap("Tab_SHOP");
        Host.RunFrames(10);
        Assert.Equal(BottomBarView.ButtonStatus.LIBRARY, bar.GetButtonStatus());
        Assert.NotNull(Views.GetActiveView<TutorialMaskPanel>(UILayer.OVERLAY_2));

        Touch.Tap("Tab_TROPHY_ROAD");
        Assert.True(Until(() => bar.GetButtonStatus() == BottomBarView.ButtonStatus.TROPHY_ROAD && Views.IsLayerEmpty(UILayer.OVERLAY_2)
            && !LoadingScreen.Instance.IsTutorialHandVisible), "The tab's tap did not move the tutorial on.");
        // The trophy-road screen's steps and claim are walked through once that screen is part of the game.
    }

    [Fact]
    public void After_a_restart_the_newcomer_sees_neither_the_tutorial_run_nor_a_finished_tutorial_again()
    {
        Launch();
        Assert.True(Until(() => TouchDriver.IsShown("GuestButton")), "The login screen did not offer the guest button.");
        Touch.Tap("GuestButton");
        Assert.True(Until(() => EngineLoop.FindObjectOfType<SkyGame>() is { state: SkyGame.STATE.TAP_TO_PLAY }, 60), "The tutorial run did not start.");
        // The trophy-road tutorial is marked done (as its script's end does) before the game closes.
        Assert.True(Until(() => Hub.gameScriptProcessor is GameScriptProcessor { triggers.Count: > 0 }));
        var scripts = (GameScriptProcessor)Hub.gameScriptProcessor!;
        scripts.SaveGameScriptTrigger(Hub.GetGameScriptTriggerData("TutorialTrophyRoad")!.GameScriptTriggerId);

        Relaunch();
        Assert.True(Until(() => Views?.GetActiveView<SongsView>(UILayer.FOREGROUND) is not null && Hub.IsUserReady() && Views.IsReady(), 60),
            "The second start did not open the song list.");
        Assert.False(Hub.IsFreshStart);
        Assert.Null(EngineLoop.FindObjectOfType<SkyGame>());
        Assert.True(Hub.HasGameScriptTriggered("TutorialTrophyRoad"));
        Hub.CheckGameScriptTrigger("TutorialTrophyRoad", true);
        Host.RunFrames(5);
        // Only a tutorial not finished yet (the tournaments', once they are open) may show.
        scripts = (GameScriptProcessor)Hub.gameScriptProcessor!;
        Assert.DoesNotContain(scripts.scriptStack, s => s.name == "Scripts/Tutorial/TrophyRoad");
        Assert.DoesNotContain(Hub.GetGameScriptTriggerData("TutorialTrophyRoad")!.GameScriptTriggerId, scripts.triggers.Keys);
    }
}
