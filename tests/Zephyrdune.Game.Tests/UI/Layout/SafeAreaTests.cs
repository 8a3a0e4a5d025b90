/*
 * Tests the conversion of a display's unsafe strips into canvas units and the layout components
 * built on it. The utility tests pass display sizes in directly, so a notched screen can be
 * checked on a desktop. The component tests run in the host's window, where the insets are 0, and
 * therefore look at anchors, offsets, scale and how often a layout is redone. Components are given
 * their settings before they are attached, because attaching already performs the first layout.
 */
using System.Numerics;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Engine.UI.Layout;
using Zephyrdune.Game.UI.Layout;

namespace Zephyrdune.Game.Tests.UI;

public sealed class SafeAreaTests : CanvasTestBase
{
    private sealed class CountingLayout : SafeAreaBehaviour
    {
        /// <summary>
        /// Counts layout passes, so the tests can tell a repeated layout from one that was left
        /// alone.
        /// </summary>
        public int Layouts;

        protected override void UpdateLayout() => Layouts++;
    }

    private static RectTransform RectOf(Component c) => (RectTransform)c.Transform;

    [Fact]
    public void Insets_of_a_notched_display_are_scaled_to_canvas_units()
    {
        // The scale follows the height: 1920 / 2340 is about 0.8205. The safe area ends 140 pixels
        // below the top, and 140 times the scale is 114.87, negative in max.Y because the top edge
        // moves down.
        CanvasObject.AddComponent(new CanvasScaler { ReferenceResolution = new Vector2(1080, 1920) });
        var child = Ui("child");
        var scale = SafeAreaUtility.GetCanvasScale(child.Transform, 2340);

        SafeAreaUtility.Insets(scale, new Rect(0, 0, 1080, 2200), 1080, 2340, 0, out var min, out var max);

        Assert.Equal(1920f / 2340f, scale);
        Assert.Equal(Vector2.Zero, min);
        Assert.Equal(0, max.X);
        Assert.Equal(-114.87f, max.Y, 0.01f);
    }

    /// <summary>
    /// The rows in order: no strip, a strip of 140 at the top, one of 80 at the bottom (80 + 2260 =
    /// 2340), one of 40 at the left, one of 80 at the right, and a full-size area with one cutout
    /// reported.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1080, 2340, 0, false)]
    [InlineData(0, 0, 1080, 2200, 0, true)]
    [InlineData(0, 80, 1080, 2260, 0, true)]
    [InlineData(40, 0, 1040, 2340, 0, true)]
    [InlineData(0, 0, 1000, 2340, 0, true)]
    [InlineData(0, 0, 1080, 2340, 1, true)]
    public void A_display_has_a_safe_area_when_a_strip_is_unsafe_or_it_reports_a_cutout(float x, float y, float w, float h, int cutouts, bool expected)
    {
        Assert.Equal(expected, SafeAreaUtility.IsSafeArea(new Rect(x, y, w, h), 1080, 2340, cutouts));
    }

    [Fact]
    public void Without_a_scaler_following_the_screen_the_scale_is_1_and_the_object_itself_is_not_looked_at()
    {
        var child = Ui("child");
        Assert.Equal(1f, SafeAreaUtility.GetCanvasScale(child.Transform, 2340));
        // The scaler search starts at the parent, so a scaler on the object itself changes
        // nothing.
        child.AddComponent<CanvasScaler>();
        Assert.Equal(1f, SafeAreaUtility.GetCanvasScale(child.Transform, 2340));
        Assert.Null(SafeAreaUtility.GetParentCanvasScaler(child.Transform));

        // A scaler above the object counts only when it scales with the screen; constant pixel
        // size also gives 1.
        CanvasObject.AddComponent(new CanvasScaler { UiScaleMode = CanvasScaler.ScaleMode.ConstantPixelSize });
        Assert.Equal(1f, SafeAreaUtility.GetCanvasScale(Ui("other").Transform, 2340));
    }

    [Fact]
    public void On_the_desktop_the_safe_area_is_the_window_and_every_inset_is_0()
    {
        CanvasObject.AddComponent<CanvasScaler>();
        var child = Ui("child");

        Assert.False(SafeAreaUtility.IsSafeArea());
        Assert.True(SafeAreaUtility.IsMatchSafeArea(new Rect(0, 0, Screen.Width, Screen.Height)));
        SafeAreaUtility.GetOutsideOffset(child.Transform, out var min, out var max);
        Assert.Equal(Vector2.Zero, min);
        Assert.Equal(Vector2.Zero, max);
    }

    [Fact]
    public void A_layout_lays_out_when_made_and_again_only_in_frames_after_the_window_changed_size()
    {
        var layout = Ui("content").AddComponent<CountingLayout>();
        // The first layout comes from attaching the component, before any frame has run.
        Assert.Equal(1, layout.Layouts);

        Host.RunFrames(3);
        Assert.Equal(1, layout.Layouts);

        // Width and height both change, yet the three frames that follow add just one layout.
        Host.ScreenWidth = 800;
        Host.ScreenHeight = 600;
        Host.RunFrames(3);
        Assert.Equal(2, layout.Layouts);
    }

    [Fact]
    public void An_expansion_stretches_over_its_parent_and_moves_only_the_chosen_sides()
    {
        var o = Ui("backdrop");
        var rt = Rect(o);
        rt.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        // Four different nonzero offsets show which sides are touched. Left sets OffsetMin.X and
        // top sets OffsetMax.Y, both to 0 as there is no inset here, while 20 and -30 stay.
        rt.OffsetMin = new Vector2(10, 20);
        rt.OffsetMax = new Vector2(-30, -40);

        o.AddComponent(new SafeAreaExpansion { isTop = true, isLeft = true });

        Assert.Equal(Vector2.Zero, rt.AnchorMin);
        Assert.Equal(Vector2.One, rt.AnchorMax);
        Assert.Equal(new Vector2(0, 20), rt.OffsetMin);
        Assert.Equal(new Vector2(-30, 0), rt.OffsetMax);
    }

    [Fact]
    public void The_content_between_bars_is_inset_by_them_and_their_outside_elements_get_zero_size()
    {
        var content = Ui("content");
        var topBar = Ui("top");
        var outside = Ui("outside", topBar);
        // A nonzero start proves that the later 0 was written by the layout.
        Rect(outside).SizeDelta = new Vector2(50, 50);
        var top = topBar.AddComponent(new VerticalOutsideLayout { layoutType = VerticalOutsideLayout.LayoutType.Top, outside = Rect(outside) });
        var leftBar = Ui("left");
        var leftOutside = Ui("outside", leftBar);
        var left = leftBar.AddComponent(new HorizontalOutsideLayout { layoutType = HorizontalOutsideLayout.LayoutType.Left, outside = Rect(leftOutside) });

        // The bars have to exist first, since attaching this component arranges both them and the
        // content in one go.
        var layout = content.AddComponent(new SafeAreaLayout { top = top, left = left });

        // Both anchors have y = 1, so the bar stretches along the top edge of its parent.
        Assert.Equal(new Vector2(0, 1), RectOf(top).AnchorMin);
        Assert.Equal(new Vector2(1, 1), RectOf(top).AnchorMax);
        Assert.Equal(0, Rect(outside).SizeDelta.Y);
        Assert.Equal(0, Rect(leftOutside).SizeDelta.X);
        Assert.Equal(Vector2.Zero, RectOf(layout).OffsetMin);
        Assert.Equal(Vector2.Zero, RectOf(layout).OffsetMax);
        // The bars have no depth and the window no inset, so the content keeps the full canvas
        // size.
        Assert.Equal(Rect(CanvasObject).Size, RectOf(layout).Size);
    }

    [Fact]
    public void Bars_take_the_depth_of_their_content_and_scale_mode_fits_the_content_between_them()
    {
        var parent = Ui("parent");
        Rect(parent).SizeDelta = new Vector2(600, 1000);
        var top = Bar(parent, VerticalOutsideLayout.LayoutType.Top, 100);
        var bottom = Bar(parent, VerticalOutsideLayout.LayoutType.Bottom, 50);
        var content = Ui("content", parent);

        // The bars take 150 of the 1000 units of height, leaving a scale of 850 / 1000 = 0.85 on
        // both axes.
        var layout = content.AddComponent(new SafeAreaLayout { top = top, bottom = bottom, parentRectTransform = Rect(parent) });

        var rt = RectOf(layout);
        Assert.Equal(100, RectOf(top).SizeDelta.Y, 0.01f);
        Assert.Equal(50, RectOf(bottom).SizeDelta.Y, 0.01f);
        Assert.Equal(0.85f, rt.LocalScale.X, 0.0001f);
        Assert.Equal(0.85f, rt.LocalScale.Y, 0.0001f);
        // Scaling by 0.85 loses 15% of the width, so each side is moved out by half of that, 45,
        // and by 7 more: 52. The content is then 704 wide, or about 598 once scaled.
        var x = 600 * 0.075f + 7;
        Assert.Equal(-x, rt.OffsetMin.X, 0.01f);
        Assert.Equal(x, rt.OffsetMax.X, 0.01f);
        // The free space is centred 25 below the middle, (50 - 100) / 2, and moving both offsets
        // by the same amount shifts the content without resizing it.
        Assert.Equal(-25, rt.OffsetMin.Y, 0.01f);
        Assert.Equal(-25, rt.OffsetMax.Y, 0.01f);
    }

    /// <summary>
    /// Builds a bar whose height comes from its content: the item states a preferred height, and
    /// the layout group and size fitter pass it on to the bar. The outside layout is attached last,
    /// when that content is in place.
    /// </summary>
    private VerticalOutsideLayout Bar(SceneObject parent, VerticalOutsideLayout.LayoutType type, float contentHeight)
    {
        var bar = Ui(type + " bar", parent);
        bar.AddComponent<VerticalLayoutGroup>();
        bar.AddComponent<ContentSizeFitter>();
        var item = Ui("item", bar);
        item.AddComponent(new LayoutElement { PreferredHeight = contentHeight });
        return bar.AddComponent(new VerticalOutsideLayout { layoutType = type });
    }

    [Fact]
    public void A_layout_with_an_invalid_side_lays_out_every_frame_and_runs_its_waiting_callback_once()
    {
        var layout = Ui("content").AddComponent(new SafeAreaLayout { isInvalidTop = true });
        var calls = 0;
        layout.tempUpdatedCallback += () => calls++;

        Host.RunFrame();
        Assert.Equal(1, calls);
        // The callback is cleared once it has run, so a caller who wants to hear of the next
        // layout has to add it again.
        Assert.Null(layout.tempUpdatedCallback);

        var frames = 0;
        for (var i = 0; i < 3; i++)
        {
            // Added anew before each frame. A count of 3 therefore means that the invalid side
            // forces a layout in every one of the three frames.
            layout.tempUpdatedCallback += () => frames++;
            Host.RunFrame();
        }
        Assert.Equal(3, frames);
    }

    [Fact]
    public void A_valid_layout_without_bars_stays_put_until_something_changes()
    {
        var layout = Ui("content").AddComponent(new SafeAreaLayout());
        // Lets the first frame pass before counting, so only later layouts can reach the callback.
        Host.RunFrame();
        var calls = 0;
        layout.tempUpdatedCallback += () => calls++;

        Host.RunFrames(3);
        Assert.Equal(0, calls);

        // A change of height alone is enough to trigger a new layout, which then runs the waiting
        // callback.
        Host.ScreenHeight = 700;
        Host.RunFrame();
        Assert.Equal(1, calls);
    }

    [Fact]
    public void An_object_that_ignores_the_safe_area_covers_the_whole_canvas_inside_a_layout()
    {
        // The cover needs a scaler above it to find the canvas; the next test shows that without
        // one it keeps its size.
        CanvasObject.AddComponent<CanvasScaler>();
        var content = Ui("content");
        content.AddComponent(new SafeAreaLayout());
        var cover = Ui("cover", content);
        cover.AddComponent<IgnoneSafeAreaLayout>();
        Host.RunFrame();

        Assert.Equal(Rect(CanvasObject).SizeDelta, Rect(cover).Size);
        Assert.Equal(Rect(CanvasObject).Position.X, Rect(cover).Position.X, 0.01f);
        Assert.Equal(Rect(CanvasObject).Position.Y, Rect(cover).Position.Y, 0.01f);
    }

    [Fact]
    public void An_object_that_ignores_the_safe_area_without_a_scaler_above_does_nothing()
    {
        var cover = Ui("cover");
        Rect(cover).SizeDelta = new Vector2(10, 10);
        cover.AddComponent<IgnoneSafeAreaLayout>();
        Host.RunFrame();

        Assert.Equal(new Vector2(10, 10), Rect(cover).Size);
    }
}
