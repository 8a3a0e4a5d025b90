using System.Numerics;
using Zephyrdune.Engine.UI;

namespace Zephyrdune.Engine.Tests.UI;

public sealed class DrawTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Canvas _canvas;

    public DrawTests()
    {
        _canvas = UiFixture.MakeCanvas();
    }

    public void Dispose() => _host.Dispose();

    private List<DrawCommand> Frame()
    {
        _host.RunFrame();
        return _host.LastDrawList!.Commands.ToArray().ToList();
    }

    private static Rect Round(Rect r) => new(MathF.Round(r.X, 2), MathF.Round(r.Y, 2), MathF.Round(r.Width, 2), MathF.Round(r.Height, 2));

    [Fact]
    public void Images_draw_in_window_pixels_in_hierarchy_order_with_group_opacity()
    {
        // 1080 × 1920 canvas units on a 540 × 960 window.
        var back = UiFixture.Rect(_canvas.Transform, "back", 0, 0, 400, 200).Add<Image>();
        back.Color = Color.Red;
        var tex = Texture2D.Solid(64, 32, Color.White);
        var front = UiFixture.Rect(_canvas.Transform, "front", -540 + 50, 960 - 25, 100, 50).Add<Image>();
        front.Sprite = Sprite.Create(tex, new Rect(0, 0, 32, 32));
        var hidden = UiFixture.Rect(_canvas.Transform, "hidden", 0, 0, 10, 10).Add<Image>();
        hidden.SceneObject.SetActive(false);

        var cmds = Frame();
        Assert.Equal(2, cmds.Count);
        Assert.Equal(DrawCommandKind.FillRect, cmds[0].Kind);
        Assert.Equal(new Rect(170, 430, 200, 100), Round(cmds[0].Rect));
        Assert.Equal(Color.Red, cmds[0].Color);
        Assert.Equal(DrawCommandKind.Texture, cmds[1].Kind);
        Assert.Equal(new Rect(0, 0, 50, 25), Round(cmds[1].Rect));
        Assert.Equal(new Rect(0, 0, 32, 32), cmds[1].Source);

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
        UiFixture.Rect(mask, "outside", 0, 900, 100, 100).Add<Image>();

        var cmds = Frame();
        Assert.Equal(-30f, cmds[0].Rotation, 3);
        Assert.Equal(new Rect(220, 455, 100, 50), Round(cmds[0].Rect));
        Assert.Equal(new Vector2(50, 25), cmds[0].Origin);
        Assert.Equal([DrawCommandKind.FillRect, DrawCommandKind.PushClip, DrawCommandKind.FillRect, DrawCommandKind.PopClip], cmds.Select(c => c.Kind));
        Assert.Equal(new Rect(170, 380, 200, 200), Round(cmds[1].Rect));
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
        Assert.Equal(new Rect(170, 505, 200, 25), Round(cmd.Rect)); // the bottom quarter
        Assert.Equal(new Rect(0, 30, 40, 10), Round(cmd.Source)); // the texture's last rows

        filled.FillMethod = Image.FillMethodKind.Radial360;
        filled.FillAmount = 0.5f;
        cmd = Assert.Single(Frame());
        var radial = cmd.Texture!;
        Assert.NotSame(tex, radial);
        // Clockwise from the bottom: the left half is filled, the right half is clear.
        Assert.Equal(255, radial.GetPixel(5, 20).ToBytes().A);
        Assert.Equal(0, radial.GetPixel(35, 20).ToBytes().A);

        filled.Type = Image.ImageType.Sliced;
        filled.Sprite = Sprite.Create(tex, border: new Vector4(10, 10, 10, 10));
        Assert.Equal(9, Frame().Count);
    }

    [Fact]
    public void Canvases_draw_by_sorting_order()
    {
        var top = UiFixture.MakeCanvas("top", sortingOrder: 10);
        UiFixture.Rect(top.Transform, "t", 0, 0, 10, 10).Add<Image>().Color = Color.Blue;
        UiFixture.Rect(_canvas.Transform, "b", 0, 0, 10, 10).Add<Image>().Color = Color.Green;
        var cmds = Frame();
        Assert.Equal([Color.Green, Color.Blue], cmds.Select(c => c.Color));
        Assert.True(top.DrawOrder > _canvas.DrawOrder && _canvas.DrawOrder > 0);
    }
}
