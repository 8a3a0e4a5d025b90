/*
 * Renders a gallery of widgets in a real window and judges the captured pixels. Both tests open a
 * WindowHost, call Build, run three frames and then capture: one checks how much each registered
 * widget draws and samples a few colours, the other draws the scene with batching off and on and
 * compares the two pictures. Build creates its widgets through Place, which records their
 * rectangles by name in _widgets, where At and the coverage loop find them after rendering. Widget
 * positions are canvas units from the parent's centre with Y up, while pixel rows count downwards.
 */
using System.Numerics;
using Zephyrdune.Engine.Tests.Hosting;
using Zephyrdune.Engine.UI;
using Zephyrdune.Engine.UI.Layout;
using Zephyrdune.Engine.UI.Text;

namespace Zephyrdune.Engine.Tests.Visual;

/// <summary>Every engine widget on one canvas, drawn by the real window, with its screenshot kept and checked region by region.</summary>
public sealed class WidgetGalleryTests(TestDisplay display) : IClassFixture<TestDisplay>, IDisposable
{
    private static readonly Color Backdrop = new(0.07f, 0.08f, 0.12f);
    private static readonly Color Panel = new(0.16f, 0.18f, 0.27f);
    private static readonly Color Accent = new(0.98f, 0.62f, 0.20f);
    private static readonly Color Cool = new(0.25f, 0.65f, 0.95f);
    private static readonly Color Ink = new(0.95f, 0.95f, 0.98f);

    /// <summary>
    /// The random part gives each test instance a folder of its own, so Dispose can delete it
    /// without touching another run's data.
    /// </summary>
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "zephyrdune-gallery-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Holds the widgets to be checked for coverage. The backdrop is left out, since it would be
    /// compared with its own colour and count as blank.
    /// </summary>
    private readonly Dictionary<string, RectTransform> _widgets = new();
    private RectTransform _root = null!;

    public TestDisplay Display { get; } = display;

    /// <summary>Where the last gallery screenshot is kept, to look at.</summary>
    public static string ScreenshotPath => Path.Combine(AppContext.BaseDirectory, "widget-gallery.png");

    [WindowFact]
    public void Every_widget_renders_in_the_window()
    {
        // The window is half the 1080 × 1920 canvas in each direction, so a 280 × 120 widget
        // covers 140 × 60 pixels.
        using var host = new WindowHost(new EngineOptions { DataPath = _dataDir }, 540, 960, "Widget gallery") { FixedFrameSeconds = WindowSteps.Frame };
        Build();
        for (int i = 0; i < 3; i++)
            host.RunFrame();
        // Saved before the assertions, so the picture is there to look at when one of them fails.
        host.SaveScreenshot(ScreenshotPath);
        var frame = host.CaptureFrame();

        // Every widget put ink of its own on the backdrop.
        foreach (var (name, rt) in _widgets)
        {
            // The rectangle is in window pixels. A widget of 140 × 60 pixels has an area of 8400
            // and needs more than 420 pixels that differ from the backdrop.
            var r = rt.GetScreenRect();
            Assert.True(CountDiffering(frame, r, Backdrop) > r.Width * r.Height * 0.05f, $"'{name}' at {r} is blank");
        }
        // A few looks that a broken widget would get wrong.
        AssertNear(frame, At("image-filled", 0.25f, 0.5f), Accent);
        // The fill amount is 0.6, so the sample at 0.25 of the width lies inside the fill and the
        // one at 0.85 lies beyond it.
        AssertNear(frame, At("image-filled", 0.85f, 0.5f), Panel);     // unfilled part shows the panel behind
        AssertNear(frame, At("toggle-on", 0.5f, 0.5f), Accent);        // the check is shown
        AssertNear(frame, At("toggle-off", 0.5f, 0.5f), Panel);        // and hidden
        AssertNear(frame, At("slider", 0.15f, 0.5f), Cool);            // filled up to 0.3
        AssertNear(frame, At("slider", 0.8f, 0.5f), Panel);
        // A group alpha of 0.4 mixes 40% accent into the backdrop: red becomes 0.07 + 0.4 × 0.91 =
        // 0.434. The wider tolerance leaves room for rounding in the blend.
        AssertNear(frame, At("faded", 0.5f, 0.5f), Color.Lerp(Backdrop, Accent, 0.4f), 12);
        // The hole is 120 of 280 units wide and centred, so it spans about 0.29 to 0.71 of the
        // width. The middle shows plain accent, and 0.05 lies under the black cover, whose alpha
        // of 0.7 leaves 30% of the accent.
        AssertNear(frame, At("cutout", 0.5f, 0.5f), Accent);           // the hole shows what is under the cover
        AssertNear(frame, At("cutout", 0.05f, 0.5f), Color.Lerp(Accent, Color.Black, 0.7f), 12);
        // The scroll view's content is clipped to its viewport: below it, the backdrop.
        var scroll = _widgets["scroll"].GetScreenRect();
        // The content is 900 units tall in a viewport of 300, so without the mask it would reach
        // this point, 4 pixels below the edge.
        AssertNear(frame, new Vector2(scroll.Center.X, scroll.YMax + 4), Backdrop);
        // The turned panel's text is drawn (and, in the screenshot, turned with it).
        Assert.True(CountDiffering(frame, _widgets["label-turned"].GetScreenRect(), Panel) > 200);
    }

    [WindowFact]
    public void Grouping_by_texture_draws_every_pixel_as_the_list_order_does()
    {
        using var host = new WindowHost(new EngineOptions { DataPath = _dataDir }, 540, 960, "Widget gallery, batched") { FixedFrameSeconds = WindowSteps.Frame };
        Build();
        // Cards laid over the gallery and over each other: panels, two textures and text of three sizes, half on top of the next card.
        var red = Texture2D.Solid(16, 16, new Color(0.9f, 0.2f, 0.2f));
        var dotted = Texture2D.Solid(16, 16, Cool);
        dotted.SetPixel(8, 8, Accent);
        dotted.Apply();
        for (int i = 0; i < 12; i++)
        {
            // Cards are 120 wide but only 60 apart, so each covers half of its neighbour, and
            // three alternating heights vary the overlap. Any change of order between overlapping
            // pieces can then show up in the pixels.
            var card = Place("card" + i, -420 + i * 60, -820 + (i % 3) * 40, 120, 90, register: false);
            // Every second card is translucent, so what was drawn beneath it affects its colour.
            // Opaque cards alone would hide some mistakes in the order.
            AddImage(card).Color = i % 2 == 0 ? Panel : new Color(Accent.R, Accent.G, Accent.B, 0.6f);
            AddImage(Child(card, "art", -30, 10, 50, 50)).Sprite = Sprite.Create(i % 2 == 0 ? red : dotted);
            // Multiplication binds first: the sizes are 18, 24 and 30 in turn.
            AddLabel(Child(card, "title", 10, 20, 110, 30), "Card " + i, 18 + i % 3 * 6);
            AddImage(Child(card, "bar", 20, -30, 80, 12)).Color = Cool;
            AddLabel(Child(card, "score", 0, -30, 120, 20), (i * 1234).ToString(), 14);
        }
        for (int i = 0; i < 3; i++)
            host.RunFrame();

        host.BatchDrawing = false;
        // The switch needs a new frame before it can show in a capture. Nothing in the scene is
        // changed between the two captures, so a difference comes from the way of drawing.
        host.RunFrame();
        var inOrder = host.CaptureFrame();
        host.BatchDrawing = true;
        host.RunFrame();
        var batched = host.CaptureFrame();
        host.SaveScreenshot(Path.Combine(AppContext.BaseDirectory, "widget-gallery-batched.png"));

        int differing = 0;
        (int X, int Y) first = (-1, -1);
        for (int y = 0; y < inOrder.Height; y++)
            for (int x = 0; x < inOrder.Width; x++)
                if (inOrder.GetPixel(x, y) != batched.GetPixel(x, y))
                {
                    // True only for the first difference, as the counter is compared before it
                    // grows. The scan goes row by row, so this is the topmost one, and the
                    // leftmost in its row.
                    if (differing++ == 0)
                        first = (x, y);
                }
        Assert.True(differing == 0, $"{differing} pixels differ, the first at {first}");
    }

    /// <summary>
    /// Builds the whole scene on a new canvas. It needs a running host and must come before any use
    /// of Place or At, since it sets _root and fills _widgets.
    /// </summary>
    private void Build()
    {
        var canvasObject = new SceneObject("Canvas", new RectTransform());
        canvasObject.AddComponent<CanvasScaler>();
        canvasObject.AddComponent<Canvas>();
        _root = (RectTransform)canvasObject.Transform;
        // Placed first and as large as the reference canvas, so the widgets added later are drawn
        // over it.
        var back = Place("backdrop", 0, 0, 1080, 1920, register: false);
        back.SceneObject.AddComponent<Image>().Color = Backdrop;

        var white = Texture2D.Solid(8, 8, Color.White);
        var framed = Texture2D.Solid(24, 24, Panel);
        // Paints a 4 pixel accent frame: indexes 0 to 3 and 20 to 23 on both axes. The sliced
        // sprite below uses the same 4 as its border, which keeps the frame's thickness when the
        // image is stretched.
        for (int i = 0; i < 24; i++)
            for (int j = 0; j < 24; j++)
                if (i < 4 || j < 4 || i >= 20 || j >= 20)
                    framed.SetPixel(i, j, Accent);
        framed.Apply();

        // Column 1: images.
        AddImage(Place("image-simple", -380, 820, 280, 120)).Color = Cool;
        var sliced = AddImage(Place("image-sliced", -380, 660, 280, 140));
        sliced.Sprite = Sprite.Create(framed, border: new Vector4(4, 4, 4, 4));
        sliced.Type = Zephyrdune.Engine.UI.Image.ImageType.Sliced;
        var fillBack = Place("image-filled", -380, 520, 280, 80);
        AddImage(fillBack).Color = Panel;
        var fill = AddImage(Child(fillBack, "fill", 0, 0, 280, 80));
        fill.Color = Accent;
        fill.Type = Zephyrdune.Engine.UI.Image.ImageType.Filled;
        fill.FillAmount = 0.6f;
        var radial = AddImage(Place("image-radial", -380, 360, 180, 180));
        radial.Color = Accent;
        radial.Type = Zephyrdune.Engine.UI.Image.ImageType.Filled;
        radial.FillMethod = Zephyrdune.Engine.UI.Image.FillMethodKind.Radial360;
        radial.FillAmount = 0.7f;
        var gradient = new Texture2D(64, 8);
        // Dividing by 63, the last index, makes the final column exactly the accent colour.
        for (int x = 0; x < 64; x++)
            for (int y = 0; y < 8; y++)
                gradient.SetPixel(x, y, Color.Lerp(Cool, Accent, x / 63f));
        gradient.Apply();
        Place("raw-image", -380, 200, 280, 60).SceneObject.AddComponent<RawImage>().Texture = gradient;
        var faded = Place("faded", -380, 80, 280, 80);
        // The group sits on the parent, which has no graphic of its own, so the sample shows that
        // alpha reaches a child.
        faded.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.4f;
        AddImage(Child(faded, "image", 0, 0, 280, 80)).Color = Accent;
        var covered = Place("cutout", -380, -80, 280, 140);
        AddImage(covered).Color = Accent;
        var mask = Child(covered, "cover", 0, 0, 280, 140).SceneObject.AddComponent<CutoutMask>();
        mask.Color = new Color(0, 0, 0, 0.7f);
        Child((RectTransform)mask.Transform, "hole", 0, 0, 120, 70).SceneObject.AddComponent<Cutout>();

        // Column 2: text.
        var gems = new SpriteAsset();
        // The name must match the one in the sprite tag of the rich label.
        gems.Add(Sprite.Create(white, name: "gem"));
        var rich = AddLabel(Place("label-rich", 0, 820, 300, 120), "<color=#FFA030>Gold</color> and <sprite name=gem> gems", 34);
        rich.SpriteAsset = gems;
        AddLabel(Place("label-cjk", 0, 680, 300, 100), "歌 名前 노래", 40);
        var outlined = AddLabel(Place("label-outline", 0, 560, 300, 80), "Outline", 40);
        outlined.FontMaterial = FontMaterial.Outline;
        var turnedPanel = Place("label-turned", 0, 400, 300, 160);
        AddImage(turnedPanel).Color = Panel;
        // Only the panel is turned. The text is its child and has to follow.
        turnedPanel.LocalEulerAngles = new Vector3(0, 0, 15);
        AddLabel(Child(turnedPanel, "text", 0, 0, 280, 80), "Turned 15°", 36);
        var wrapped = AddLabel(Place("label-wrapped", 0, 220, 300, 140), "A long song title wraps over lines", 30);
        wrapped.Alignment = TextAnchor.MiddleCenter;

        // Column 3: controls.
        AddButton(Place("button", 380, 820, 260, 100), "PLAY", true);
        AddButton(Place("button-disabled", 380, 700, 260, 100), "LOCKED", false);
        AddToggle(Place("toggle-on", 320, 580, 80, 80), true);
        AddToggle(Place("toggle-off", 440, 580, 80, 80), false);
        var sliderRect = Place("slider", 380, 470, 260, 40);
        AddImage(sliderRect).Color = Panel;
        var sliderFill = Child(sliderRect, "fill", 0, 0, 0, 0);
        sliderFill.Stretch();
        AddImage(sliderFill).Color = Cool;
        var handle = Child(sliderRect, "handle", 0, 0, 24, 56);
        AddImage(handle).Color = Ink;
        var slider = sliderRect.SceneObject.AddComponent<Slider>();
        slider.FillRect = sliderFill;
        slider.HandleRect = handle;
        // Set once both parts are attached, so the fill and the handle take their places from this
        // value.
        slider.Value = 0.3f;
        AddTextInput(Place("input", 380, 360, 260, 80), "player_01");
        AddTextInput(Place("input-empty", 380, 260, 260, 80), "");

        // Bottom: layouts and a scroll view.
        var row = Place("row-horizontal", -200, -300, 600, 80);
        // The chips start at 10 × 10, together 400 square units, while the coverage check wants
        // more than 5% of 600 × 80, which is 2400. The row passes only if the group enlarges them.
        var h = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = 10;
        for (int i = 0; i < 4; i++)
            AddImage(Child(row, "chip" + i, 0, 0, 10, 10)).Color = i % 2 == 0 ? Accent : Cool;
        var grid = Place("grid", 300, -320, 330, 220);
        var g = grid.SceneObject.AddComponent<GridLayoutGroup>();
        // Three cells and two gaps take 320 of the 330 units across, and two rows with one gap
        // take 210 of 220, so all six cells fit.
        g.CellSize = new Vector2(100, 100);
        g.Spacing = new Vector2(10, 10);
        for (int i = 0; i < 6; i++)
            AddImage(Child(grid, "cell" + i, 0, 0, 10, 10)).Color = i % 3 == 0 ? Cool : Accent;
        var viewport = Place("scroll", -200, -600, 600, 300);
        AddImage(viewport).Color = Panel;
        viewport.SceneObject.AddComponent<RectMask>();
        var content = Child(viewport, "content", 0, 0, 600, 900);
        // Hangs the content from the viewport's top edge, so that the position of zero set below
        // shows the first rows.
        content.AnchorMin = content.AnchorMax = new Vector2(0.5f, 1f);
        content.Pivot = new Vector2(0.5f, 1f);
        content.AnchoredPosition = Vector2.Zero;
        var v = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        v.Spacing = 10;
        for (int i = 0; i < 9; i++)
        {
            var item = Child(content, "row" + i, 0, 0, 10, 10);
            AddImage(item).Color = i % 2 == 0 ? Cool : Accent;
            AddLabel(Child(item, "text", 0, 0, 560, 80), "Song " + (i + 1), 40);
        }
        var scroll = viewport.SceneObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;
    }

    /// <summary>
    /// Creates a direct child of the canvas and, unless told otherwise, registers it for the
    /// checks. Names must be unique, as a repeated one would replace the earlier entry.
    /// </summary>
    private RectTransform Place(string name, float x, float y, float w, float h, bool register = true)
    {
        var rt = Child(_root, name, x, y, w, h);
        if (register)
            _widgets[name] = rt;
        return rt;
    }

    private static RectTransform Child(RectTransform parent, string name, float x, float y, float w, float h)
    {
        var o = new SceneObject(name, new RectTransform());
        o.Transform.SetParent(parent, false);
        var rt = (RectTransform)o.Transform;
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(w, h);
        return rt;
    }

    private static Image AddImage(RectTransform rt) => rt.SceneObject.AddComponent<Image>();

    private static Label AddLabel(RectTransform rt, string text, float size)
    {
        var label = rt.SceneObject.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = Ink;
        label.Alignment = TextAnchor.MiddleCenter;
        return label;
    }

    private static void AddButton(RectTransform rt, string text, bool interactable)
    {
        AddImage(rt).Color = Accent;
        var button = rt.SceneObject.AddComponent<Button>();
        button.Interactable = interactable;
        var label = AddLabel(Child(rt, "label", 0, 0, 260, 100), text, 36);
        // Keeps the text out of hit testing, so a touch on it reaches the button's own image.
        label.RaycastTarget = false;
    }

    private static void AddToggle(RectTransform rt, bool on)
    {
        AddImage(rt).Color = Panel;
        var check = AddImage(Child(rt, "check", 0, 0, 50, 50));
        check.Color = Accent;
        var toggle = rt.SceneObject.AddComponent<Toggle>();
        toggle.Graphic = check;
        // Set after the graphic is attached, so the check is shown or hidden to match. When it is
        // hidden, the centre pixel shows the panel behind it.
        toggle.SetIsOnWithoutNotify(on);
    }

    private static void AddTextInput(RectTransform rt, string text)
    {
        AddImage(rt).Color = Panel;
        var placeholder = AddLabel(Child(rt, "placeholder", 0, 0, 240, 70), "Your name", 32);
        placeholder.Color = new Color(0.6f, 0.6f, 0.7f);
        var value = AddLabel(Child(rt, "text", 0, 0, 240, 70), "", 32);
        var input = rt.SceneObject.AddComponent<TextInput>();
        input.TextComponent = value;
        input.Placeholder = placeholder;
        // Assigned last, when both labels are connected, so the input can show either the text or,
        // for an empty string, the placeholder.
        input.Text = text;
    }

    /// <summary>
    /// Turns fractions of a widget's rectangle into a window point: u runs from left to right and v
    /// from top to bottom, the opposite of the canvas's Y.
    /// </summary>
    private Vector2 At(string name, float u, float v)
    {
        var r = _widgets[name].GetScreenRect();
        return new Vector2(r.X + r.Width * u, r.Y + r.Height * v);
    }

    /// <summary>
    /// Counts pixels in the rectangle whose red, green and blue differences from the given colour
    /// add up to more than 24, ignoring alpha. Panel against Backdrop gives about 23 + 26 + 38 =
    /// 87, so even a plain panel counts as drawn. The bounds are cut to the frame, so a widget
    /// wholly outside it yields 0 and is reported as blank.
    /// </summary>
    private static int CountDiffering(Texture2D frame, Rect r, Color from)
    {
        var (fr, fg, fb, _) = from.ToBytes();
        int n = 0;
        for (int y = Math.Max(0, (int)r.Y); y < Math.Min(frame.Height, (int)r.YMax); y++)
            for (int x = Math.Max(0, (int)r.X); x < Math.Min(frame.Width, (int)r.XMax); x++)
            {
                var (pr, pg, pb, _) = frame.GetPixel(x, y).ToBytes();
                if (Math.Abs(pr - fr) + Math.Abs(pg - fg) + Math.Abs(pb - fb) > 24)
                    n++;
            }
        return n;
    }

    /// <summary>
    /// Compares one pixel channel by channel, in byte steps, without alpha. The point is truncated
    /// to whole pixels and must lie inside the frame.
    /// </summary>
    private static void AssertNear(Texture2D frame, Vector2 p, Color expected, int tolerance = 6)
    {
        var (er, eg, eb, _) = expected.ToBytes();
        var (r, g, b, _) = frame.GetPixel((int)p.X, (int)p.Y).ToBytes();
        Assert.True(Math.Abs(r - er) <= tolerance && Math.Abs(g - eg) <= tolerance && Math.Abs(b - eb) <= tolerance,
            $"pixel {p} is ({r},{g},{b}), expected ({er},{eg},{eb})");
    }

    /// <summary>
    /// Runs after each test, when the test's own using declaration has already closed the host. The
    /// check is needed because deleting a missing folder throws.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(_dataDir))
            Directory.Delete(_dataDir, recursive: true);
    }
}
