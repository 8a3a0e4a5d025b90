using System.Numerics;
using Zephyrdune.Engine;
using Zephyrdune.Engine.Animation;
using Zephyrdune.Engine.UI;
using Zephyrdune.Engine.UI.Layout;
using Zephyrdune.Game.Gameplay.Hud;
using Zephyrdune.Game.UI.Theme;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Game.Gameplay;

/// <summary>
/// The game view's template: a transparent full-screen view over the 3D run with the HUD at the top (song progress,
/// score, star bar with one icon per star that fills as the stars are earned, loop label), the combo and status anchors, the result icon and the debug button.
/// </summary>
public static class GameViewTemplate
{
    public const string STAR_ICON = "UI/HUD/GameStar";
    public const string EXTRA_STAR_ICON = "UI/HUD/GameExtraStar";

    private const float StarSize = 64f;

    /// <summary>Registers the view and its star icon templates.</summary>
    public static void Register()
    {
        Templates.Register(GameView.PATH, Create);
        Templates.Register(STAR_ICON, () => StarIcon(extra: false));
        Templates.Register(EXTRA_STAR_ICON, () => StarIcon(extra: true));
    }

    public static SceneObject Create()
    {
        var root = new SceneObject("GameView", new RectTransform());
        root.Rect().Stretch();
        // The view lies under the menus and the run's HUD and lets taps through to the run; only its debug button takes them.
        root.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        var view = root.AddComponent<GameView>();
        view.isFullscreen = false;

        var hud = ThemedUI.Node(root.Transform, "HUD");
        hud.Rect().Stretch();
        view.hudGroup = hud.AddComponent<CanvasGroup>();

        // Song progress along the top edge, with a glow riding on the fill's end.
        var progress = ThemedUI.ProgressBar(hud.Transform, "ProgressBar", new Vector2(900f, 28f));
        ((RectTransform)progress.Transform.Parent!).Place(new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(900f, 28f));
        view.progressBar = progress;
        var glow = ThemedUI.Node(progress.Transform, "Glow");
        glow.Rect().Set(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(44f, 44f));
        var glowImage = glow.AddComponent<Image>();
        glowImage.Sprite = ThemeSprites.Circle;
        glowImage.Color = Palette.TextPrimary;
        glowImage.RaycastTarget = false;
        view.glowBar = glow.Rect();

        // The score on its own plate under the progress bar, drawn after everything else in the HUD's top band, so the
        // rings and the sky behind it never wash it out; the star bar sits right below it, clear of it.
        var scorePlate = ThemedUI.Panel(hud.Transform, "ScorePlate", Palette.SurfaceSunken);
        scorePlate.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -172f), new Vector2(440f, 124f));
        var score = ThemedUI.Text(hud.Transform, "Score", "0", TypeScale.Display, Palette.TextPrimary, bold: true);
        score.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -172f), new Vector2(800f, 120f));
        view.Score = score;
        var scoreAnimator = score.SceneObject.AddComponent<Animator>();
        scoreAnimator.Controller = new AnimatorController { Name = "Score" }.Parameter("run", AnimatorParameterType.Bool);
        view.ScoreAnimator = scoreAnimator;

        var loop = ThemedUI.Text(hud.Transform, "LoopText", "", TypeScale.Heading, Palette.Accent, bold: true);
        loop.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -372f), new Vector2(600f, 60f));
        loop.SceneObject.SetActive(false);
        view.loopText = loop;

        var starPanel = ThemedUI.Panel(hud.Transform, "StarPanel", Palette.SurfaceSunken);
        starPanel.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -290f), new Vector2(400f, 84f));
        view.starPanel = starPanel.RectTransform;
        var stars = ThemedUI.Node(starPanel.Transform, "Stars");
        stars.Rect().Stretch();
        var layout = stars.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 16f;
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        layout.ChildControlWidth = false;
        layout.ChildControlHeight = false;
        view.gameStarRoot = stars.Transform;
        view.gameStarPrefab = () => StarIcon(extra: false);
        view.gameExtraStarPrefab = () => StarIcon(extra: true);
        starPanel.SceneObject.SetActive(false);

        var combo = ThemedUI.Node(root.Transform, "ComboAnchor");
        combo.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 420f), Vector2.Zero);
        view.comboDummyNode = combo.Transform;
        var status = ThemedUI.Node(root.Transform, "StatusAnchor");
        status.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 260f), Vector2.Zero);
        view.statusEffectDummyNode = status.Transform;

        view.resultIcon = ResultIconObject(root.Transform);

        var debug = ThemedUI.IconButton(root.Transform, "DebugButton", IconAtlas.Settings, view.ShowDebugView, 96f);
        debug.SceneObject.Rect().Place(new Vector2(1f, 1f), new Vector2(-80f, -170f), new Vector2(96f, 96f));
        var debugGroup = debug.SceneObject.AddComponent<CanvasGroup>();
        debugGroup.IgnoreParentGroups = true;
        debug.SceneObject.SetActive(false);
        view.debugButton = debug.SceneObject;
        return root;
    }

    /// <summary>One star icon: a dim star with a golden fill over it (an extra star is accent-coloured and always full).</summary>
    public static SceneObject StarIcon(bool extra)
    {
        var root = new SceneObject(extra ? "ExtraStar" : "Star", new RectTransform());
        root.Rect().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(StarSize, StarSize));
        var star = IconAtlas.Get(IconAtlas.Star);
        var image = root.AddComponent<Image>();
        image.Sprite = star;
        image.PreserveAspect = true;
        image.Color = Palette.Outline;
        image.RaycastTarget = false;
        var fill = ThemedUI.Node(root.Transform, "Fill").AddComponent<Image>();
        fill.RectTransform.Stretch();
        fill.Sprite = star;
        fill.PreserveAspect = true;
        fill.Color = extra ? Palette.Accent : Palette.Primary;
        fill.Type = Image.ImageType.Filled;
        fill.FillMethod = Image.FillMethodKind.Horizontal;
        fill.FillAmount = extra ? 1f : 0f;
        fill.RaycastTarget = false;
        var display = root.AddComponent<GameStarDisplay>();
        display.image = image;
        display.fillImage = extra ? null : fill;
        display.activeSprite = star;
        display.inactiveSprite = star;
        return root;
    }

    private static ResultIcon ResultIconObject(Transform parent)
    {
        var obj = ThemedUI.Node(parent, "ResultIcon");
        obj.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 120f), new Vector2(640f, 380f));
        var panel = ThemedUI.Panel(obj.Transform, "Badge", Palette.Surface);
        panel.RectTransform.Stretch();
        var icon = ThemedUI.Icon(obj.Transform, "Icon", IconAtlas.Trophy, 150f);
        icon.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 60f), new Vector2(150f, 150f));
        var label = ThemedUI.Text(obj.Transform, "Label", "", TypeScale.Title, Palette.TextPrimary, bold: true);
        label.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -100f), new Vector2(600f, 90f));
        obj.AddComponent<Animator>().Controller = new AnimatorController { Name = "ResultIcon" }
            .Parameter("Win", AnimatorParameterType.Trigger)
            .Parameter("Lose", AnimatorParameterType.Trigger);
        var result = obj.AddComponent<ResultIcon>();
        result.Playing += win =>
        {
            label.Text = win ? "CLEAR!" : "FAILED";
            label.Color = win ? Palette.Primary : Palette.Danger;
            icon.Sprite = IconAtlas.Get(win ? IconAtlas.Trophy : IconAtlas.Close);
            icon.Color = win ? Palette.Primary : Palette.Danger;
        };
        obj.SetActive(false);
        return result;
    }
}
