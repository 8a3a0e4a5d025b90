using System.Numerics;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Engine.UI.Text;
using Zephyrdune.Game.App;
using Zephyrdune.Game.UI.Theme;

namespace Zephyrdune.Game.UI.Views;

/// <summary>The tutorials' pointing hand and dialogue bubble, carried by the busy overlay so they lie above every layer.</summary>
public sealed partial class LoadingScreen
{
    public enum TutorialDialogueLocation
    {
        NONE = -1,
        TOP = 0,
        BOTTOM = 1,
    }

    /// <summary>How far the finger bobs, in pixels, and how fast.</summary>
    private const float HandBob = 14f, HandBobSpeed = 5f;

    /// <summary>The room between a bubble and the hand, the element it points at or a hole of the mask.</summary>
    private const float DialogueFocusGap = 24f;

    /// <summary>What a screen appends to an object's binding name to register the hand's anchor on that object.</summary>
    private const string HandAnchorSuffix = "_Tutorial";

    /// <summary>The hand: its origin is the fingertip; the script sets its position, scale and rotation.</summary>
    public RectTransform? tutorialHand;

    /// <summary>The element the hand was last put on, when its point is a registered object's: the bubble keeps clear of
    /// it while the hand shows.</summary>
    public RectTransform? tutorialHandTarget;

    private RectTransform? _handPicture;

    public RectTransform? tutorialDialogueRoot;

    public DialoguePanel? tutorialDialogue;

    public TutorialDialogueLocation tutorialDialogueLocation = TutorialDialogueLocation.NONE;

    /// <summary>Bubble builders by location (TOP, BOTTOM).</summary>
    public Func<Transform, DialoguePanel>[] tutorialDialoguePrefabs = [];

    /// <summary>The parent of the hand and the bubble: shown only while the player is on the screen they point at.</summary>
    public SceneObject? tutorialParts;

    /// <summary>The kind of screen the hand and bubble point at: the top foreground screen when the script last showed or
    /// placed them (scripts wait for their screen first). None while neither shows.</summary>
    public Type? tutorialScreenType;

    /// <summary>Whether the script has the hand shown (it may be out of sight while the player is on another screen).</summary>
    public bool IsTutorialHandVisible => tutorialHand is { } hand && hand.SceneObject.ActiveSelf;

    /// <summary>Whether the hand and bubble are in sight: their screen is on top, with no popup over it.</summary>
    public bool IsTutorialOnScreen => tutorialParts is { ActiveSelf: true };

    public void SetTutorialHandVisible(bool visible)
    {
        tutorialHand?.SceneObject.SetActive(visible);
        if (visible)
            TakeTutorialScreen();
    }

    /// <summary>Puts the fingertip on the window point (pixels, origin top-left).</summary>
    public void SetTutorialHandPosition(Vector2 screenPoint)
    {
        if (tutorialHand is null || Transform is not RectTransform root)
            return;
        if (root.ScreenPointToLocalPoint(screenPoint, out var local))
            tutorialHand.AnchoredPosition = local + (root.Pivot - new Vector2(0.5f, 0.5f)) * root.Rect.Size;
        tutorialHandTarget = FindTutorialHandTarget(screenPoint);
        TakeTutorialScreen();
    }

    public void SetTutorialHandRotation(float degrees)
    {
        if (tutorialHand is not null)
            tutorialHand.LocalRotation = Quaternion.CreateFromYawPitchRoll(0, 0, degrees * MathF.PI / 180f);
    }

    public void SetTutorialHandScale(Vector2 scale)
    {
        if (tutorialHand is not null)
            tutorialHand.LocalScale = new Vector3(scale.X, scale.Y, 1f);
    }

    /// <summary>Shows the text in the bubble at the location; the same location only changes the text.</summary>
    public void ShowTutorialDialogue(string text, TutorialDialogueLocation location)
    {
        ArgumentNullException.ThrowIfNull(text);
        int index = (int)location;
        // NONE names no bubble: there is nowhere to show it, so it is a script slip reported in the log.
        if (index < 0 || index >= tutorialDialoguePrefabs.Length || tutorialDialogueRoot is null)
        {
            Log.Error("No tutorial dialogue at " + location);
            return;
        }
        if (tutorialDialogue is null || tutorialDialogueLocation != location)
        {
            tutorialDialogue?.Destroy();
            tutorialDialogue = tutorialDialoguePrefabs[index](tutorialDialogueRoot);
            tutorialDialogueLocation = location;
        }
        tutorialDialogue.SetText(text);
        TakeTutorialScreen();
    }

    public void HideTutorialDialogue()
    {
        if (tutorialDialogue is null)
            return;
        tutorialDialogue.Destroy();
        tutorialDialogue = null;
        tutorialDialogueLocation = TutorialDialogueLocation.NONE;
    }

    // While the ad banner shows, the view layers leave it the foot of the screen; the bubbles keep to the same area, so
    // the bottom one stays above the tab bar it may be speaking of.
    private void KeepTutorialDialogueInViewArea()
    {
        if (tutorialDialogueRoot is not { } root || UIManager.Instance?.LayerTransforms[(int)UILayer.OVERLAY_2] is not RectTransform layer)
            return;
        if (root.OffsetMin != layer.OffsetMin)
            root.OffsetMin = layer.OffsetMin;
        if (root.OffsetMax != layer.OffsetMax)
            root.OffsetMax = layer.OffsetMax;
        PlaceTutorialDialogue();
    }

    /// <summary>The window rectangle the hand's picture can take as it bobs, or none while it is hidden.</summary>
    public Rect? GetTutorialHandScreenRect()
    {
        if (!IsTutorialHandVisible || tutorialHand is not { } hand)
            return null;
        // In the hand's own space the fingertip is the origin and the picture hangs below it (it bobs further down).
        const float HalfWidth = 64f, Above = 4f, Below = 156f + HandBob;
        var corners = new[] { new Vector2(-HalfWidth, Above), new Vector2(HalfWidth, Above), new Vector2(-HalfWidth, -Below), new Vector2(HalfWidth, -Below) }
            .Select(hand.LocalPointToScreenPoint).ToArray();
        float x0 = corners.Min(c => c.X), x1 = corners.Max(c => c.X), y0 = corners.Min(c => c.Y), y1 = corners.Max(c => c.Y);
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    // The bubble must leave what the tutorial is about in view: the hand, the element it points at and the mask's holes
    // (with the texts and icons inside them). A bottom bubble keeps its place at the foot of the view area, over the rows
    // furthest from the top, while that leaves them clear. Otherwise, and always for a top bubble (the top of a screen
    // holds its title, back button and timers), it sits beside them on the side with the most room, a gap away and
    // within the bubbles' band (below the top bar, above the tab bar); where neither side has room for it, it takes the
    // roomier side as far as the band allows. With none of them showing it keeps its place.
    private void PlaceTutorialDialogue()
    {
        if (tutorialDialogue is not { } bubble || bubble.SceneObject.IsDestroyed || bubble.Transform is not RectTransform rect
            || tutorialDialogueRoot is not { } root)
            return;
        if (rect.AnchoredPosition != bubble.homePosition)
            rect.AnchoredPosition = bubble.homePosition;
        if (GetTutorialFocusScreenRect() is not { } focus)
            return;
        var area = root.GetScreenRect();
        var home = rect.GetScreenRect();
        float scale = home.Height / Math.Max(1f, rect.Rect.Height);
        float gap = DialogueFocusGap * scale;
        if (tutorialDialogueLocation == TutorialDialogueLocation.BOTTOM
            && !home.Overlaps(new Rect(focus.X - gap, focus.Y - gap, focus.Width + 2 * gap, focus.Height + 2 * gap)))
            return;
        float bandTop = area.Y + DialoguePanel.TopInset * scale, bandBottom = area.YMax - DialoguePanel.BottomInset * scale;
        float roomAbove = focus.Y - gap - bandTop, roomBelow = bandBottom - (focus.YMax + gap);
        bool above = roomAbove > roomBelow || (roomAbove == roomBelow && tutorialDialogueLocation == TutorialDialogueLocation.TOP);
        float top = above ? focus.Y - gap - home.Height : focus.YMax + gap;
        top = Math.Clamp(top, bandTop, Math.Max(bandTop, bandBottom - home.Height));
        rect.AnchoredPosition = bubble.homePosition - new Vector2(0, (top - home.Y) / scale);
    }

    /// <summary>The window rectangle around all that the bubble must leave in view: the hand as it bobs and the element
    /// it points at, and the holes of the tutorial mask over shown elements. None while nothing of these shows.</summary>
    private Rect? GetTutorialFocusScreenRect()
    {
        Rect? focus = null;
        if (GetTutorialHandScreenRect() is { } hand)
        {
            focus = hand;
            if (tutorialHandTarget is { } target && IsShown(target))
                focus = Union(focus, target.GetScreenRect());
        }
        if (UIManager.Instance?.GetActiveView<Scripts.TutorialMaskPanel>(UILayer.OVERLAY_2) is { IsStandingAside: false } mask)
        {
            foreach (var item in mask.cutoutItems.Values)
            {
                if (item.Cutout.GetComponent<Cutout>()?.Target is { } hole && IsShown(hole))
                    focus = Union(focus, hole.GetScreenRect());
            }
        }
        return focus;
    }

    private static Rect Union(Rect? a, Rect b) =>
        a is { } r ? Rect.MinMax(Math.Min(r.X, b.X), Math.Min(r.Y, b.Y), Math.Max(r.XMax, b.XMax), Math.Max(r.YMax, b.YMax)) : b;

    private static bool IsShown(RectTransform rect) => !rect.SceneObject.IsDestroyed && rect.SceneObject.ActiveInHierarchy;

    /// <summary>The registered interface object whose point is the window point: the one a script bound the hand's
    /// position from. A screen's anchor for the hand (registered under its object's name and "_Tutorial") stands for that
    /// object; of several, the smallest is the one meant.</summary>
    private static RectTransform? FindTutorialHandTarget(Vector2 screenPoint)
    {
        if (GameApplication.Instance is not { } hub)
            return null;
        RectTransform? best = null;
        float bestArea = float.MaxValue;
        foreach (var (name, item) in hub.bindingItemMap)
        {
            if (item.IsDestroyed || !item.ActiveInHierarchy || item.Transform is not RectTransform rect
                || Vector2.Distance(rect.LocalPointToScreenPoint(Vector2.Zero), screenPoint) > 1f)
                continue;
            if (name.EndsWith(HandAnchorSuffix, StringComparison.Ordinal) && hub.GetBindingItem(name[..^HandAnchorSuffix.Length]) is { Transform: RectTransform owner })
                rect = owner;
            var size = rect.GetScreenRect().Size;
            if (size.X * size.Y < bestArea)
            {
                best = rect;
                bestArea = size.X * size.Y;
            }
        }
        return best;
    }

    private void TakeTutorialScreen()
    {
        tutorialScreenType = UIManager.Instance?.GetActiveView(UILayer.FOREGROUND)?.GetType();
        UpdateTutorialScreen();
    }

    // A tutorial's hand and bubble belong to the screen they point at: out of sight while the player is on another tab,
    // in a run or its result, or answering a popup, and back on return.
    private void UpdateTutorialScreen()
    {
        if (tutorialParts is null)
            return;
        if (!IsTutorialHandVisible && tutorialDialogue is null)
            tutorialScreenType = null;
        bool shown = tutorialScreenType is not { } type
            || (UIManager.Instance is { } views && views.GetActiveView(UILayer.FOREGROUND)?.GetType() == type && views.IsLayerEmpty(UILayer.OVERLAY)
                && Screens.Menu.BottomBarView.Instance is not { IsDestroyed: false, isChangingMode: true });
        if (tutorialParts.ActiveSelf != shown)
            tutorialParts.SetActive(shown);
    }

    protected override void LateUpdate() => UpdateTutorialScreen();

    private void UpdateTutorialHand()
    {
        if (_handPicture is null || !IsTutorialHandVisible)
            return;
        // The finger taps at its point: it rises and comes back down.
        float lift = HandBob * (0.5f - 0.5f * MathF.Cos(Clock.UnscaledTime * HandBobSpeed));
        _handPicture.AnchoredPosition = new Vector2(0, -lift);
    }

    private void BuildTutorialParts(Transform parent)
    {
        var parts = ThemedUI.Node(parent, "TutorialParts");
        parts.Rect().Stretch();
        tutorialParts = parts;
        var root = parts.Transform;
        var dialogueRoot = ThemedUI.Node(root, "TutorialDialogueRoot");
        dialogueRoot.Rect().Stretch();
        tutorialDialogueRoot = dialogueRoot.Rect();
        tutorialDialoguePrefabs = [parent => DialoguePanel.Build(parent, top: true), parent => DialoguePanel.Build(parent, top: false)];

        var hand = ThemedUI.Node(root, "TutorialHand");
        tutorialHand = hand.Rect().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var picture = ThemedUI.Node(hand.Transform, "Picture").AddComponent<Image>();
        picture.Sprite = ThemeSprites.PointingHand;
        picture.Color = Palette.Primary;
        picture.RaycastTarget = false;
        // The fingertip lies 4 px below the picture's top edge.
        _handPicture = picture.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(128f, 160f), new Vector2(0.5f, 1f - 4f / 160f));
        hand.SetActive(false);
    }
}

/// <summary>A tutorial dialogue bubble: a rimmed themed panel with its text, placed clear of what the tutorial points at.</summary>
public sealed class DialoguePanel : Behaviour
{
    public Label? text;

    /// <summary>How far the top bubble's top edge lies below the top of the view area, and the bottom bubble's bottom
    /// edge above its foot (clear of the top bar and of the tab bar): the band every bubble keeps to.</summary>
    public const float TopInset = 150f, BottomInset = 170f;

    /// <summary>The bubble's place at the top or the bottom of the screen, where it sits with nothing to keep clear of.</summary>
    public Vector2 homePosition;

    public void SetText(string value)
    {
        if (text is not null)
            text.Text = value;
    }

    public void Destroy() => EngineObject.Destroy(SceneObject);

    public static DialoguePanel Build(Transform parent, bool top)
    {
        // Rimmed as a popup is: over cards and rows of the same surface, without the mask's dimming, the bubble would
        // read as part of the screen.
        var panel = ThemedUI.Panel(parent, top ? "TutorialDialogueTop" : "TutorialDialogueBottom", Palette.Outline, 42);
        panel.RaycastTarget = false;
        var face = ThemedUI.Panel(panel.Transform, "Face", Palette.Surface, 36);
        face.RaycastTarget = false;
        face.RectTransform.Stretch(6, 6, 6, 6);
        var rect = panel.RectTransform;
        rect.Set(new Vector2(0.06f, top ? 1f : 0f), new Vector2(0.94f, top ? 1f : 0f), new Vector2(0.5f, top ? 1f : 0f),
            new Vector2(0, top ? -TopInset : BottomInset), new Vector2(0, 230f));
        var dialogue = panel.SceneObject.AddComponent<DialoguePanel>();
        dialogue.homePosition = rect.AnchoredPosition;
        var label = ThemedUI.Text(face.Transform, "Text", "", TypeScale.Body, Palette.TextPrimary);
        label.WordWrap = true;
        label.RichTextEnabled = true;
        label.RectTransform.Stretch(48, 24, 48, 24);
        dialogue.text = label;
        return dialogue;
    }
}
