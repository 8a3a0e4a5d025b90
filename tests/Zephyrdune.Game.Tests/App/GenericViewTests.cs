/*
 * Checks the shared views by calling their methods directly and reading the scene objects they
 * change. The constructor builds a canvas and hands it to UIManager before the loading overlay is
 * created beneath it. The message box and the loading circles are built from their templates
 * inside their own tests, while the QR code and the icons come from static calls that return
 * sprites.
 */
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Game.Tests.Sdk;
using Zephyrdune.Game.UI.Theme;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Game.Tests.App;

public sealed class GenericViewTests : EngineTest
{
    private readonly LoadingScreen _overlay;

    public GenericViewTests()
    {
        var canvas = new SceneObject("Canvas", new RectTransform());
        canvas.AddComponent<CanvasScaler>();
        canvas.AddComponent<Canvas>();
        UIManager.Create(canvas);
        _overlay = LoadingScreen.Create(canvas.Transform);
    }

    [Theory]
    [InlineData(new[] { true, true, false }, true)]
    [InlineData(new[] { true, true, false, false }, false)]
    [InlineData(new[] { false, true }, false)]
    [InlineData(new[] { false, true, true }, true)]
    public void The_busy_overlay_counts_shows_and_hides_without_clamping(bool[] events, bool visible)
    {
        // Each true adds one, each false takes one away, and the overlay shows while the sum is
        // above zero. A hide that comes first leaves -1, so one show only brings it back to 0 and
        // it stays hidden; a second show makes it visible.
        foreach (var e in events)
            _overlay.OnLoadingEvent(e);
        Assert.Equal(visible, _overlay.IsVisible());
        Assert.Equal(visible, _overlay.Display!.ActiveSelf);
        Assert.Equal(visible, LoadingScreen.IsBusy());
    }

    [Theory]
    [InlineData("OK", false, "cancel", false, true, false)]
    [InlineData(null, true, "cancel", false, true, false)]
    [InlineData(null, false, null, false, false, false)]
    [InlineData("OK", true, "Later", true, true, true)]
    public void The_message_box_shows_ok_for_a_text_or_callback_and_cancel_only_with_a_callback(
        string? ok, bool okCallback, string? cancel, bool cancelCallback, bool okShown, bool cancelShown)
    {
        var view = Templates.Instantiate(InfoView.Build)!.GetComponent<InfoView>()!;
        int oks = 0;
        // A label or a callback is enough to show OK, but a cancel label without a callback leaves
        // that button hidden.
        view.Init("Title", "Text", ok, okCallback ? () => oks++ : null, cancel, cancelCallback ? () => { } : null);
        Assert.Equal(okShown, view.okButtonObject!.ActiveSelf);
        Assert.Equal(cancelShown, view.cancelButtonObject!.ActiveSelf);
        Assert.Equal("Title", view.titleText!.Text);
        if (ok is not null)
            Assert.Equal(ok, view.okText!.Text);
        // Also called in the rows without a callback, where it has to do nothing and not throw.
        view.OnOk();
        Assert.Equal(okCallback ? 1 : 0, oks);
    }

    [Fact]
    public void The_action_loading_circles_size_by_distance_behind_the_active_one_and_bounce_at_the_ends()
    {
        var view = Templates.Instantiate(ActionLoadingView.Build)!.GetComponent<ActionLoadingView>()!;
        Assert.Equal(5, view.numCircles);
        view.activeCircle = 2;
        view.movingDir = 1;
        view.SetCircleSizes();
        float[] s = view.circleSizes;
        // Moving up from circle 2, circles 1 and 0 trail by one and two steps and take the second
        // and third size. Circles 3 and 4 lie ahead and get the last size.
        Assert.Equal([s[2], s[1], s[0], s[^1], s[^1]], view.circles.Select(c => c.SizeDelta.X));

        // Circle 4 is the last of five, so one step both turns the direction and moves to 3;
        // circle 0 mirrors this.
        view.activeCircle = 4;
        view.StepActiveCircle();
        Assert.Equal((3, -1), (view.activeCircle, view.movingDir));
        view.activeCircle = 0;
        view.StepActiveCircle();
        Assert.Equal((1, 1), (view.activeCircle, view.movingDir));
    }

    [Fact]
    public void The_wallet_link_becomes_a_QR_code_of_ten_pixel_modules()
    {
        var sprite = LoadingScreen.CreateQrSprite("wc:00e46b69-d0cc-4b3e-b6a2-cee442f97188@1?bridge=https%3A%2F%2Fbridge.example&key=91303dedf64285cbbaf9120f6e9d160a5c8aa3deb67017a3874cd272323f48ae");
        var texture = sprite.Texture!;
        Assert.Equal(texture.Width, texture.Height);
        Assert.Equal(0, texture.Width % LoadingScreen.QrPixelsPerModule);
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), sprite.Pivot);
        // The quiet zone is white; the finder pattern's corner module just inside it is black.
        Assert.Equal(Color.White, texture.GetPixel(5, 5));
        // At ten pixels a module, pixel 45 falls in the fifth module, after four white ones.
        Assert.Equal(Color.Black, texture.GetPixel(45, 45));
    }

    [Fact]
    public void Every_themed_icon_is_cut_from_the_atlas()
    {
        IconAtlas.Reset();
        string[] names = [IconAtlas.Gem, IconAtlas.Coin, IconAtlas.Stamina, IconAtlas.Star, IconAtlas.Video, IconAtlas.Lock, IconAtlas.Settings,
            IconAtlas.Close, IconAtlas.Back, IconAtlas.Shop, IconAtlas.Inventory, IconAtlas.Library, IconAtlas.Tournament, IconAtlas.Trophy];
        foreach (var name in names)
        {
            var sprite = IconAtlas.Get(name);
            Assert.NotNull(sprite);
            Assert.Equal(120f, sprite.Rect.Width);
        }
        // A lookup that returned a sprite but logged an error would still fail here.
        Assert.Empty(Errors);
    }
}
