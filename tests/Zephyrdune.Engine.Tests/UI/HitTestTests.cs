/*
 * Checks which UI element a point in the window hits, using UIEventSystem raycasts against
 * elements built on the spot. Each test makes its own canvases under a fresh headless host, places
 * overlapping boxes and asks for the name of the topmost hit. No frame is run: after a change to
 * order, state or shape the next raycast must already give the new answer. Points are window
 * pixels with y down, while boxes are placed in canvas units with y up at twice that scale.
 */
using System.Numerics;
using Zephyrdune.Engine.UI;

namespace Zephyrdune.Engine.Tests.UI;

public sealed class HitTestTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The defaults give a box centred on its parent, so boxes made without a position overlap at
    /// the window centre (270, 480) and only their order decides which is hit.
    /// </summary>
    private static Image Box(Transform parent, string name, float x = 0, float y = 0, float w = 400, float h = 400) =>
        UiFixture.Rect(parent, name, x, y, w, h).Add<Image>();

    /// <summary>
    /// Gives null when nothing is hit, which lets a test assert a miss by name.
    /// </summary>
    private static string? HitName(Vector2 p) => UIEventSystem.Raycast(p).SceneObject?.Name;

    [Fact]
    public void Topmost_first_across_canvases_siblings_and_children()
    {
        var low = UiFixture.MakeCanvas("low", sortingOrder: 0);
        var high = UiFixture.MakeCanvas("high", sortingOrder: 5);
        var under = Box(low.Transform, "under");
        var first = Box(high.Transform, "first");
        var second = Box(high.Transform, "second");
        var child = Box(first.Transform, "child", 0, 0, 100, 100);
        var centre = new Vector2(270, 480);

        var all = new List<RaycastResult>();
        Assert.True(UIEventSystem.RaycastAll(centre, all));
        // A later sibling lies above an earlier one together with its children, a child lies above
        // its parent, and the lower canvas comes last.
        Assert.Equal(["second", "child", "first", "under"], all.Select(r => r.SceneObject!.Name));
        Assert.Equal("second", HitName(centre));

        // With "second" moved to the back, "first" is the front sibling, and its child covers the
        // centre.
        second.Transform.SetAsFirstSibling();
        Assert.Equal("child", HitName(centre));

        // Negative orders keep their order: -1 is above -3 (when both counted as 0, the later-enabled "high" won).
        high.SortingOrder = -3;
        low.SortingOrder = -1;
        Assert.Equal("under", HitName(centre));
        _ = child;
    }

    [Fact]
    public void Inactive_objects_disabled_graphics_and_non_targets_are_skipped()
    {
        var canvas = UiFixture.MakeCanvas();
        var bottom = Box(canvas.Transform, "bottom");
        var hidden = Box(canvas.Transform, "hidden");
        var disabled = Box(canvas.Transform, "disabled");
        var ghost = Box(canvas.Transform, "ghost");
        var group = UiFixture.Rect(canvas.Transform, "group", 0, 0, 400, 400);
        Box(group, "inGroup");
        var centre = new Vector2(270, 480);

        hidden.SceneObject.SetActive(false);
        disabled.Enabled = false;
        ghost.RaycastTarget = false;
        // The group has no image of its own; the setting has to reach "inGroup" below it, which
        // would otherwise be the topmost hit.
        group.Add<CanvasGroup>().BlocksRaycasts = false;
        Assert.Equal("bottom", HitName(centre));

        // Outside every rectangle nothing is hit.
        Assert.False(UIEventSystem.Raycast(new Vector2(5, 5)).IsValid);
        _ = bottom;
    }

    [Fact]
    public void A_mask_limits_hits_below_it_and_a_turned_element_is_hit_by_its_own_shape()
    {
        var canvas = UiFixture.MakeCanvas();
        var viewport = UiFixture.Rect(canvas.Transform, "viewport", 0, 0, 200, 200);
        viewport.Add<RectMask>();
        Box(viewport, "content", 0, 0, 1000, 1000);
        // 200 canvas units is 100 pixels at this window size: the viewport spans x 220..320.
        Assert.Equal("content", HitName(new Vector2(270, 480)));
        // The content is 500 pixels wide and reaches x 520, so 340 lies inside it; only the mask
        // on its parent makes this a miss.
        Assert.Null(HitName(new Vector2(340, 480)));

        var bar = Box(canvas.Transform, "bar", 0, 600, 400, 40);
        bar.RectTransform.LocalRotationZ = 90; // now 40 wide, 400 tall
        var barCentre = UiFixture.Centre(bar.RectTransform);
        // The bar is 200 × 20 pixels before the turn and 20 × 200 after it. An offset of 80 down
        // is within the half height of 100, and 80 sideways is beyond the half width of 10.
        // Testing the unturned rectangle would give both answers the wrong way round.
        Assert.Equal("bar", HitName(barCentre + new Vector2(0, 80)));
        Assert.Null(HitName(barCentre + new Vector2(80, 0)));
    }

    [Fact]
    public void A_click_filter_lets_hits_inside_a_cutout_through_to_what_lies_below()
    {
        var canvas = UiFixture.MakeCanvas();
        var button = Box(canvas.Transform, "button", 300, 0, 200, 200);
        // Added after the button and stretched over the whole canvas, so the panel lies on top and
        // takes hits unless something lets them through.
        var panel = UiFixture.Stretched(canvas.Transform, "panel");
        var mask = panel.Add<CutoutMask>();
        var holeObject = UiFixture.Rect(panel, "hole", 0, 0, 10, 10);
        var cutout = holeObject.Add<Cutout>();
        // The opening follows the target and not the hole object, whose own 10 × 10 rectangle at
        // the canvas centre does not reach the button at x 300.
        cutout.Target = button.RectTransform;
        var buttonCentre = UiFixture.Centre(button.RectTransform);

        // A hole without a filter is only visual: the mask still takes the hit.
        Assert.Equal("panel", HitName(buttonCentre));
        var filter = panel.Add<CutoutClickFilter>();
        filter.Cutout = cutout;
        Assert.Equal("button", HitName(buttonCentre));
        // Outside the opening, which covers x 370 to 470, the panel still takes the hit.
        Assert.Equal("panel", HitName(new Vector2(50, 50)));

        // Disabling the hole closes it again.
        cutout.Enabled = false;
        Assert.Equal("panel", HitName(buttonCentre));
        Assert.Same(mask, panel.SceneObject.GetComponent<CutoutMask>());
    }
}
