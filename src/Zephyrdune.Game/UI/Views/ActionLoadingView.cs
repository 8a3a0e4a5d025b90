using System.Numerics;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Game.UI.Theme;

namespace Zephyrdune.Game.UI.Views;

/// <summary>The animated switch screen between menu and play: a fade and a row of circles whose active one bounces
/// between the ends, the others sized by their distance behind it.</summary>
public sealed class ActionLoadingView : UIView
{
    public const string TemplatePath = "UI/Views/ActionLoadingView";

    public CanvasGroup? canvasGroup;
    public float alpha;
    public float targetAlpha;
    public float transitionSpeed = 2f;
    public RectTransform[] circles = [];
    public int numCircles;
    public float[] circleSizes = [];
    public float movingTime = 0.12f;
    public int activeCircle;
    public int movingDir = 1;
    public float movingTimer;

    protected override void Awake()
    {
        base.Awake();
        numCircles = circles.Length;
        SetCircleSizes();
    }

    public override void PlayShowAnimation()
    {
        targetAlpha = 1f;
        isInMenuTransision = true;
    }

    public override void PlayHideAnimation()
    {
        targetAlpha = 0f;
        isInMenuTransision = true;
    }

    protected override void Update()
    {
        float dt = Clock.UnscaledDeltaTime;
        if (isInMenuTransision)
        {
            alpha = MoveTowards(alpha, targetAlpha, dt * transitionSpeed);
            if (MathF.Abs(alpha - targetAlpha) < 0.00001f)
            {
                alpha = targetAlpha;
                isInMenuTransision = false;
            }
            if (canvasGroup is not null)
                canvasGroup.Alpha = alpha;
        }
        movingTimer += dt;
        if (movingTime > 0 && movingTimer >= movingTime)
        {
            StepActiveCircle();
            SetCircleSizes();
            movingTimer %= movingTime;
        }
    }

    /// <summary>Moves the active circle one step, turning at the ends of the row.</summary>
    public void StepActiveCircle()
    {
        if (movingDir == 1)
        {
            if (activeCircle < numCircles - 1)
                activeCircle++;
            else
            {
                activeCircle--;
                movingDir = -1;
            }
        }
        else if (activeCircle > 0)
            activeCircle--;
        else
        {
            activeCircle++;
            movingDir = -movingDir;
        }
    }

    /// <summary>Sizes each circle by its distance behind the active one; those ahead take the last size.</summary>
    public void SetCircleSizes()
    {
        if (circleSizes.Length == 0)
            return;
        for (int i = 0; i < circles.Length; i++)
        {
            int index = movingDir == 0 ? 0 : (activeCircle - i) / movingDir;
            // A table shorter than the row is a template fault: the far circles take the last size.
            if (index < 0 || index >= circleSizes.Length)
                index = circleSizes.Length - 1;
            float size = circleSizes[index];
            circles[i].SizeDelta = new Vector2(size, size);
        }
    }

    private static float MoveTowards(float from, float to, float step) =>
        MathF.Abs(to - from) <= step ? to : from + MathF.Sign(to - from) * step;

    /// <summary>The template: the theme's background and five circles.</summary>
    public static SceneObject Build()
    {
        var root = new SceneObject("ActionLoadingView", new RectTransform());
        ((RectTransform)root.Transform).Stretch();
        var group = root.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        ThemedUI.Background(root.Transform);
        var circles = new RectTransform[5];
        for (int i = 0; i < circles.Length; i++)
        {
            var dot = ThemedUI.Node(root.Transform, "Circle" + i).AddComponent<Image>();
            dot.Sprite = ThemeSprites.Circle;
            dot.Color = Palette.Accent;
            dot.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2((i - 2) * 110f, 0), new Vector2(40f, 40f));
            circles[i] = dot.RectTransform;
        }
        // Fields before the view component, whose creation hook reads them.
        var view = new ActionLoadingView { canvasGroup = group, circles = circles, circleSizes = [72f, 56f, 44f, 36f, 30f] };
        root.AddComponent(view);
        return root;
    }
}
