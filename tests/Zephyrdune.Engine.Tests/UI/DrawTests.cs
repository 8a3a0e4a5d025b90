/*
 * Checks the draw commands that a frame of UI produces: their kind, order and colour, and their
 * rectangles in window pixels. xUnit builds a new instance for each test case, so each starts with
 * its own headless host and canvas. A test adds elements to a canvas, calls Frame to run one host
 * frame and compares the commands that come back. A later change to an element shows only in the
 * list from a further Frame call. Expected rectangles come from halving canvas units and counting
 * y downwards from the window's top edge.
 */
using System.Numerics;
using Zephyrdune.Engine.UI;

namespace Zephyrdune.Engine.Tests.UI;

public sealed class DrawTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Canvas _canvas;

    public DrawTests()
    {
        // Field initialisers run before the constructor body, so the host already exists when the
        // canvas is made.
        _canvas = UiFixture.MakeCanvas();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Runs one frame and copies its commands out, so a list already taken keeps its entries when a
    /// later frame is run. The draw list is read only after RunFrame, which is what fills it.
    /// </summary>
    private List<DrawCommand> Frame()
    {
        _host.RunFrame();
        return _host.LastDrawList!.Commands.ToArray().ToList();
    }

    /// <summary>
    /// Rounds to two decimals so that float error from scaling does not break the exact Rect
    /// comparison.
    /// </summary>
    private static Rect Round(Rect r) => new(MathF.Round(r.X, 2), MathF.Round(r.Y, 2), MathF.Round(r.Width, 2), MathF.Round(r.Height, 2));

    [Fact]
    public void Images_draw_in_window_pixels_in_hierarchy_order_with_group_opacity()
    {
        // 1080 × 1920 canvas units on a 540 × 960 window.
        var back = UiFixture.Rect(_canvas.Transform, "back", 0, 0, 400, 200).Add<Image>();
        back.Color = Color.Red;
        var tex = Texture2D.Solid(64, 32, Color.White);
        // Positions are centres measured from the canvas centre with y up, so this element's left
        // edge is at -540 and its top edge at 960: the window's top-left corner.
        var front = UiFixture.Rect(_canvas.Transform, "front", -540 + 50, 960 - 25, 100, 50).Add<Image>();
        front.Sprite = Sprite.Create(tex, new Rect(0, 0, 32, 32));
        var hidden = UiFixture.Rect(_canvas.Transform, "hidden", 0, 0, 10, 10).Add<Image>();
        // An inactive object must add no command, which is why two are expected from three images.
        hidden.SceneObject.SetActive(false);

        var cmds = Frame();
        Assert.Equal(2, cmds.Count);
        Assert.Equal(DrawCommandKind.FillRect, cmds[0].Kind);
        // 400 × 200 units become 200 × 100 pixels around the window centre (270, 480), so the
        // corner is at (270 - 100, 480 - 50). An image without a sprite is a plain fill.
        Assert.Equal(new Rect(170, 430, 200, 100), Round(cmds[0].Rect));
        Assert.Equal(Color.Red, cmds[0].Color);
        Assert.Equal(DrawCommandKind.Texture, cmds[1].Kind);
        Assert.Equal(new Rect(0, 0, 50, 25), Round(cmds[1].Rect));
        Assert.Equal(new Rect(0, 0, 32, 32), cmds[1].Source);

        // The group sits on the canvas object, so its alpha reaches the images below it. At zero
        // the images are left out altogether instead of being drawn transparent.
        var group = _canvas.SceneObject.AddComponent<CanvasGroup>();
        group.Alpha = 0.5f;
        Assert.Equal(0.5f, Frame()[0].Color.A, 4);
        group.Alpha = 0f;
        Assert.Empty(Frame());
    }

    [Fact]
    public void Turned_elements_carry_their_rotation_and_masks_clip_their_children()
    {
        var turned = UiFixture.Rect(_canvas.Transform, "turned", 0, 0, 200, 100);
        turned.LocalRotationZ = 30;
        turned.Add<Image>();
        var mask = UiFixture.Rect(_canvas.Transform, "mask", 0, 0, 400, 400);
        mask.Add<RectMask>();
        UiFixture.Rect(mask, "inside", 0, 0, 100, 100).Add<Image>();
        // Spans y 850 to 950 while the mask ends at 200, so it is dropped completely and only one
        // fill appears between the push and the pop.
        UiFixture.Rect(mask, "outside", 0, 900, 100, 100).Add<Image>();

        var cmds = Frame();
        // The angle changes sign because canvas y points up and window y points down.
        Assert.Equal(-30f, cmds[0].Rotation, 3);
        // The rectangle is the unturned one, 270 - 50 and 480 - 25; the turn is carried only by
        // the rotation about the origin, which is the rectangle's centre relative to its own
        // corner.
        Assert.Equal(new Rect(220, 455, 100, 50), Round(cmds[0].Rect));
        Assert.Equal(new Vector2(50, 25), cmds[0].Origin);
        Assert.Equal([DrawCommandKind.FillRect, DrawCommandKind.PushClip, DrawCommandKind.FillRect, DrawCommandKind.PopClip], cmds.Select(c => c.Kind));
        Assert.Equal(new Rect(170, 380, 200, 200), Round(cmds[1].Rect));
    }

    [Theory]
    [InlineData(90f, -90f)]
    [InlineData(-45f, 45f)]
    [InlineData(180f, 180f)] // a half turn is axis-aligned, yet upside down
    [InlineData(-180f, 180f)]
    public void A_turned_image_draws_turned_by_its_angle_about_its_centre(float degrees, float drawn)
    {
        var turned = UiFixture.Rect(_canvas.Transform, "turned", 0, 0, 200, 100);
        turned.LocalRotationZ = degrees;
        turned.Add<Image>().Sprite = Sprite.Create(Texture2D.Solid(8, 8, Color.White));

        var cmd = Assert.Single(Frame());
        // Compares modulo a full turn, so that -180 and 180 count as the same angle: their
        // difference of -360 leaves a remainder of 0.
        Assert.Equal(0f, MathF.IEEERemainder(cmd.Rotation - drawn, 360f), 3);
        Assert.Equal(new Rect(220, 455, 100, 50), Round(cmd.Rect));
        Assert.Equal(new Vector2(50, 25), new Vector2(MathF.Round(cmd.Origin.X, 2), MathF.Round(cmd.Origin.Y, 2)));
    }

    [Fact]
    public void Filled_and_sliced_images_draw_their_parts()
    {
        var tex = Texture2D.Solid(40, 40, Color.White);
        var filled = UiFixture.Rect(_canvas.Transform, "filled", 0, 0, 400, 200).Add<Image>();
        filled.Sprite = Sprite.Create(tex);
        filled.Type = Image.ImageType.Filled;
        filled.FillMethod = Image.FillMethodKind.Vertical;
        filled.FillAmount = 0.25f;
        var cmd = Assert.Single(Frame());
        // The whole image would cover y 430 to 530; a quarter of its 100 pixels, kept at the
        // bottom, starts at 505. The source is cut by the same share, 10 of 40 rows, so the
        // picture is not squeezed.
        Assert.Equal(new Rect(170, 505, 200, 25), Round(cmd.Rect)); // the bottom quarter
        Assert.Equal(new Rect(0, 30, 40, 10), Round(cmd.Source)); // the texture's last rows

        filled.FillMethod = Image.FillMethodKind.Radial360;
        filled.FillAmount = 0.5f;
        cmd = Assert.Single(Frame());
        var radial = cmd.Texture!;
        // A radial fill cannot be expressed as a smaller rectangle, so the command carries a
        // different texture with the unfilled part transparent.
        Assert.NotSame(tex, radial);
        // Clockwise from the bottom: the left half is filled, the right half is clear.
        Assert.Equal(255, radial.GetPixel(radial.Width / 8, radial.Height / 2).ToBytes().A);
        Assert.Equal(0, radial.GetPixel(radial.Width * 7 / 8, radial.Height / 2).ToBytes().A);

        filled.Type = Image.ImageType.Sliced;
        filled.Sprite = Sprite.Create(tex, border: new Vector4(10, 10, 10, 10));
        // Borders of 10 on each side cut the 40 × 40 texture into three columns and three rows,
        // one command for each of the nine pieces.
        Assert.Equal(9, Frame().Count);
    }

    [Theory]
    [InlineData(0.125f)]
    [InlineData(0.6f)]
    public void A_radial_fill_is_masked_at_its_screen_size_with_a_smooth_edge(float amount)
    {
        var dial = UiFixture.Rect(_canvas.Transform, "dial", 0, 0, 600, 600).Add<Image>(); // 300 × 300 window pixels
        dial.Type = Image.ImageType.Filled;
        dial.FillMethod = Image.FillMethodKind.Radial360;
        dial.FillAmount = amount;
        var mask = Assert.Single(Frame()).Texture!;
        // A mask smaller than the 300 × 300 pixels it covers would be stretched, and its edge
        // would look blurred or stepped.
        Assert.True(mask.Width >= 300 && mask.Height >= 300, $"mask {mask.Width} × {mask.Height} is magnified on screen");
        // Alpha sorts the pixels into full, partial and clear; the partial ones form the smoothed
        // edge.
        int partial = 0, full = 0;
        for (int y = 0; y < mask.Height; y++)
            for (int x = 0; x < mask.Width; x++)
            {
                var a = mask.GetPixel(x, y).ToBytes().A;
                if (a == 255)
                    full++;
                else if (a > 0)
                    partial++;
            }
        // A slanted edge (150 rows) is blended over about a pixel per row, not stepped; one along the pixel grid needs none.
        Assert.InRange(partial, 120, 1200);
        // The share of opaque pixels must match the fill amount. For 0.125 that is between 10.5%
        // and 14.5%, the margin leaving room for edge pixels counted as partial.
        Assert.InRange(full / (float)(mask.Width * mask.Height), amount - 0.02f, amount + 0.02f);
    }

    [Fact]
    public void Canvases_draw_by_sorting_order()
    {
        // The higher canvas gets its image first, so the expected order must come from the sorting
        // order and not from the order in which images were added.
        var top = UiFixture.MakeCanvas("top", sortingOrder: 10);
        UiFixture.Rect(top.Transform, "t", 0, 0, 10, 10).Add<Image>().Color = Color.Blue;
        UiFixture.Rect(_canvas.Transform, "b", 0, 0, 10, 10).Add<Image>().Color = Color.Green;
        var cmds = Frame();
        Assert.Equal([Color.Green, Color.Blue], cmds.Select(c => c.Color));
        Assert.True(top.DrawOrder > _canvas.DrawOrder && _canvas.DrawOrder > 0);
    }

    /// <summary>
    /// The last row spans the whole range of a short, so the mapping to DrawOrder must neither
    /// overflow nor reach zero at the bottom end.
    /// </summary>
    [Theory]
    [InlineData(-5, -1)]
    [InlineData(-100, 0)]
    [InlineData(short.MinValue, short.MaxValue)]
    public void Negative_sorting_orders_draw_below_higher_ones_and_above_3d(int lower, int higher)
    {
        // The higher canvas is enabled first, so registration order alone would put it below.
        var high = UiFixture.MakeCanvas("high", sortingOrder: higher);
        var low = UiFixture.MakeCanvas("low", sortingOrder: lower);
        // Takes the fixture's own canvas out, leaving only the two canvases being compared.
        _canvas.Enabled = false;
        UiFixture.Rect(high.Transform, "h", 0, 0, 10, 10).Add<Image>().Color = Color.Blue;
        UiFixture.Rect(low.Transform, "l", 0, 0, 10, 10).Add<Image>().Color = Color.Green;
        Assert.Equal([Color.Green, Color.Blue], Frame().Select(c => c.Color));
        Assert.True(low.DrawOrder > 0);
    }
}
