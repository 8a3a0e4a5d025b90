/*
 * Drives a button, a scroll view, a slider, a toggle and a text input with queued touches, keys
 * and text, and checks their state, their events and the graphics they control. xUnit builds a new
 * instance for each test, so the constructor makes a fresh headless host and canvas, and Dispose
 * ends that host. A test builds its widget, attaches listeners that count or collect, queues input
 * and then runs a frame, because queued input takes effect only when the host runs one.
 * UiFixture.Gesture does the queueing and the frames for a whole press, move and release.
 */
using System.Numerics;
using Zephyrdune.Engine.UI;
using Zephyrdune.Engine.UI.Layout;
using Zephyrdune.Engine.UI.Text;

namespace Zephyrdune.Engine.Tests.UI;

public sealed class WidgetTests : IDisposable
{
    /// <summary>
    /// The initializer runs before the constructor body, so a host already exists when the canvas
    /// is created.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly Canvas _canvas;

    public WidgetTests()
    {
        _canvas = UiFixture.MakeCanvas();
        _host.RunFrame();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Returns a 300 × 120 button with an image on the same object. The assertion checks that the
    /// button took that image as its target graphic without being told, because the tint checks
    /// read TargetGraphic.
    /// </summary>
    private Button MakeButton(Transform parent, float x = 0, float y = 0)
    {
        var rt = UiFixture.Rect(parent, "button", x, y, 300, 120);
        var image = rt.Add<Image>();
        var button = rt.Add<Button>();
        Assert.Same(image, button.TargetGraphic);
        return button;
    }

    /// <summary>A 600 × 600 scroll view with 1800 units of content hanging from its top.</summary>
    private (ScrollRect Scroll, RectTransform Viewport, RectTransform Content) MakeList()
    {
        var viewport = UiFixture.Rect(_canvas.Transform, "viewport", 0, 0, 600, 600);
        viewport.Add<Image>();
        var scroll = viewport.Add<ScrollRect>();
        var content = UiFixture.Rect(viewport, "content", 0, 0, 600, 1800);
        // Anchors and pivot both lie on the top edge, so Y = 0 is the top of the list and a
        // positive Y moves the content up. The scrollable range is 1800 − 600 = 1200 units, which
        // the expected positions in the tests rely on.
        content.AnchorMin = content.AnchorMax = new Vector2(0.5f, 1f);
        content.Pivot = new Vector2(0.5f, 1f);
        // Assigned after the anchors and the pivot, because they decide where a position of zero
        // is.
        content.AnchoredPosition = Vector2.Zero;
        scroll.Content = content;
        return (scroll, viewport, content);
    }

    [Fact]
    public void A_tap_clicks_a_button_and_a_press_shows_the_pressed_tint()
    {
        var button = MakeButton(_canvas.Transform);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var c = UiFixture.Centre((RectTransform)button.Transform);

        // Queued by hand and not through Gesture, which would lift the finger before the pressed
        // state could be read.
        Input.QueueTouch(new Touch(0, c, Vector2.Zero, TouchPhase.Began));
        _host.RunFrame();
        Assert.True(button.IsPressed);
        Assert.Equal(button.PressedColor, button.TargetGraphic!.TintColor);
        Input.QueueTouch(new Touch(0, c, Vector2.Zero, TouchPhase.Ended));
        _host.RunFrame();
        Assert.Equal(1, clicks);
        Assert.Equal(button.NormalColor, button.TargetGraphic.TintColor);

        // Released outside: no click.
        UiFixture.Gesture(_host, c, new Vector2(5, 5));
        Assert.Equal(1, clicks);

        // Not interactable, by itself or through a group above: no click, disabled tint.
        button.Interactable = false;
        UiFixture.Gesture(_host, c, c);
        Assert.Equal(button.DisabledColor, button.TargetGraphic.TintColor);
        // Switched back on, so that only the group on the canvas can block the next gesture.
        button.Interactable = true;
        _canvas.SceneObject.AddComponent<CanvasGroup>().Interactable = false;
        UiFixture.Gesture(_host, c, c);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_press_and_release_inside_one_frame_clicks_once_and_leaves_the_button_released()
    {
        var button = MakeButton(_canvas.Transform);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var c = UiFixture.Centre((RectTransform)button.Transform);
        // Both events are for finger 0 and wait for the same frame, so a button that looked only
        // at the final touch state would miss the press.
        Input.QueueTouch(new Touch(0, c, Vector2.Zero, TouchPhase.Began, 1.001));
        Input.QueueTouch(new Touch(0, c, Vector2.Zero, TouchPhase.Ended, 1.004));
        _host.RunFrame();
        Assert.Equal(1, clicks);
        Assert.False(button.IsPressed);
        // The events are not merged: both can still be read after the frame, in queue order and
        // with their own times.
        Assert.Equal([1.001, 1.004], Input.AllTouches.Select(t => t.Time));
    }

    [Fact]
    public void Dragging_a_list_from_a_button_scrolls_without_clicking_and_reports_the_new_position()
    {
        var (scroll, viewport, content) = MakeList();
        viewport.Add<RectMask>();
        scroll.Horizontal = false;
        // Without inertia and with clamping, the content stops where the finger leaves it, so
        // exact positions can be expected below.
        scroll.Inertia = false;
        scroll.MovementType = ScrollRect.MovementKind.Clamped;
        var button = MakeButton(content, 0, 600); // 300 below the content's top: the viewport's centre
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var changes = new List<Vector2>();
        scroll.OnValueChanged.AddListener(changes.Add);
        _host.RunFrame();
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);

        var start = UiFixture.Centre((RectTransform)button.Transform);
        // The drag starts past the threshold, 30 pixels up; the 70 pixels after it are 140 canvas units at this window size.
        UiFixture.Gesture(_host, start, start + new Vector2(0, -30), start + new Vector2(0, -100));
        _host.RunFrame();
        Assert.Equal(0, clicks);
        Assert.Equal(140f, content.AnchoredPosition.Y, 1);
        // 140 of the 1200 scrollable units are used, and the position counts down from 1 at the
        // top, giving about 0.883.
        Assert.Equal(1f - 140f / 1200f, scroll.VerticalNormalizedPosition, 3);
        Assert.NotEmpty(changes);

        // Clamped: dragging far past the end stops at the bottom.
        UiFixture.Gesture(_host, start, start + new Vector2(0, -400), start + new Vector2(0, -2000));
        // The second drag reuses the old start point. The button has moved up 140 units, more than
        // its half height of 60, so this drag began on the viewport's own image.
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);

        scroll.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(600f, content.AnchoredPosition.Y, 1);
        // The setter moved the content at once, 0.5 × 1200 = 600, but its event comes with the
        // next frame. Clearing drops what the drags reported, so exactly one entry is expected.
        changes.Clear();
        _host.RunFrame();
        Assert.Single(changes);
        Assert.Equal(0.5f, changes[0].Y, 3);
    }

    [Fact]
    public void Elastic_list_springs_back_and_inertia_keeps_it_moving_then_stops()
    {
        var (scroll, _, content) = MakeList();
        _host.RunFrame();

        // Pulled down past the top, it comes back to the top.
        content.AnchoredPosition = new Vector2(0, -300);
        _host.RunFrames(120);
        // Compared in whole units, so the spring need not land exactly on zero.
        Assert.Equal(0f, content.AnchoredPosition.Y, 0);

        scroll.Velocity = new Vector2(0, 1000);
        _host.RunFrame();
        float moved = content.AnchoredPosition.Y;
        Assert.True(moved > 0);
        _host.RunFrames(600);
        // The velocity must end at exactly zero. The content may not fall behind its place after
        // the first frame, nor pass the 1200 unit range by more than half a unit.
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        Assert.InRange(content.AnchoredPosition.Y, moved, 1200.5f);
    }

    [Fact]
    public void Slider_follows_the_finger_and_reports_changes_and_the_end_of_a_drag()
    {
        var rt = UiFixture.Rect(_canvas.Transform, "slider", 0, 0, 800, 60);
        rt.Add<Image>();
        var area = UiFixture.Stretched(rt, "area");
        var fill = UiFixture.Stretched(area, "fill");
        // The fill lies over the slider's image, so it is kept out of hit testing and the touch
        // lands on the slider's own object.
        fill.Add<Image>().RaycastTarget = false;
        var slider = rt.Add<Slider>();
        slider.FillRect = fill;
        var values = new List<float>();
        int ends = 0;
        slider.OnValueChanged.AddListener(values.Add);
        slider.OnDragEnd.AddListener(() => ends++);
        var r = rt.GetScreenRect();
        var y = r.Center.Y;

        // The three points become a press, a move and a release, and each of them sets a value
        // from its place along the width.
        UiFixture.Gesture(_host, new Vector2(r.X + r.Width * 0.25f, y), new Vector2(r.X + r.Width * 0.5f, y), new Vector2(r.X + r.Width * 0.75f, y));
        Assert.Equal([0.25f, 0.5f, 0.75f], values.Select(v => MathF.Round(v, 3)));
        Assert.Equal(1, ends);
        Assert.Equal(0.75f, fill.AnchorMax.X, 3);

        slider.MaxValue = 10;
        slider.WholeNumbers = true;
        slider.Value = 3.6f;
        Assert.Equal(4f, slider.Value);
        // 99 is clamped to the maximum of 10 but not reported, so the last value heard is still
        // the 4 that 3.6 was rounded to.
        slider.SetValueWithoutNotify(99);
        Assert.Equal(10f, slider.Value);
        Assert.Equal(4f, values[^1]);
    }

    [Fact]
    public void Toggle_flips_on_a_tap_and_shows_its_check()
    {
        var rt = UiFixture.Rect(_canvas.Transform, "toggle", 0, 0, 100, 100);
        rt.Add<Image>();
        var toggle = rt.Add<Toggle>();
        var check = UiFixture.Rect(rt, "check", 0, 0, 50, 50).Add<Image>();
        toggle.Graphic = check;
        // Assigning the graphic applies the off state at once, with no frame in between.
        Assert.False(check.Enabled);
        var seen = new List<bool>();
        toggle.OnValueChanged.AddListener(seen.Add);
        var c = UiFixture.Centre(rt);
        UiFixture.Gesture(_host, c, c);
        UiFixture.Gesture(_host, c, c);
        Assert.Equal([true, false], seen);
        // Silent only towards listeners: the check is still switched on.
        toggle.SetIsOnWithoutNotify(true);
        Assert.True(check.Enabled);
        Assert.Equal(2, seen.Count);
    }

    [Fact]
    public void Text_input_takes_typed_text_until_enter_or_a_tap_elsewhere()
    {
        var rt = UiFixture.Rect(_canvas.Transform, "input", 0, 0, 600, 100);
        rt.Add<Image>();
        var input = rt.Add<TextInput>();
        var label = UiFixture.Stretched(rt, "text").Add<Label>();
        input.TextComponent = label;
        input.ContentType = TextInput.ContentKind.IntegerNumber;
        input.CharacterLimit = 4;
        var changes = new List<string>();
        var ends = new List<string>();
        input.OnValueChanged.AddListener(changes.Add);
        input.OnEndEdit.AddListener(ends.Add);

        Input.QueueText("12");
        _host.RunFrame();
        Assert.Empty(changes); // not focused yet

        var c = UiFixture.Centre(rt);
        UiFixture.Gesture(_host, c, c);
        Assert.True(input.IsFocused);
        // The letter and the minus sign after a digit are refused, and the remaining digits arrive
        // as one change.
        Input.QueueText("3a-45");
        _host.RunFrame();
        Assert.Equal("345", input.Text);
        Input.QueueKey(Key.Backspace, true);
        _host.RunFrame();
        // Released after the one frame in which it was down, so a single character is deleted.
        Input.QueueKey(Key.Backspace, false);
        // 34 leaves room for two characters under the limit of 4, so the third 9 is dropped.
        Input.QueueText("999");
        _host.RunFrame();
        Assert.Equal("3499", input.Text);
        Assert.Equal(["345", "34", "3499"], changes);
        // During editing the label may hold more than the text, so only its start is compared.
        // After Enter it must match exactly.
        Assert.StartsWith("3499", label.Text);

        Input.QueueKey(Key.Enter, true);
        _host.RunFrame();
        Input.QueueKey(Key.Enter, false);
        Assert.False(input.IsFocused);
        Assert.Equal(["3499"], ends);
        Assert.Equal("3499", label.Text);

        // Focus again, then a tap elsewhere ends the edit.
        UiFixture.Gesture(_host, c, c);
        UiFixture.Gesture(_host, new Vector2(5, 5), new Vector2(5, 5));
        // The second edit changed nothing, yet its end is reported too.
        Assert.Equal(["3499", "3499"], ends);
    }
}
