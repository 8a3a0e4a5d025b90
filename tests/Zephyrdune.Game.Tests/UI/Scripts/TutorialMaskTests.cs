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
        Host.RunFrames(2);
    }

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

        _touch.TapAt(open.GetScreenRect().Center);
        Assert.Equal(["Open"], _clicks);
        Assert.Empty(Heard);

        _touch.TapAt(closed.GetScreenRect().Center);
        _touch.TapAt(beside.GetScreenRect().Center);
        Assert.Equal(["Open"], _clicks);
        Assert.Equal([EventNames.ClickTutorialScreen, EventNames.ClickTutorialScreen], Heard);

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
}
