using System.Numerics;
using Zephyrdune.Engine;
using Zephyrdune.Engine.Tests.Hosting;
using Zephyrdune.Game.Gameplay.Result;
using Zephyrdune.Game.Screens.Competition;
using Zephyrdune.Game.Tests.App;
using Zephyrdune.Game.Tests.Support;
using Zephyrdune.Game.UI.Scripts;
using Zephyrdune.Game.UI.Views;
using SkyGame = Zephyrdune.Game.Gameplay.Skyvault.Game;

using static Zephyrdune.Game.Tests.Support.WindowShots;

namespace Zephyrdune.Game.Tests.EndToEnd;

/// <summary>A newcomer in the real window, on a fresh data folder and a fresh account: the tutorial run lost at the first tile,
/// the revive offer left to run out, then the trophy-road tutorial to the first claim. Set ZEPHYRDUNE_SCREENSHOTS to a folder
/// to keep the PNGs.</summary>
public sealed class NewcomerWindowTests(TestDisplay display) : GameTest, IClassFixture<TestDisplay>
{
    public TestDisplay Display { get; } = display;

    protected override bool Tutorials => true;

    protected override bool FreshAccountClocks => true;

    public override void Dispose()
    {
        Engine.Templates.Clear();
        base.Dispose();
    }

    [WindowFact]
    public void A_newcomer_who_loses_the_tutorial_run_reaches_the_first_claim_and_its_coins()
    {
        Host.Dispose();
        using var window = new WindowHost(new EngineOptions { DataPath = DataPath, StreamingAssetsPath = StreamingPath });
        // Every frame advances the game by the same step, so the waits below count game time whatever the machine's load.
        window.FixedFrameSeconds = 1.0 / 60;
        bool Frames(Func<bool> condition, int frames = 3 * 60 * 60)
        {
            for (var i = 0; i < frames; i++)
            {
                if (condition())
                    return true;
                window.RunFrame();
            }
            return condition();
        }
        var touch = new TouchDriver(window, c => Frames(c));
        Launch();
        Assert.True(Frames(() => TouchDriver.IsShown("GuestButton")), "no login screen");
        touch.Tap("GuestButton");

        SkyGame? game = null;
        Assert.True(Frames(() => (game = EngineLoop.FindObjectOfType<SkyGame>()) is { state: SkyGame.STATE.TAP_TO_PLAY } && TouchDriver.IsShown("TapToPlay")),
            "the tutorial run did not start");
        Settle(window, 30);
        // The finger comes down on the hint and slides far aside: the character lands beside the first tile.
        var finger = TouchDriver.CentreOf("TapToPlay");
        Input.QueueTouch(new Touch(0, finger, Vector2.Zero, TouchPhase.Began));
        window.RunFrame();
        var aside = new Vector2(200f, 0);
        Input.QueueTouch(new Touch(0, finger + aside, aside, TouchPhase.Moved));
        Assert.True(Frames(() => TouchDriver.IsShown("ReviveNoAdButton")), "no revive offer after the miss: " + game!.state);
        Assert.Equal(0, game!.currentPoint);
        Input.QueueTouch(new Touch(0, finger + aside, Vector2.Zero, TouchPhase.Ended));
        // The newcomer does not know what to do with the offer and lets it run out.
        Assert.True(Frames(() => ResultView.Instance is not null), "the run did not end at the result screen");
        Assert.True(Frames(() => Hub.lastSongSubmission is { State: not SongResultSubmission.Status.Pending }), "the result got no answer");
        Assert.Equal(SongResultSubmission.Status.Kept, Hub.lastSongSubmission!.State);

        var mask = () => Views.GetActiveView<TutorialMaskPanel>(UILayer.OVERLAY_2);
        string Dialogue() => LoadingScreen.Instance!.tutorialDialogue?.text?.Text ?? "";
        Assert.True(Frames(() => ResultView.Instance is null && mask() is not null && Dialogue() == Hub.GetBindingValue("/s.TUTORIAL_WELCOME_HOME")),
            "the trophy-road tutorial did not start at home");
        Assert.True(Hub.star >= 1, "the lost tutorial run earned no star");
        touch.TapAt(new Vector2(Screen.Width / 2f, Screen.Height / 2f));
        Assert.True(Frames(() => LoadingScreen.Instance!.IsTutorialHandVisible && mask()!.cutoutItems.ContainsKey("BottomBar_TROPHY_ROAD")),
            "the hand did not point at the trophy-road tab");
        touch.Tap("Tab_TROPHY_ROAD");
        Assert.True(Frames(() => mask() is { } m && m.cutoutItems.ContainsKey("TrophyRoadStep_0") && LoadingScreen.Instance!.IsTutorialHandVisible
            && Dialogue() == Hub.GetBindingValue("/s.TUTORIAL_TROPHY_ROAD_CLAIM") && Views.GetActiveView<TrophyRoadView>(UILayer.FOREGROUND) is { claimedIds: not null }
            && Views.IsReady()), "the tutorial did not point at the first step");
        Settle(window, 40);
        var claim = Shot(window, "newcomer-first-claim");
        var hole = ((Engine.UI.RectTransform)Hub.GetBindingItem("TrophyRoadStep_0")!.Transform).GetScreenRect();
        var reward = TouchDriver.CentreOf("TrophyRoadItem_0_coin");
        Assert.True(hole.Contains(reward), "the first step's reward lies outside its hole");
        // The next step's panel, a row below at the same spot, is dimmed; the first step's shows as it is.
        var spot = new Vector2(hole.X + hole.Width * 0.75f, hole.Y + hole.Height / 2f);
        var inside = claim.GetPixel((int)spot.X, (int)spot.Y);
        var below = claim.GetPixel((int)spot.X, (int)(spot.Y + hole.Height));
        Assert.True(inside.R + inside.G + inside.B > below.R + below.G + below.B + 0.1f, $"the road around the step is not dimmed: {inside} {below}");
        Assert.True(Distinct(claim) > 50, "the claim screen is nearly flat");

        var coins = Hub.coin;
        touch.Tap("TrophyRoadItem_0_coin");
        Assert.True(touch.TapWhenShown("RewardContinue"), "the claim's reward did not show");
        Assert.True(Frames(() => !Hub.HasRewardDisplay() && Views.IsLayerEmpty(UILayer.OVERLAY_2) && Views.IsReady() && Hub.coin == coins + 100),
            "the claim's coins did not arrive");
        Assert.True(Frames(() => Hub.HasGameScriptTriggered("TutorialTrophyRoad")), "the trophy-road tutorial did not end with the claim");
        Settle(window, 30);
        Shot(window, "newcomer-after-claim");
    }
}
