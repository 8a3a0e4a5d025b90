using Zephyrdune.Engine;
using Zephyrdune.Engine.Tests.Hosting;
using Zephyrdune.Engine.UI;
using Zephyrdune.Game.Tests.App;
using Zephyrdune.Game.Tests.Support;
using Zephyrdune.Game.UI.Scripts;
using Zephyrdune.Game.UI.Theme;
using Zephyrdune.Game.UI.Views;
using SkyGame = Zephyrdune.Game.Gameplay.Skyvault.Game;

using static Zephyrdune.Game.Tests.Support.WindowShots;

namespace Zephyrdune.Game.Tests.UI.Scripts;

/// <summary>The pointing hand of the first start's run in the real window. Set ZEPHYRDUNE_SCREENSHOTS to a folder to keep
/// the PNGs.</summary>
public sealed class TutorialWindowTests(TestDisplay display) : GameTest, IClassFixture<TestDisplay>
{
    public TestDisplay Display { get; } = display;

    protected override bool Tutorials => true;

    internal static int Differing(Texture2D a, Texture2D b)
    {
        int n = 0;
        for (int i = 0; i < a.Pixels.Length; i += 4)
            if (Math.Abs(a.Pixels[i] - b.Pixels[i]) + Math.Abs(a.Pixels[i + 1] - b.Pixels[i + 1]) + Math.Abs(a.Pixels[i + 2] - b.Pixels[i + 2]) > 60)
                n++;
        return n;
    }

    [WindowFact]
    public void The_first_run_shows_the_pointing_hand_until_the_first_touch()
    {
        using var window = LaunchInWindow(out var player);
        bool Frames(Func<bool> condition, double seconds = 60) => WindowShots.Frames(window, condition, seconds);
        var touch = player.Touch;
        // A first start plays the tutorial run instead of opening the song list.
        player.WaitForLogin();
        touch.Tap("GuestButton");

        SkyGame? game = null;
        Assert.True(Frames(() => (game = EngineLoop.FindObjectOfType<SkyGame>()) is { state: SkyGame.STATE.TAP_TO_PLAY } && TouchDriver.IsShown("TapToPlay")));
        Settle(window, 40);
        var withHand = Shot(window, "tutorial-run-hand");
        game!.tutorialPath!.Dismiss();
        Settle(window, 2);
        var without = Shot(window, "tutorial-run-no-hand");
        Assert.True(Differing(withHand, without) > 800, "the pointing hand does not show in the run");

    }
}

/// <summary>A tutorial mask over the home screen in the real window: its hole shows the tab as it is, the rest is dimmed,
/// and the hand and the dialogue bubble sit on top.</summary>
public sealed class TutorialMaskWindowTests(TestDisplay display) : GameTest, IClassFixture<TestDisplay>
{
    public TestDisplay Display { get; } = display;

    [WindowFact]
    public void A_mask_with_its_hole_hand_and_dialogue_shows_over_the_home_screen()
    {
        using var window = OpenWindowAtSongList(out _);
        // The ad banner comes a few seconds after the start and lifts the tab bar: both shots are taken with it.
        Assert.True(WindowShots.Frames(window, () => TouchDriver.IsShown("AdBanner")), "no banner");
        Settle(window, 30);
        var home = Shot(window, "tutorial-home");
        var scripts = new GameScriptProcessor(Hub);
        Hub.gameScriptProcessor = scripts;
        scripts.Init();
        Assert.True(scripts.AddScript(
            "LoadTutorialMask\nSetTutorialMaskObjectVisible|ObjectName:BottomBar_TROPHY_ROAD\n" +
            "BindObjectUIPosition|ObjectName:BottomBar_TROPHY_ROAD|ValueName:_TutorialHand\nSetTutorialHand|Visible:True|Position:[_TutorialHand]|Rotation:180\n" +
            "ShowTutorialDialogue|Text:[/s.TUTORIAL_TROPHY_ROAD_OPEN]|Location:BOTTOM\nWaitBottomBar|Status:TROPHY_ROAD", -1, "window"));
        Assert.True(WindowShots.Frames(window, () => Views.GetActiveView<TutorialMaskPanel>(UILayer.OVERLAY_2) is { } m && m.cutoutItems.Count == 1
            && LoadingScreen.Instance!.tutorialDialogue is not null));
        Settle(window, 20);
        var masked = Shot(window, "tutorial-mask");
        var corner = home.GetPixel(40, 300);
        var dimmed = masked.GetPixel(40, 300);
        Assert.True(dimmed.R + dimmed.G + dimmed.B < corner.R + corner.G + corner.B - 0.1f, "the mask does not dim the screen");
        var hole = ((RectTransform)Hub.GetBindingItem("BottomBar_TROPHY_ROAD")!.Transform).GetScreenRect();
        var inHole = new System.Numerics.Vector2(hole.X + 6, hole.Y + 6);
        AssertNear(home.GetPixel((int)inHole.X, (int)inHole.Y), masked.GetPixel((int)inHole.X, (int)inHole.Y));
        var bubble = LoadingScreen.Instance!.tutorialDialogue!.text!.RectTransform.GetScreenRect();
        AssertNear(Palette.Surface, masked.GetPixel((int)bubble.X + 4, (int)bubble.Y + 4));
        Assert.False(((RectTransform)LoadingScreen.Instance.tutorialDialogue.Transform).GetScreenRect().Overlaps(hole), "the bubble covers the tab it speaks of");
        Assert.True(Distinct(masked) > 50, "the masked screen is nearly flat");
    }
}

/// <summary>The trophy-road tutorial's own script in the real window, led from home to the road: its hole shows the first
/// step as it is, the other steps are dimmed, the hand points at the step and the bubble leaves the step in view.</summary>
public sealed class TrophyRoadTutorialWindowTests : GameTest, IClassFixture<TestDisplay>
{
    private static string _debugUids = "";

    public TrophyRoadTutorialWindowTests(TestDisplay display) : base(o => o.DebugUids = _debugUids) => Display = display;

    public TestDisplay Display { get; }

    public override void Dispose()
    {
        Engine.Templates.Clear();
        base.Dispose();
    }

    [WindowFact]
    public void The_trophy_road_tutorial_cuts_its_hole_over_the_first_step_with_the_hand_on_it_and_the_bubble_clear_of_it()
    {
        using var window = OpenWindowAtSongList(out var touch);
        bool Frames(Func<bool> condition) => WindowShots.Frames(window, condition);
        // The ad banner lifts the tab bar when it comes; the shots and the places read from them are taken with it.
        Assert.True(Frames(() => TouchDriver.IsShown("AdBanner")), "no banner");
        // The star a tutorial run would have given, through the server's debug list.
        _debugUids = Zephyrdune.Game.Account.AccountManager.Instance!.GetUserId(true);
        StopCloud();
        StartCloud();
        var set = Hub.DebugSetSongStar("SKYVAULT_Saltlight", 1);
        Assert.True(Frames(() => set.IsCompleted && Hub.star >= 1), "the star did not arrive");
        _debugUids = "";

        var scripts = new GameScriptProcessor(Hub);
        Hub.gameScriptProcessor = scripts;
        scripts.Init();
        const string path = "Scripts/Tutorial/TrophyRoad";
        Assert.True(scripts.AddScript(Zephyrdune.Game.App.GameApplication.GetResource<string>(path)!, -1, path));
        TutorialMaskPanel? Mask() => Views.GetActiveView<TutorialMaskPanel>(UILayer.OVERLAY_2);
        Assert.True(Frames(() => Mask() is not null && LoadingScreen.Instance!.tutorialDialogue is not null), "no welcome");
        Settle(window, 10);
        touch.TapAt(new System.Numerics.Vector2(Screen.Width / 2f, Screen.Height / 2f));
        Assert.True(Frames(() => Mask() is { } m && m.cutoutItems.ContainsKey("BottomBar_TROPHY_ROAD")), "no hole over the tab");
        touch.Tap("Tab_TROPHY_ROAD");
        Assert.True(Frames(() => Mask() is { } m && m.cutoutItems.ContainsKey("TrophyRoadStep_0") && LoadingScreen.Instance!.tutorialDialogue is not null
            && Views.GetActiveView<Zephyrdune.Game.Screens.Competition.TrophyRoadView>(UILayer.FOREGROUND) is { claimedIds: not null }), "no hole over the first step");
        Settle(window, 40);
        var masked = Shot(window, "tutorial-trophy-road");

        var step = ((RectTransform)Hub.GetBindingItem("TrophyRoadStep_0")!.Transform).GetScreenRect();
        var next = ((RectTransform)Hub.GetBindingItem("TrophyRoadStep_1")!.Transform).GetScreenRect();
        var cardInHole = masked.GetPixel((int)step.XMax - 40, (int)step.Center.Y);
        var cardOutside = masked.GetPixel((int)next.XMax - 40, (int)next.Center.Y);
        AssertNear(Palette.Surface, cardInHole);
        Assert.True(cardOutside.R + cardOutside.G + cardOutside.B < cardInHole.R + cardInHole.G + cardInHole.B - 0.3f, "the mask does not dim the next step");
        var bubble = LoadingScreen.Instance!.tutorialDialogue!.text!.RectTransform.GetScreenRect();
        Assert.False(((RectTransform)LoadingScreen.Instance.tutorialDialogue.Transform).GetScreenRect().Overlaps(step), "the bubble covers the step it speaks of");
        AssertNear(Palette.Surface, masked.GetPixel((int)bubble.X + 4, (int)bubble.Y + 4));
        Assert.True(step.Contains(Views.GetScreenPosition(LoadingScreen.Instance.tutorialHand!)), "the hand does not point into the step");

        LoadingScreen.Instance.SetTutorialHandVisible(false);
        Settle(window, 2);
        var withoutHand = Shot(window, "tutorial-trophy-road-no-hand");
        Assert.True(TutorialWindowTests.Differing(masked, withoutHand) > 800, "the hand does not show over the step");
    }
}
