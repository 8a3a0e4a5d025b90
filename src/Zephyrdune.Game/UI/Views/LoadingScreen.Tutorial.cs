using System.Numerics;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Engine.UI.Text;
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

    /// <summary>The room between the hand's picture and a bubble beside it.</summary>
    private const float DialogueHandGap = 24f;

    /// <summary>The hand: its origin is the fingertip; the script sets its position, scale and rotation.</summary>
    public RectTransform? tutorialHand;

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
        PlaceTutorialDialogueBesideHand();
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

    // At the top of the screen a bubble would cover the screen's title, back button and timer. With the hand showing, a
    // top bubble sits right beside the hand instead, on the far side from its fingertip, so it covers neither them nor
    // what the hand points at; where there is no room on that side it keeps its place. A bottom bubble keeps to the foot
    // of the view area, above the tab bar, over the rows furthest from the top.
    private void PlaceTutorialDialogueBesideHand()
    {
        if (tutorialDialogue is not { } bubble || bubble.SceneObject.IsDestroyed || bubble.Transform is not RectTransform rect
            || tutorialDialogueRoot is not { } root)
            return;
        if (rect.AnchoredPosition != bubble.homePosition)
            rect.AnchoredPosition = bubble.homePosition;
        if (tutorialDialogueLocation != TutorialDialogueLocation.TOP || GetTutorialHandScreenRect() is not { } hand || tutorialHand is null)
            return;
        var area = root.GetScreenRect();
        var home = rect.GetScreenRect();
        float scale = home.Height / Math.Max(1f, rect.Rect.Height);
        float gap = DialogueHandGap * scale;
        var tip = tutorialHand.LocalPointToScreenPoint(Vector2.Zero);
        bool handAboveTip = hand.Center.Y < tip.Y;
        float top = handAboveTip ? hand.Y - gap - home.Height : hand.YMax + gap;
        if (top < area.Y || top + home.Height > area.YMax)
            return;
        rect.AnchoredPosition = bubble.homePosition - new Vector2(0, (top - home.Y) / scale);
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

/// <summary>A tutorial dialogue bubble: a themed panel at the top or bottom of the screen with its text.</summary>
public sealed class DialoguePanel : Behaviour
{
    public Label? text;

    /// <summary>The bubble's place at the top or the bottom of the screen, where it sits without a hand beside it.</summary>
    public Vector2 homePosition;

    public void SetText(string value)
    {
        if (text is not null)
            text.Text = value;
    }

    public void Destroy() => EngineObject.Destroy(SceneObject);

    public static DialoguePanel Build(Transform parent, bool top)
    {
        var panel = ThemedUI.Panel(parent, top ? "TutorialDialogueTop" : "TutorialDialogueBottom", Palette.Surface, 36);
        panel.RaycastTarget = false;
        var rect = panel.RectTransform;
        rect.Set(new Vector2(0.06f, top ? 1f : 0f), new Vector2(0.94f, top ? 1f : 0f), new Vector2(0.5f, top ? 1f : 0f),
            new Vector2(0, top ? -150f : 170f), new Vector2(0, 230f));
        var dialogue = panel.SceneObject.AddComponent<DialoguePanel>();
        dialogue.homePosition = rect.AnchoredPosition;
        var label = ThemedUI.Text(panel.Transform, "Text", "", TypeScale.Body, Palette.TextPrimary);
        label.WordWrap = true;
        label.RichTextEnabled = true;
        label.RectTransform.Stretch(48, 24, 48, 24);
        dialogue.text = label;
        return dialogue;
    }
}
