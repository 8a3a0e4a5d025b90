using System.Numerics;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Engine.UI.Text;

namespace Zephyrdune.Game.UI.Theme;

/// <summary>Builds the theme's widgets: backgrounds, panels, labels, primary and secondary buttons with press feedback,
/// icon buttons, popups on a dimmed backdrop, progress bars and icons. Sizes are canvas units of the 1080 × 1920 screen.</summary>
public static class ThemedUI
{
    /// <summary>Corner radius of panels and popups.</summary>
    public const int PanelRadius = 40;

    /// <summary>Corner radius of buttons.</summary>
    public const int ButtonRadius = 36;

    /// <summary>Height of a standard button.</summary>
    public const float ButtonHeight = 132f;

    /// <summary>How far a button's darker lip shows below it.</summary>
    public const float ButtonLip = 10f;

    /// <summary>A vertical scroll area inset in its parent: a masked viewport and, anchored to its top, the content the
    /// caller lays out.</summary>
    public static (RectTransform Viewport, RectTransform Content, ScrollRect Scroll) ScrollArea(Transform parent, string name,
        string contentName, float left, float bottom, float right, float top)
    {
        var viewport = Node(parent, name);
        var viewportRect = viewport.Rect();
        viewportRect.Stretch(left, bottom, right, top);
        viewport.AddComponent<Image>().Color = Color.Clear;
        viewport.AddComponent<RectMask>();
        var content = Node(viewport.Transform, contentName).Rect();
        content.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1f), Vector2.Zero, Vector2.Zero);
        var scroll = viewport.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Viewport = viewportRect;
        scroll.Horizontal = false;
        scroll.MovementType = ScrollRect.MovementKind.Elastic;
        return (viewportRect, content, scroll);
    }

    /// <summary>A scroll area whose content is a column of rows at their preferred heights, growing with them.</summary>
    public static (RectTransform Viewport, RectTransform Content, ScrollRect Scroll) ScrollColumn(Transform parent, string name,
        string contentName, float left, float bottom, float right, float top, float spacing, float padTop, float padBottom)
    {
        var area = ScrollArea(parent, name, contentName, left, bottom, right, top);
        var column = area.Content.SceneObject.AddComponent<Zephyrdune.Engine.UI.Layout.VerticalLayoutGroup>();
        column.Spacing = spacing;
        column.Padding = new Zephyrdune.Engine.UI.Layout.RectOffset(0, 0, padTop, padBottom);
        column.ChildControlHeight = true;
        column.ChildControlWidth = true;
        column.ChildForceExpandHeight = false;
        area.Content.SceneObject.AddComponent<Zephyrdune.Engine.UI.Layout.ContentSizeFitter>().VerticalFit =
            Zephyrdune.Engine.UI.Layout.ContentSizeFitter.FitMode.PreferredSize;
        return area;
    }

    /// <summary>A new object with a rectangle under <paramref name="parent"/>.</summary>
    public static SceneObject Node(Transform parent, string name)
    {
        var obj = new SceneObject(name, new RectTransform());
        obj.Transform.SetParent(parent, false);
        return obj;
    }

    /// <summary>The object's rectangle.</summary>
    public static RectTransform Rect(this SceneObject obj) => (RectTransform)obj.Transform;

    /// <summary>Anchors the rectangle at one point of its parent (0..1, y up) with that position and size.</summary>
    public static RectTransform Place(this RectTransform rect, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        rect.Set(anchor, anchor, pivot ?? new Vector2(0.5f, 0.5f), position, size);
        return rect;
    }

    /// <summary>A full-screen vertical gradient in the theme's background colours.</summary>
    public static SceneObject Background(Transform parent, string name = "Background")
    {
        var obj = Node(parent, name);
        obj.Rect().Stretch();
        obj.AddComponent<Image>().Color = Palette.BackgroundTop;
        var shade = Node(obj.Transform, "Shade");
        shade.Rect().Stretch();
        var image = shade.AddComponent<Image>();
        image.Sprite = ThemeSprites.Gradient;
        image.Color = Palette.BackgroundBottom;
        image.RaycastTarget = false;
        return obj;
    }

    /// <summary>A rounded panel in <paramref name="color"/> (the surface colour by default).</summary>
    public static Image Panel(Transform parent, string name, Color? color = null, int radius = PanelRadius)
    {
        var image = Node(parent, name).AddComponent<Image>();
        image.Sprite = ThemeSprites.RoundedRect(radius);
        image.Type = Image.ImageType.Sliced;
        image.Color = color ?? Palette.Surface;
        return image;
    }

    /// <summary>A label in the theme's type: <paramref name="size"/> from <see cref="TypeScale"/>, bold for titles and buttons.</summary>
    public static Label Text(Transform parent, string name, string text, float size, Color color, bool bold = false,
        TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var label = Node(parent, name).AddComponent<Label>();
        label.Font = bold ? TypeScale.Bold : TypeScale.Regular;
        label.FontSize = size;
        label.Color = color;
        label.Alignment = alignment;
        label.Text = text;
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>The golden call-to-action button.</summary>
    public static Button PrimaryButton(Transform parent, string name, string text, Action onClick, string? icon = null) =>
        MakeButton(parent, name, text, onClick, Palette.Primary, Palette.PrimaryShade, Palette.OnPrimary, icon);

    /// <summary>The violet button of other choices.</summary>
    public static Button SecondaryButton(Transform parent, string name, string text, Action onClick, string? icon = null) =>
        MakeButton(parent, name, text, onClick, Palette.Secondary, Palette.SecondaryShade, Palette.OnSecondary, icon);

    /// <summary>The red button of a destructive choice (deleting, leaving for good).</summary>
    public static Button DangerButton(Transform parent, string name, string text, Action onClick, string? icon = null) =>
        MakeButton(parent, name, text, onClick, Palette.Danger, Palette.DangerShade, Palette.TextPrimary, icon);

    private static Button MakeButton(Transform parent, string name, string text, Action onClick, Color face, Color lip, Color ink, string? icon)
    {
        var root = Node(parent, name);
        root.Rect().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(720f, ButtonHeight));
        // The lip and the face are children, so the press scale moves both and the root keeps the hit area.
        var hit = root.AddComponent<Image>();
        hit.Color = Color.Clear;
        var shade = Panel(root.Transform, "Lip", lip, ButtonRadius);
        shade.RectTransform.Stretch(0, -ButtonLip, 0, ButtonLip);
        shade.RaycastTarget = false;
        var body = Panel(root.Transform, "Face", face, ButtonRadius);
        body.RectTransform.Stretch();
        body.RaycastTarget = false;
        var shine = Panel(body.Transform, "Shine", Color.White.WithAlpha(0.10f), ButtonRadius - 8);
        shine.RectTransform.Set(new Vector2(0, 0.5f), Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(0, -6), new Vector2(-16, -12));
        shine.RaycastTarget = false;

        float textLeft = 0;
        if (icon is not null && IconAtlas.Get(icon) is { } sprite)
        {
            var image = Node(body.Transform, "Icon").AddComponent<Image>();
            image.Sprite = sprite;
            image.PreserveAspect = true;
            image.RaycastTarget = false;
            image.Color = ink == Palette.OnPrimary ? Palette.OnPrimary : Color.White;
            image.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(54f, 0), new Vector2(64f, 64f), new Vector2(0, 0.5f));
            textLeft = 80f;
        }
        var label = Text(body.Transform, "Label", text, TypeScale.Heading, ink, bold: true);
        label.RectTransform.Stretch(textLeft, 0, 0, 0);

        var button = root.AddComponent<Button>();
        button.TargetGraphic = body;
        button.PressedColor = new Color(0.88f, 0.88f, 0.88f);
        button.OnClick.AddListener(onClick);
        root.AddComponent<PressFeedback>();
        return button;
    }

    /// <summary>A round button that shows one icon (close, back, settings).</summary>
    public static Button IconButton(Transform parent, string name, string icon, Action onClick, float size = 112f)
    {
        var root = Node(parent, name);
        root.Rect().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size, size));
        var disc = root.AddComponent<Image>();
        disc.Sprite = ThemeSprites.Circle;
        disc.Color = Palette.Secondary;
        var image = Node(root.Transform, "Icon").AddComponent<Image>();
        image.Sprite = IconAtlas.Get(icon);
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        image.RectTransform.Stretch(size * 0.2f, size * 0.2f, size * 0.2f, size * 0.2f);
        var button = root.AddComponent<Button>();
        button.TargetGraphic = disc;
        button.OnClick.AddListener(onClick);
        root.AddComponent<PressFeedback>();
        return button;
    }

    /// <summary>An icon sprite at a size.</summary>
    public static Image Icon(Transform parent, string name, string icon, float size)
    {
        var image = Node(parent, name).AddComponent<Image>();
        image.Sprite = IconAtlas.Get(icon);
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        image.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size, size));
        return image;
    }

    /// <summary>A full-screen dimmed backdrop that swallows taps and a centred popup panel of <paramref name="size"/> with a rim;
    /// returns the panel, to which the caller adds the contents.</summary>
    public static Image Popup(Transform parent, Vector2 size, string name = "Popup") => Popup(parent, size, Vector2.Zero, name);

    /// <summary>A popup panel moved by <paramref name="offset"/> from the middle (to stand clear of a bar over the screen).</summary>
    public static Image Popup(Transform parent, Vector2 size, Vector2 offset, string name)
    {
        var backdrop = Node(parent, "Backdrop").AddComponent<Image>();
        backdrop.Color = Palette.Backdrop;
        backdrop.RectTransform.Stretch();
        var rim = Panel(parent, name + "Rim", Palette.Outline, PanelRadius + 6);
        rim.RectTransform.Place(new Vector2(0.5f, 0.5f), offset, size + new Vector2(12f, 12f));
        var panel = Panel(parent, name, Palette.Surface);
        panel.RectTransform.Place(new Vector2(0.5f, 0.5f), offset, size);
        return panel;
    }

    /// <summary>A rounded track with a fill that grows from the left; returns the fill (set its fill amount).</summary>
    public static Image ProgressBar(Transform parent, string name, Vector2 size)
    {
        var track = Panel(parent, name, Palette.SurfaceSunken, (int)(size.Y / 2));
        track.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        var fill = Node(track.Transform, "Fill").AddComponent<Image>();
        fill.RectTransform.Stretch(6, 6, 6, 6);
        fill.Color = Palette.Accent;
        fill.Type = Image.ImageType.Filled;
        fill.FillMethod = Image.FillMethodKind.Horizontal;
        fill.FillAmount = 0f;
        fill.RaycastTarget = false;
        return fill;
    }
}
