/*
 * Checks how a rectangle's anchors, offsets, pivot and parent determine its size and place, and
 * how canvas units convert to window pixels and back. Some tests work on transforms alone and read
 * the results straight after setting a property. Others set the host's screen size, make a canvas
 * and let UpdateRootRect or a host frame apply that size. Positions in canvas space have their
 * origin at the parent's centre with y up, while window points start at the top left with y down.
 */
using System.Numerics;
using Zephyrdune.Engine.UI;

namespace Zephyrdune.Engine.Tests.UI;

public sealed class RectTransformTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Compares by distance, because chained transforms leave small float errors; conversions that
    /// go through the screen pass a wider tolerance.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual, float eps = 1e-3f)
    {
        Assert.True(Vector2.Distance(expected, actual) <= eps, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void Anchors_offsets_and_pivot_place_the_rectangle_in_its_parent()
    {
        var parentObject = new SceneObject("parent", new RectTransform());
        var parent = (RectTransform)parentObject.Transform;
        parent.SizeDelta = new Vector2(400, 200);
        var child = UiFixture.Rect(parent, "child", 0, 0, 0, 0);
        // Anchors span the parent's full width and lower half, an area of 400 × 100. The offsets
        // then move its edges: 10 and 20 inwards at the lower left, 30 and 5 inwards at the upper
        // right.
        child.AnchorMin = new Vector2(0, 0);
        child.AnchorMax = new Vector2(1, 0.5f);
        child.Pivot = new Vector2(0, 1);
        child.OffsetMin = new Vector2(10, 20);
        child.OffsetMax = new Vector2(-30, -5);

        Assert.Equal(new Vector2(400 - 40, 100 - 25), child.Size);
        // Pivot at the top-left corner: (-200 + 10, -100 + 100 - 5) in the parent's space.
        Near(new Vector2(-190, -5), new Vector2(child.LocalPosition.X, child.LocalPosition.Y));
        Near(new Vector2(10, 20), child.OffsetMin);
        Near(new Vector2(-30, -5), child.OffsetMax);

        // The parent grows: the stretched child follows, keeping its offsets.
        parent.SizeDelta = new Vector2(600, 400);
        // The anchored area is now 600 × 200, so the size becomes 560 × 175. The pivot stays 5
        // below the parent's middle, and its x moves to -300 + 10.
        Assert.Equal(new Vector2(600 - 40, 200 - 25), child.Size);
        Near(new Vector2(-290, -5), new Vector2(child.LocalPosition.X, child.LocalPosition.Y));
    }

    [Fact]
    public void Size_with_current_anchors_and_dimension_change_notice()
    {
        var canvas = UiFixture.MakeCanvas();
        var rt = UiFixture.Stretched(canvas.Transform, "r");
        int changes = 0;
        // Subscribed after the element is set up, so that only the resizes below are counted.
        rt.DimensionsChanged += () => changes++;
        rt.SetSizeWithCurrentAnchors(RectAxis.Horizontal, 500);
        Assert.Equal(500, rt.Size.X);
        Assert.Equal(1920, rt.Size.Y);
        Assert.Equal(1, changes);
        // Setting the size it already has must raise no second notice.
        rt.SetSizeWithCurrentAnchors(RectAxis.Horizontal, 500);
        Assert.Equal(1, changes);
    }

    [Fact]
    public void Setting_the_world_position_keeps_it_and_reparenting_without_it_keeps_the_anchored_values()
    {
        var canvas = UiFixture.MakeCanvas();
        var a = UiFixture.Rect(canvas.Transform, "a", -200, 300, 100, 100);
        var b = UiFixture.Rect(canvas.Transform, "b", 250, -100, 300, 300);
        var moving = UiFixture.Rect(a, "m", 10, 20, 50, 50);
        var world = moving.Position;
        moving.SetParent(b, worldPositionStays: true);
        Near(new Vector2(world.X, world.Y), new Vector2(moving.Position.X, moving.Position.Y));
        // On the canvas the element is at (-200 + 10, 300 + 20) = (-190, 320). Seen from b at
        // (250, -100) that is (-440, 420).
        Near(new Vector2(10 - 200 - 250, 20 + 300 + 100), moving.AnchoredPosition);

        // Going back without keeping the world position leaves the anchored values alone, so the
        // element itself moves on the canvas.
        moving.SetParent(a, worldPositionStays: false);
        Near(new Vector2(10 - 200 - 250, 20 + 300 + 100), moving.AnchoredPosition);

        // Assigning the first world position must work back through the parent to the starting
        // values (10, 20).
        moving.Position = world;
        Near(new Vector2(10, 20), moving.AnchoredPosition);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(1080, 2340)]
    [InlineData(720, 1280)]
    [InlineData(1920, 1080)]
    [InlineData(333, 777)]
    public void Canvas_scales_by_height_and_converts_both_ways_exactly(int width, int height)
    {
        // The size is set before the canvas is made, and UpdateRootRect applies it without running
        // a frame.
        _host.ScreenWidth = width;
        _host.ScreenHeight = height;
        var canvas = UiFixture.MakeCanvas();
        canvas.UpdateRootRect();
        Assert.Equal(height / 1920f, canvas.ScaleFactor, 5);
        Assert.Equal(1920f, canvas.RectTransform.Size.Y, 3);
        // The height stays at 1920 units and the width follows the window's shape: 1920 × 1080
        // gives a scale of 0.5625 and a width of about 3413.
        Assert.Equal(width * 1920f / height, canvas.RectTransform.Size.X, 2);

        // The canvas covers the window exactly.
        var full = UiFixture.Stretched(canvas.Transform, "full");
        var r = full.GetScreenRect();
        Assert.Equal(0, r.X, 2);
        Assert.Equal(0, r.Y, 2);
        Assert.Equal(width, r.Width, 2);
        Assert.Equal(height, r.Height, 2);

        // Window top-left is the canvas's upper-left corner; the centre is the origin.
        Near(new Vector2(-canvas.RectTransform.Size.X / 2, 960), canvas.ScreenToCanvas(Vector2.Zero), 1e-2f);
        Near(Vector2.Zero, canvas.ScreenToCanvas(new Vector2(width / 2f, height / 2f)), 1e-3f);
        // Covers two opposite corners and points with fractions of a pixel, so rounding to whole
        // pixels inside either conversion would fail.
        foreach (var p in new[] { new Vector2(0, 0), new Vector2(width, height), new Vector2(17.25f, height - 3.5f), new Vector2(width * 0.3f, height * 0.9f) })
            Near(p, canvas.CanvasToScreen(canvas.ScreenToCanvas(p)), 1e-2f);

        // A turned, scaled element converts both ways too.
        var turned = UiFixture.Rect(canvas.Transform, "t", 120, -340, 200, 80);
        turned.LocalRotationZ = 30;
        // Unequal scale combined with a turn makes the order matter: the way back has to undo the
        // steps in reverse, or the points would not return.
        turned.LocalScale = new Vector3(1.5f, 0.75f, 1);
        foreach (var local in new[] { new Vector2(0, 0), new Vector2(-100, 40), new Vector2(73, -12) })
        {
            var screen = turned.LocalPointToScreenPoint(local);
            Assert.True(turned.ScreenPointToLocalPoint(screen, out var back));
            Near(local, back, 1e-2f);
        }
    }

    /// <summary>
    /// With match 1 only the height counts, 2340 / 1920; with 0 only the width, where 1080 gives 1.
    /// In the last row both ratios are 2, so the blend is 2 as well.
    /// </summary>
    [Theory]
    [InlineData(1f, 1080, 2340, 2340f / 1920f)]
    [InlineData(0f, 1080, 2340, 1f)]
    [InlineData(0.5f, 2160, 3840, 2f)]
    public void Scaler_matches_width_height_or_between(float match, int w, int h, float expected)
    {
        var scaler = new SceneObject("s").AddComponent<CanvasScaler>();
        scaler.MatchWidthOrHeight = match;
        Assert.Equal(expected, scaler.ComputeScaleFactor(w, h), 4);
        // In this mode the window size plays no part and the fixed factor is returned as it is.
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ConstantPixelSize;
        scaler.ScaleFactor = 1.25f;
        Assert.Equal(1.25f, scaler.ComputeScaleFactor(w, h));
    }

    [Fact]
    public void Window_resize_is_picked_up_by_the_next_frame()
    {
        var canvas = UiFixture.MakeCanvas();
        var full = UiFixture.Stretched(canvas.Transform, "full");
        // The first frame runs at the old size, so the second one has to notice the change by
        // itself.
        _host.RunFrame();
        _host.ScreenWidth = 1080;
        _host.ScreenHeight = 2340;
        _host.RunFrame();
        Assert.Equal(2340 / 1920f, canvas.ScaleFactor, 5);
        Assert.Equal(new Rect(0, 0, 1080, 2340), Round(full.GetScreenRect()));
    }

    /// <summary>
    /// Whole pixels are enough here and hide the float error of the scale.
    /// </summary>
    private static Rect Round(Rect r) => new(MathF.Round(r.X), MathF.Round(r.Y), MathF.Round(r.Width), MathF.Round(r.Height));
}
