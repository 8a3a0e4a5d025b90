/*
 * Checks the tutorial's overlay in a test host: the mask with its holes, the pointing hand and the
 * speech bubble. The constructor pushes a plain screen on a lower layer, Target puts touchable
 * buttons on it, and LoadMask brings up the mask by its script command. A tap then shows up in one
 * of two lists: _clicks when a button got it, Heard when the tutorial click event was raised
 * instead. Many changes take effect with the next frames, so the tests run the host between a
 * change and its check.
 */
using System.Numerics;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Game.Tests.Support;
using Zephyrdune.Game.UI.EventHub;
using Zephyrdune.Game.UI.Scripts;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Game.Tests.UI.Scripts;

public sealed class TutorialMaskTests : ScriptTest
{
    private readonly List<string> _clicks = new();
    private readonly TouchDriver _touch;

    public TutorialMaskTests()
    {
        _touch = new TouchDriver(Host);
        Listen(EventNames.ClickTutorialScreen);
        // The elements to touch live on a screen of a lower layer, as in the game.
        Templates.Register("Test/Screen", () => ViewTemplate.Create<UIView>("Screen").SceneObject);
        Views.PushView("Test/Screen", UILayer.FOREGROUND);
        // The screen has to be the layer's active view before Target asks for it, hence the
        // frames.
        Host.RunFrames(2);
    }

    /// <summary>
    /// Anchors and pivot sit at the middle, so position is the offset of the target's centre from
    /// the screen's centre, with y growing upwards. At 160 by 100, a target at (0, 200) spans y 150
    /// to 250, clear of one at (0, 0), which ends at 50.
    /// </summary>
    private RectTransform Target(string name, Vector2 position)
    {
        var o = new SceneObject(name, new RectTransform());
        o.Transform.SetParent(Views.GetActiveView(UILayer.FOREGROUND)!.Transform, false);
        var rect = (RectTransform)o.Transform;
        rect.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), position, new Vector2(160, 100));
        o.AddComponent<Image>();
        o.AddComponent<Button>().OnClick.AddListener(() => _clicks.Add(name));
        return rect;
    }

    private TutorialMaskPanel LoadMask()
    {
        // The mask comes from the script command, not from a direct push, so the scripts and the
        // host are stepped before the view is read.
        Run("LoadTutorialMask");
        Frame();
        Host.RunFrame();
        return Views.GetActiveView<TutorialMaskPanel>(UILayer.OVERLAY_2)!;
    }

    [Fact]
    public void A_hole_passes_taps_only_inside_it_and_a_tap_elsewhere_raises_the_tutorial_click()
    {
        var open = Target("Open", new Vector2(0, 200));
        var closed = Target("Closed", new Vector2(0, -200));
        var beside = Target("Beside", new Vector2(0, 0));
        var mask = LoadMask();
        mask.AddCutout("Open", open, allowRaycast: true);
        mask.AddCutout("Closed", closed, allowRaycast: false);
        Host.RunFrame();

        // The empty Heard shows that a tap going through a hole is not reported as a tutorial
        // click as well.
        _touch.TapAt(open.GetScreenRect().Center);
        Assert.Equal(["Open"], _clicks);
        Assert.Empty(Heard);

        // A hole without raycast keeps taps from its element, so this tap ends like the next one,
        // which lies outside both holes.
        _touch.TapAt(closed.GetScreenRect().Center);
        _touch.TapAt(beside.GetScreenRect().Center);
        Assert.Equal(["Open"], _clicks);
        Assert.Equal([EventNames.ClickTutorialScreen, EventNames.ClickTutorialScreen], Heard);

        // A name can be held by one hole at a time: adding it again throws, while removing it
        // again does nothing. After the removal a tap no longer reaches the button, so _clicks
        // stays at one entry, and Closed is the one hole left.
        Assert.Throws<InvalidOperationException>(() => mask.AddCutout("Open", beside, true));
        mask.RemoveCutout("Open");
        mask.RemoveCutout("Open");
        Host.RunFrame();
        _touch.TapAt(open.GetScreenRect().Center);
        Assert.Equal(["Open"], _clicks);
        Assert.Single(mask.cutoutItems);
    }

    [Fact]
    public void A_hole_follows_its_target_as_it_moves()
    {
        var target = Target("Moving", new Vector2(-100, 0));
        var mask = LoadMask();
        mask.AddCutout("Moving", target, allowRaycast: true);
        Host.RunFrame();
        // The move is wide enough that the old and new places do not overlap: x goes from
        // -180..-20 to 40..200. The tap at the new centre can therefore succeed only if the hole
        // has moved along.
        target.AnchoredPosition = new Vector2(120, 300);
        Host.RunFrame();
        var cutout = mask.cutoutItems["Moving"].Cutout.GetComponent<Cutout>()!;
        Assert.Equal(target.GetScreenRect(), cutout.ScreenRect);
        Assert.Equal(target.GetScreenRect(), ((RectTransform)cutout.Transform).GetScreenRect());
        _touch.TapAt(target.GetScreenRect().Center);
        Assert.Equal(["Moving"], _clicks);
    }

    [Fact]
    public void Closing_the_mask_destroys_its_holes()
    {
        var mask = LoadMask();
        mask.AddCutout("A", Target("A", Vector2.Zero), true);
        // The hole is kept in a variable because closing empties the dictionary, and its
        // destruction is checked after that.
        var hole = mask.cutoutItems["A"].Cutout;
        mask.OnClose();
        Host.RunFrames(2);
        Assert.Empty(mask.cutoutItems);
        Assert.True(hole.IsDestroyed);
        Assert.True(Views.IsLayerEmpty(UILayer.OVERLAY_2));
    }

    [Fact]
    public void A_bubble_at_another_place_replaces_the_shown_one_and_the_same_place_only_changes_its_text()
    {
        Overlay.ShowTutorialDialogue("one", LoadingScreen.TutorialDialogueLocation.BOTTOM);
        var bottom = Overlay.tutorialDialogue!;
        Overlay.ShowTutorialDialogue("two", LoadingScreen.TutorialDialogueLocation.TOP);
        var top = Overlay.tutorialDialogue!;
        Assert.NotSame(bottom, top);
        // The field holds the new bubble at once, but the old one is checked for destruction only
        // after a frame.
        Host.RunFrame();
        Assert.True(bottom.IsDestroyed);
        Overlay.ShowTutorialDialogue("three", LoadingScreen.TutorialDialogueLocation.TOP);
        Assert.Same(top, Overlay.tutorialDialogue);
        Assert.Equal("three", top.text!.Text);
        // A bubble at no place is a script slip: logged, and the shown bubble stays.
        Overlay.ShowTutorialDialogue("four", LoadingScreen.TutorialDialogueLocation.NONE);
        Assert.Same(top, Overlay.tutorialDialogue);
        Assert.Contains(Errors, e => e.Contains("No tutorial dialogue at NONE"));
        Overlay.HideTutorialDialogue();
        Overlay.HideTutorialDialogue();
        Assert.Equal(LoadingScreen.TutorialDialogueLocation.NONE, Overlay.tutorialDialogueLocation);
    }

    /// <summary>
    /// Widens a rectangle on each side: one at (10, 20) of 100 by 50, grown by 4, lies at (6, 16)
    /// and measures 108 by 58. Testing against it demands a gap, not just the absence of an
    /// overlap.
    /// </summary>
    private static Rect Grown(Rect r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);

    // The target lies at a share of the half height above (+) or below (-) the middle; the hand points down (180) or up
    // (0) at it, through a hole or without a mask, or at an anchor in the target's corner registered as the screen's
    // anchors are. Wherever that is, the bubble keeps clear of them all and stays on the screen.
    [Theory]
    [InlineData(0.6f, 180f, "TOP", true, false)]
    [InlineData(0.6f, 0f, "BOTTOM", false, false)]
    [InlineData(0.6f, 180f, "TOP", false, true)]
    [InlineData(0f, 180f, "TOP", false, false)]
    [InlineData(0f, 0f, "BOTTOM", true, false)]
    [InlineData(-0.6f, 180f, "BOTTOM", true, false)]
    [InlineData(-0.6f, 0f, "TOP", false, true)]
    [InlineData(-0.75f, 180f, "BOTTOM", false, false)]
    public void The_bubble_keeps_clear_of_the_hand_what_it_points_at_and_the_hole_wherever_they_lie(float share, float rotation, string location, bool hole, bool anchored)
    {
        var screen = (RectTransform)Views.GetActiveView(UILayer.FOREGROUND)!.Transform;
        // With a screen 1000 units high, a share of 0.6 puts the target's centre 300 above the
        // middle, and -0.75 puts it 375 below.
        var target = Target("Spot", new Vector2(0, share * screen.Rect.Height / 2f));
        Hub.AddBindingItem("Spot", target.SceneObject);
        var point = target;
        if (anchored)
        {
            // The anchor is a point of no size, set 30 to the left of the target's upper right
            // corner, which is 50 right of and 50 above its centre. The hand is sent to this
            // point, yet the bubble has to keep clear of the whole target.
            point = new RectTransform();
            _ = new SceneObject("SpotPoint", point);
            point.SetParent(target, false);
            point.Set(new Vector2(1, 1), new Vector2(1, 1), new Vector2(0.5f, 0.5f), new Vector2(-30, 0), Vector2.Zero);
            Hub.AddBindingItem("Spot_Tutorial", point.SceneObject);
        }
        if (hole)
            LoadMask().AddCutout("Spot", target, allowRaycast: true);
        Overlay.SetTutorialHandVisible(true);
        Overlay.SetTutorialHandPosition(Views.GetScreenPosition(point));
        Overlay.SetTutorialHandRotation(rotation);
        Overlay.ShowTutorialDialogue("here", Enum.Parse<LoadingScreen.TutorialDialogueLocation>(location));
        Host.RunFrames(2);

        var bubble = ((RectTransform)Overlay.tutorialDialogue!.Transform).GetScreenRect();
        var hand = Overlay.GetTutorialHandScreenRect()!.Value;
        Assert.False(bubble.Overlaps(Grown(target.GetScreenRect(), 4f)), $"the bubble {bubble} covers the target {target.GetScreenRect()}");
        Assert.False(bubble.Overlaps(Grown(hand, 4f)), $"the bubble {bubble} covers the hand {hand}");
        Assert.True(bubble.Y >= 0 && bubble.YMax <= Screen.Height, $"the bubble {bubble} leaves the screen");
    }

    [Theory]
    [InlineData("TOP")]
    [InlineData("BOTTOM")]
    public void With_nothing_pointed_at_the_bubble_keeps_its_place_at_the_top_or_the_bottom(string location)
    {
        var at = Enum.Parse<LoadingScreen.TutorialDialogueLocation>(location);
        // A hand low on the screen, over where a bottom bubble sits: either bubble moves aside for it.
        Overlay.SetTutorialHandVisible(true);
        // Screen positions count downwards, so 0.85 of the height lies near the bottom.
        Overlay.SetTutorialHandPosition(new Vector2(Screen.Width / 2f, Screen.Height * 0.85f));
        Overlay.ShowTutorialDialogue("here", at);
        Host.RunFrames(2);
        var bubble = Overlay.tutorialDialogue!;
        // Comparing with homePosition shows both the moving aside here and the return once the
        // hand is hidden.
        Assert.NotEqual(bubble.homePosition, ((RectTransform)bubble.Transform).AnchoredPosition);
        // The hand gone, and no mask: the bubble is back at its place, at the end of the screen its location names.
        Overlay.SetTutorialHandVisible(false);
        Host.RunFrames(2);
        Assert.Equal(bubble.homePosition, ((RectTransform)bubble.Transform).AnchoredPosition);
        var rect = ((RectTransform)bubble.Transform).GetScreenRect();
        // One check serves both rows: TOP needs the bubble's centre in the upper half, BOTTOM
        // needs it not to be there.
        Assert.Equal(at == LoadingScreen.TutorialDialogueLocation.TOP, rect.Center.Y < Screen.Height / 2f);
    }

    [Fact]
    public void A_hole_over_a_hidden_element_cuts_and_passes_nothing_until_the_element_shows()
    {
        var retry = Target("Retry", new Vector2(0, 200));
        retry.SceneObject.SetActive(false);
        var mask = LoadMask();
        mask.AddCutout("Retry", retry, allowRaycast: true);
        Host.RunFrame();
        // The hole stays in the dictionary, but its Cutout is not active while the target is
        // hidden. The tap at that spot therefore lands on the mask and raises the tutorial click.
        Assert.False(mask.cutoutItems["Retry"].Cutout.GetComponent<Cutout>()!.IsActiveAndEnabled);
        _touch.TapAt(retry.GetScreenRect().Center);
        Assert.Equal([EventNames.ClickTutorialScreen], Heard);

        retry.SceneObject.SetActive(true);
        Host.RunFrame();
        _touch.TapAt(retry.GetScreenRect().Center);
        Assert.Equal(["Retry"], _clicks);
    }

    [Fact]
    public void The_mask_stands_aside_for_a_popup_below_it_and_the_hand_and_bubble_keep_out_of_its_way()
    {
        // The mask sits on OVERLAY_2, above the popup's OVERLAY layer, so it would take the
        // popup's taps if it did not stand aside.
        var mask = LoadMask();
        Overlay.SetTutorialHandVisible(true);
        Overlay.ShowTutorialDialogue("hi", LoadingScreen.TutorialDialogueLocation.TOP);
        Templates.Register("Test/Popup", () =>
        {
            var popup = ViewTemplate.Create<UIView>("Popup");
            var ok = new SceneObject("PopupOk", new RectTransform());
            ok.Transform.SetParent(popup.Transform, false);
            ((RectTransform)ok.Transform).Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 120));
            ok.AddComponent<Image>();
            ok.AddComponent<Button>().OnClick.AddListener(() => _clicks.Add("PopupOk"));
            return popup.SceneObject;
        });
        Views.PushView("Test/Popup", UILayer.OVERLAY);
        Host.RunFrames(2);
        Assert.True(mask.IsStandingAside);
        // The two flags answer different questions: IsTutorialHandVisible keeps what was asked
        // for, while IsTutorialOnScreen tells whether the tutorial may show at present. A popup
        // changes the second and leaves the first.
        Assert.False(Overlay.IsTutorialOnScreen);
        Assert.True(Overlay.IsTutorialHandVisible);
        _touch.Tap("PopupOk");
        Assert.Equal(["PopupOk"], _clicks);
        Assert.Empty(Heard);

        Views.PopView(UILayer.OVERLAY);
        // Closing the popup may take several frames, so the wait runs until the state is reached,
        // with 600 as its limit. The tap at the middle then shows that the mask takes touches
        // again.
        Assert.True(Host.RunUntil(() => Views.IsLayerEmpty(UILayer.OVERLAY) && !mask.IsStandingAside && Overlay.IsTutorialOnScreen, 600));
        _touch.TapAt(new Vector2(Screen.Width / 2f, Screen.Height / 2f));
        Assert.Equal([EventNames.ClickTutorialScreen], Heard);
    }

    [Fact]
    public void The_hand_and_bubble_belong_to_the_screen_they_were_shown_on_and_come_back_with_it()
    {
        Overlay.ShowTutorialDialogue("pick one", LoadingScreen.TutorialDialogueLocation.TOP);
        Overlay.SetTutorialHandVisible(true);
        Host.RunFrame();
        Assert.True(Overlay.IsTutorialOnScreen);
        Assert.True(Overlay.tutorialHand!.SceneObject.ActiveInHierarchy);

        // Another screen (another tab, a run) comes on top: they leave with their screen, still shown for the script.
        Templates.Register("Test/Other", () => ViewTemplate.Create<OtherScreen>("Other").SceneObject);
        Views.PushView("Test/Other", UILayer.FOREGROUND);
        Assert.True(Host.RunUntil(() => Views.GetActiveView(UILayer.FOREGROUND) is OtherScreen, 600));
        Host.RunFrame();
        Assert.False(Overlay.IsTutorialOnScreen);
        Assert.False(Overlay.tutorialHand.SceneObject.ActiveInHierarchy);
        Assert.False(Overlay.tutorialDialogue!.SceneObject.ActiveInHierarchy);
        Assert.True(Overlay.IsTutorialHandVisible);

        Views.PopView(UILayer.FOREGROUND);
        Assert.True(Host.RunUntil(() => Views.GetActiveView(UILayer.FOREGROUND) is not OtherScreen && Overlay.IsTutorialOnScreen, 600));
        Assert.True(Overlay.tutorialDialogue.SceneObject.ActiveInHierarchy);

        // Once both are hidden they belong to no screen: the next show takes the screen on top then.
        Overlay.SetTutorialHandVisible(false);
        Overlay.HideTutorialDialogue();
        Host.RunFrame();
        // With no owner IsTutorialOnScreen is true, so that value alone does not mean that a hand
        // or bubble is shown.
        Assert.Null(Overlay.tutorialScreenType);
        Assert.True(Overlay.IsTutorialOnScreen);
    }

    /// <summary>
    /// Needs a class of its own, because the waits above tell the two screens apart by type.
    /// </summary>
    private sealed class OtherScreen : UIView
    {
    }
}
