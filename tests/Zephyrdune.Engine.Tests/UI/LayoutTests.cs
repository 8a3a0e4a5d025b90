/*
 * Checks the sizes and positions that layout groups, size fitters and labels give to rectangles.
 * Each test builds a container under the fixture's canvas, adds children with known preferred
 * sizes, and lets the layout run either through a host frame or through an immediate rebuild.
 * FromTopLeft then turns the results into rectangles measured from the parent's top-left corner,
 * so they can be compared with plain sums of padding, spacing and sizes. Property changes take
 * effect only at the next layout pass, so each change is followed by another run.
 */
using System.Numerics;
using Zephyrdune.Engine.UI;
using Zephyrdune.Engine.UI.Layout;
using Zephyrdune.Engine.UI.Text;

namespace Zephyrdune.Engine.Tests.UI;

public sealed class LayoutTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Canvas _canvas;

    public LayoutTests()
    {
        _canvas = UiFixture.MakeCanvas();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>The child's rectangle relative to its parent's top-left corner (x right, y down).</summary>
    private static Rect FromTopLeft(RectTransform child)
    {
        // Rect is measured from the pivot and y points up, so the parent's top is YMax and the
        // vertical difference is taken the other way round. With centred pivots, a child 470 wide
        // at local x -5 in a parent 500 wide gives -5 - 235 + 250 = 10. Scale and rotation are not
        // considered, and the child must have a RectTransform as parent.
        var p = (RectTransform)child.Parent!;
        var pr = p.Rect;
        var c = child.Rect;
        float left = child.LocalPosition.X + c.X - pr.X;
        float top = pr.YMax - (child.LocalPosition.Y + c.YMax);
        return new Rect(MathF.Round(left, 2), MathF.Round(top, 2), MathF.Round(c.Width, 2), MathF.Round(c.Height, 2));
    }

    /// <summary>
    /// Starts at 10 × 10, unlike the preferred sizes used, so a matching result must come from the
    /// layout. A flexible size of -1 gives the element no share of the surplus.
    /// </summary>
    private static RectTransform Element(RectTransform parent, string name, float prefW, float prefH, float flexW = -1, float flexH = -1)
    {
        var rt = UiFixture.Rect(parent, name, 0, 0, 10, 10);
        var e = rt.Add<LayoutElement>();
        e.PreferredWidth = prefW;
        e.PreferredHeight = prefH;
        e.FlexibleWidth = flexW;
        e.FlexibleHeight = flexH;
        return rt;
    }

    [Fact]
    public void Vertical_group_stacks_children_with_padding_and_spacing_and_a_fitter_sizes_it()
    {
        var list = UiFixture.Rect(_canvas.Transform, "list", 0, 0, 500, 100);
        var group = list.Add<VerticalLayoutGroup>();
        // The order is left, right, top, bottom, as the expected sums below show.
        group.Padding = new RectOffset(10, 20, 30, 40);
        group.Spacing = 5;
        group.ChildForceExpandHeight = false;
        var fitter = list.Add<ContentSizeFitter>();
        fitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var a = Element(list, "a", 100, 50);
        var b = Element(list, "b", 200, 70);
        var hidden = Element(list, "hidden", 999, 999);
        hidden.SceneObject.SetActive(false);
        var ignored = Element(list, "ignored", 999, 999);
        // Being inactive and being marked as ignored are two separate ways out of the layout;
        // either 999 would spoil the height of 195 if it were counted.
        ignored.SceneObject.GetComponent<LayoutElement>()!.IgnoreLayout = true;

        _host.RunFrame();
        Assert.Equal(30 + 50 + 5 + 70 + 40, list.Size.Y);
        // The width is the list's 500 less 10 and 20 of padding, not the preferred 100, because
        // the group still stretches children across. The second child starts at 30 + 50 + 5 = 85.
        Assert.Equal(new Rect(10, 30, 470, 50), FromTopLeft(a));
        Assert.Equal(new Rect(10, 85, 470, 70), FromTopLeft(b));

        // Without width control the children keep their widths and are aligned.
        group.ChildControlWidth = false;
        group.ChildAlignment = TextAnchor.UpperRight;
        // The group no longer sets widths, so the width of 470 from the first pass would stay if
        // it were not set by hand.
        a.SizeDelta = new Vector2(100, a.SizeDelta.Y);
        _host.RunFrame();
        Assert.Equal(new Rect(500 - 20 - 100, 30, 100, 50), FromTopLeft(a));
    }

    [Fact]
    public void Horizontal_group_shares_the_surplus_by_flexible_sizes_and_reverses_on_request()
    {
        var row = UiFixture.Rect(_canvas.Transform, "row", 0, 0, 600, 100);
        var group = row.Add<HorizontalLayoutGroup>();
        group.ChildForceExpandWidth = false;
        var a = Element(row, "a", 100, 50, flexW: 1);
        var b = Element(row, "b", 100, 50, flexW: 3);
        var c = Element(row, "c", 100, 50);
        // Lays the row out at once, so no frame has to run before the rectangles are read.
        LayoutRebuilder.ForceRebuildLayoutImmediate(row);
        // 300 units left over: a takes one part of it, b three.
        Assert.Equal(new Rect(0, 0, 175, 100), FromTopLeft(a));
        // The surplus of 300 is split 1 to 3: b gets 100 + 225 = 325 and starts after a's 100 + 75
        // = 175. Across the row the children fill its height of 100 instead of their preferred 50.
        Assert.Equal(new Rect(175, 0, 325, 100), FromTopLeft(b));
        Assert.Equal(new Rect(500, 0, 100, 100), FromTopLeft(c));

        group.ReverseArrangement = true;
        LayoutRebuilder.ForceRebuildLayoutImmediate(row);
        // Reversing changes the order of placement, so the last child now starts at the left edge.
        Assert.Equal(new Rect(0, 0, 100, 100), FromTopLeft(c));
    }

    [Fact]
    public void A_child_taller_than_the_row_it_does_not_control_keeps_its_size_instead_of_failing_the_layout()
    {
        var row = UiFixture.Rect(_canvas.Transform, "row", 0, 0, 600, 100);
        var group = row.Add<HorizontalLayoutGroup>();
        group.ChildControlHeight = false;
        group.ChildForceExpandHeight = true;
        // At 260 in a row of 100 the space left over is negative; the rebuild must get through
        // that without throwing and without shrinking the child.
        var tall = UiFixture.Rect(row, "tall", 0, 0, 100, 260);
        LayoutRebuilder.ForceRebuildLayoutImmediate(row);
        Assert.Equal(260, tall.Rect.Height);
    }

    [Fact]
    public void Grid_places_cells_row_by_row_and_reports_its_height()
    {
        var grid = UiFixture.Rect(_canvas.Transform, "grid", 0, 0, 1000, 10);
        var g = grid.Add<GridLayoutGroup>();
        g.CellSize = new Vector2(200, 150);
        g.Spacing = new Vector2(10, 20);
        g.Constraint = GridLayoutGroup.ConstraintKind.FixedColumnCount;
        g.ConstraintCount = 4;
        grid.Add<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var cells = Enumerable.Range(0, 10).Select(i => UiFixture.Rect(grid, "c" + i, 0, 0, 1, 1)).ToList();
        _host.RunFrame();
        // Ten cells in four columns need three rows, the last one only partly filled, with two
        // gaps between them.
        Assert.Equal(3 * 150 + 2 * 20, grid.Size.Y);
        Assert.Equal(new Rect(0, 0, 200, 150), FromTopLeft(cells[0]));
        Assert.Equal(new Rect(630, 0, 200, 150), FromTopLeft(cells[3]));
        // Cell 9 is in row 2, column 1, counting from zero: x = 1 × (200 + 10) and y = 2 × (150 +
        // 20).
        Assert.Equal(new Rect(210, 340, 200, 150), FromTopLeft(cells[9]));

        g.StartCorner = GridLayoutGroup.Corner.UpperRight;
        _host.RunFrame();
        // The four columns take 830 of the 1000 units. Starting at the right mirrors the cells
        // within that block, so the first goes to 630 and not to the grid's edge at 800.
        Assert.Equal(new Rect(630, 0, 200, 150), FromTopLeft(cells[0]));
    }

    [Fact]
    public void Labels_report_their_text_size_to_groups_and_fitters()
    {
        var box = UiFixture.Rect(_canvas.Transform, "box", 0, 0, 10, 10);
        var group = box.Add<VerticalLayoutGroup>();
        group.ChildForceExpandHeight = false;
        group.ChildForceExpandWidth = false;
        var fitter = box.Add<ContentSizeFitter>();
        // With both directions fitted the box takes its size entirely from the label: the width of
        // the longest line and the height of two lines.
        fitter.HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        fitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var label = UiFixture.Rect(box, "text", 0, 0, 10, 10).Add<Label>();
        label.FontSize = 30;
        label.Text = "first line\nsecond";
        _host.RunFrame();
        Assert.Equal(TextMetrics.MeasureWidth("first line", 30), box.Size.X, 2);
        Assert.Equal(2 * TextMetrics.LineHeight(30), box.Size.Y, 2);

        // Changing the text alone must be enough for the next frame to lay the box out again and
        // shrink it to one line.
        label.Text = "one";
        _host.RunFrame();
        Assert.Equal(TextMetrics.LineHeight(30), box.Size.Y, 2);
    }
}
