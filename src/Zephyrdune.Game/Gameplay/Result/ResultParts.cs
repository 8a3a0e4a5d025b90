/*
 * Supplies the pieces the result screen fills in and animates: a star, the trophy-road bar, the
 * new-best badge and a reward icon. The result view decides what they show and when. It sets stars
 * as filled or glowing, then gives the trophy panel a new target as each glowing star lands and
 * polls until the bar stops. The badge runs its own timed routine and returns control through a
 * callback, which the view assigns before playing it.
 */
using System.Collections;
using System.Globalization;
using GameData;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Engine.Tweening;
using Zephyrdune.Engine.UI.Text;
using Zephyrdune.Game.App;
using Zephyrdune.Game.Gameplay.Sound;
using Zephyrdune.Game.UI.Theme;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Game.Gameplay.Result;

/// <summary>One star of the result: filled when earned, glowing when newly earned.</summary>
public sealed class ResultStarDisplay : Behaviour
{
    public SceneObject? fillObject;
    public Image? fillImage;
    public SceneObject? glowObject;

    public void SetFillAmount(float amount)
    {
        if (fillImage is not null)
            fillImage.FillAmount = amount;
    }

    public void SetFillActive(bool value) => fillObject?.SetActive(value);

    public void SetGlowActive(bool value) => glowObject?.SetActive(value);

    public bool IsFilled => fillObject?.ActiveSelf ?? false;

    /// <summary>
    /// The result view collects the stars that fly by this flag, so it must be set first. With 1
    /// old star and 3 earned, indexes 1 and 2 glow; without a glow object the answer is false.
    /// </summary>
    public bool IsGlowing => glowObject?.ActiveSelf ?? false;
}

/// <summary>The trophy-road panel of the result: the steps reached and the progress toward the next, moving toward its target.</summary>
public sealed class ResultTrophyRoadProgressPanel : Behaviour
{
    public Label? stepText;
    public Image? progressFillImage;
    public Label? progressText;
    public int curStep;
    /// <summary>
    /// Fraction of the current step, carried over into the next step on reaching 1.
    /// </summary>
    public float curProgress;
    public int targetStep;
    public float targetProgress;

    /// <summary>Progress per second while moving.</summary>
    public float moveSpeed = 1.5f;
    public bool isMoving;

    public bool IsMoving() => isMoving;

    public void SetActive(bool value) => SceneObject.SetActive(value);

    /// <summary>
    /// The text jumps to the new star count at once, while the step number and bar catch up in
    /// Advance. A step the hub cannot supply shows the maximum text.
    /// </summary>
    public void SetTarget(int star, int step, float progress, bool force)
    {
        targetStep = step;
        targetProgress = progress;
        var hub = GameApplication.Instance;
        if (progressText is not null)
        {
            progressText.Text = hub?.GetTrophyRoadStep(step) is { } next
                ? GameTexts.Format("UI_PROGRESS", ("cur", star), ("total", next.StarAmount))
                : GameTexts.Get("UI_PROGRESS_MAX");
        }
        // The bar only animates forward, so a target behind the shown position is applied at once,
        // as is a forced one.
        if (force || targetStep < curStep || (targetStep == curStep && curProgress > targetProgress))
        {
            curStep = targetStep;
            curProgress = targetProgress;
            isMoving = false;
            UpdateDisplay();
        }
        else
        {
            isMoving = true;
        }
    }

    /// <summary>Advances by <paramref name="deltaTime"/> seconds; the frame update calls it.</summary>
    public void Advance(float deltaTime)
    {
        if (!isMoving)
            return;
        curProgress += deltaTime * moveSpeed;
        // The remainder is carried over. From step 2 at 0.75 towards step 3 at 0.25, a 0.2 s frame
        // adds 0.3 and gives step 3 at 0.05; the next frame reaches 0.35 and is pulled back to
        // 0.25.
        while (curProgress >= 1f && curStep <= targetStep)
        {
            curProgress -= 1f;
            curStep++;
        }
        // A target progress of 1 also ends here: the carry moves one step past the target, and
        // this restores the full bar.
        if (curStep > targetStep || (curStep == targetStep && curProgress > targetProgress))
        {
            curStep = targetStep;
            curProgress = targetProgress;
            isMoving = false;
        }
        UpdateDisplay();
    }

    public void UpdateDisplay()
    {
        if (stepText is not null)
            stepText.Text = curStep.ToString(CultureInfo.InvariantCulture);
        if (progressFillImage is not null)
            progressFillImage.FillAmount = curProgress;
    }

    protected override void Update() => Advance(Clock.DeltaTime);
}

/// <summary>The new-best flourish: the badge pops in with a thump and confetti, then hands over to the result step.</summary>
public sealed class BestFXAnimator : Behaviour
{
    /// <summary>Invoked when the animation ends (the result screen's next step).</summary>
    public Action? endAnimEvent;

    public const float PopSeconds = 0.35f;
    public const float HoldSeconds = 0.9f;

    public bool IsPlaying { get; private set; }

    /// <summary>The "active" trigger: shows the badge and plays it.</summary>
    public void Play()
    {
        SceneObject.SetActive(true);
        IsPlaying = true;
        StartRoutine(PlayRoutine());
    }

    private IEnumerator PlayRoutine()
    {
        Transform.LocalScale = new System.Numerics.Vector3(0.2f, 0.2f, 1f);
        // OutBack overshoots full size briefly before settling, and the thump and confetti wait
        // for it to finish.
        yield return Transform.TweenScale(1f, PopSeconds).SetEase(Ease.OutBack);
        OnTriggerFX();
        yield return new WaitForSeconds(HoldSeconds);
        // Reached about 1.25 seconds after the start: 0.35 for the pop and 0.9 for the hold.
        OnEndAnimation();
    }

    public void OnTriggerFX()
    {
        SoundSystem.Instance?.PlaySFX(ExSoundIDs.SFX_THUMPS);
        UIManager.Instance?.TriggerConfetti();
    }

    public void OnEndAnimation()
    {
        // Cleared before the callback, so the handler already sees the animation as finished.
        IsPlaying = false;
        endAnimEvent?.Invoke();
    }
}

/// <summary>One reward of a completed run: its icon and amount.</summary>
public sealed class ResultRewardIcon : Behaviour
{
    public Image? icon;
    public Label? amount;
    public ItemEntry? entry;

    public void Init(ItemEntry item)
    {
        entry = item;
        if (icon is not null)
            icon.Sprite = IconAtlas.Get(IconFor(item.ItemType));
        // Types without an amount get an empty label, which also clears earlier text.
        if (amount is not null)
            amount.Text = ItemEntry.HasAmount(item.ItemType) ? "+" + item.Amount.ToString(CultureInfo.InvariantCulture) : "";
    }

    /// <summary>
    /// Types not listed fall back to the inventory icon, so a new type still gets a picture.
    /// </summary>
    public static string IconFor(ItemEntryType type) => type switch
    {
        ItemEntryType.GEM => IconAtlas.Gem,
        ItemEntryType.COIN => IconAtlas.Coin,
        ItemEntryType.STAMINA => IconAtlas.Stamina,
        ItemEntryType.STAR => IconAtlas.Star,
        ItemEntryType.LOOT_BOX => IconAtlas.Shop,
        _ => IconAtlas.Inventory,
    };
}
