/*
 * Keeps the running score and the star score of a run and draws both. Points are added to the
 * score at once, while the shown number catches up a jump per frame. Star points become a ratio of
 * the maximum, the curve turns that ratio into a bar position, and the bar then moves toward it at
 * a fixed speed while the icons fill. SetupStars has to run before star points count, and
 * ClearStarDisplay stops them again. StepScoreAndStars is the per-frame entry, called from
 * FrameStep.
 */
using Zephyrdune.Game.UI.Views;
using Zephyrdune.Game.UI.Localization;
using System.Globalization;
using System.Numerics;
using Zephyrdune.Engine;
using Zephyrdune.Engine.Animation;
using Zephyrdune.Engine.UI;
using Zephyrdune.Engine.UI.Text;
using Zephyrdune.Game.Gameplay.Buffs;
using Zephyrdune.Game.Gameplay.Hud;
using GameData.Scoring;

namespace Zephyrdune.Game.Gameplay;

// The run's score with its count-up, the star score with its curve and icons, the progress bar and the loop label.
public sealed partial class GameView
{
    /// <summary>
    /// Share of the bar covered per second: an empty bar needs four seconds to fill, which is about
    /// 0.004 per frame at 60 frames a second.
    /// </summary>
    public const float STAR_PROGRESS_MOVE_SPEED = 0.25f;
    public const int SCORE_JUMP_STEPS = ScoreRules.SCORE_JUMP_STEPS;

    public Animator? ScoreAnimator;
    public Image? progressBar;
    public RectTransform? glowBar;
    public Label? Score;
    public Label? loopText;
    public float _score;
    /// <summary>
    /// The number on screen. It trails _score and is set equal to it when the count-up arrives; a
    /// level load sets both to zero together.
    /// </summary>
    public float _displayScore;
    public List<CurveData> starCurves = [];
    public bool hasStar;
    public int maxStarScore;
    public int starScore;
    public int[] starPoints = [];
    public int numStarPoints;
    public RectTransform? starPanel;
    public Image? starFill;
    public Label? starPctText;
    public Transform? gameStarRoot;
    public Func<SceneObject>? gameStarPrefab;
    public Func<SceneObject>? gameExtraStarPrefab;
    public List<GameStarDisplay> gameStarDisplays = [];
    public float scoreRatio;
    public float curStarProgress;
    public float targetStarProgress;
    public float bonusStar;
    public float curStarCount;
    public bool showStar;
    public int extraStarCount;
    /// <summary>
    /// Points added to the shown score per frame; each AddScore works it out again from the gap
    /// still to be counted.
    /// </summary>
    public int scoreJump = 5;

    /// <summary>
    /// Starts as a curve over no thresholds, so GetStarRatio has an object to ask before SetupStars
    /// has run.
    /// </summary>
    private StarCurve _starCurve = new([]);

    /// <summary>
    /// The hit bonus comes from the buffs for this combo; without a buff manager it is 0.
    /// </summary>
    public void AddComboScore(int score, int comboBonus, int combo, GameBuffManager? gameBuffManager, bool multiHit) =>
        AddScore(ScoreRules.ComboScore(score, comboBonus, combo, gameBuffManager?.GetHitScoreBonus(combo, multiHit) ?? 0f));

    public void AddScore(int score, int combo, GameBuffManager? gameBuffManager) =>
        AddScore(ScoreRules.HitScore(score, gameBuffManager?.GetHitScoreBonus(combo, false) ?? 0f));

    public void AddScore(float value)
    {
        _score += value;
        // The gap includes earlier points not yet shown: with 300 scored, 100 shown and 50 added
        // now, the jump is chosen for 250.
        scoreJump = ScoreRules.GetScoreJump(_score - _displayScore);
        // Starts the count-up animation only if it is not running yet; StepScoreAndStars switches
        // it off when the shown score has caught up.
        if (ScoreAnimator is { } animator && !animator.GetBool("run"))
        {
            animator.SetBool("run", true);
        }
    }

    public void UpdateScore()
    {
        if (Score is not null)
        {
            Score.SetNumber(GetRoundedScore(_displayScore));
        }
    }

    public static int GetRoundedScore(float score) => ScoreRules.GetRoundedScore(score);

    /// <summary>Prepares the star bar of a run: the curve of the hub's thresholds, one icon per extra star and per threshold.</summary>
    public void SetupStars(int maxScore, int extraStarCount)
    {
        maxStarScore = maxScore;
        starScore = 0;
        hasStar = true;
        starPanel?.SceneObject.SetActive(true);
        this.extraStarCount = extraStarCount;
        // The spread makes an array of this view's own. Without a hub, or with no thresholds, it
        // is empty and only the extra stars get icons.
        starPoints = [.. (GameplayHub.Current?.GetScoreParameters().LevelStarPcts ?? [])];
        numStarPoints = starPoints.Length;
        // The curve is built from starPoints, so it must follow their assignment and come before
        // RecordStarScore, which reads it.
        CreateStarCurves();
        curStarProgress = 0f;
        targetStarProgress = 0f;
        bonusStar = 0f;
        curStarCount = 0f;
        PopulateStarDisplays();
        // Must be set before RecordStarScore, which returns early while it is false and would
        // leave the old percentage on the label.
        showStar = true;
        RecordStarScore(0);
        DisplayStarProgress();
    }

    public void RecordStarScore(int value)
    {
        // Star points that arrive after ClearStarDisplay are ignored, which keeps the values for
        // the result as they stood at the end.
        if (!hasStar || !showStar)
        {
            return;
        }
        starScore += value;
        var (percent, ratio) = ScoreRules.GetStarScoreRatio(starScore, maxStarScore);
        scoreRatio = ratio;
        if (starPctText is not null)
        {
            starPctText.Text = percent.ToString(CultureInfo.InvariantCulture) + "%";
        }
        targetStarProgress = GetStarRatio(scoreRatio);
    }

    public void AddBonusStar(float value) => bonusStar += value;

    public void UpdateStarProgress() => targetStarProgress = GetStarRatio(scoreRatio);

    public float GetStarRatio(float p) => _starCurve.GetStarRatio(p);

    public float GetStarCount(float progress) => ScoreRules.GetStarCount(progress, numStarPoints, bonusStar, extraStarCount);

    public int GetStarCountInt(float progress) => ScoreRules.GetStarCountInt(GetStarCount(progress));

    /// <summary>The share of all stars reached, for the result screen.</summary>
    public float GetStarProgress() => ScoreRules.GetStarProgress(GetStarCount(targetStarProgress), numStarPoints, extraStarCount);

    /// <summary>Moves the shown star progress toward the reached one and fills the icons.</summary>
    public void DisplayStarProgress()
    {
        // Unscaled time keeps the bar moving even when the game's time scale is slowed or stopped.
        var step = STAR_PROGRESS_MOVE_SPEED * Clock.UnscaledDeltaTime;
        // Min and Max stop the move exactly at the target: from 0.399 toward 0.4 with a step of
        // 0.004 it lands on 0.4 and does not swing around it.
        curStarProgress = curStarProgress < targetStarProgress
            ? MathF.Min(curStarProgress + step, targetStarProgress)
            : MathF.Max(curStarProgress - step, targetStarProgress);
        if (starFill is not null)
        {
            starFill.FillAmount = curStarProgress;
        }
        var s = GetStarCount(curStarProgress);
        // The icons depend only on the star count, so they are left alone while it stays the same;
        // the bar above has been updated already.
        if (MathF.Abs(s - curStarCount) <= ScoreRules.Epsilon)
        {
            return;
        }
        curStarCount = s;
        // Threshold stars fully earned, after taking off the extra ones. With s = 2.4, one extra
        // star and three thresholds, k is 1: icon 1 is filled and icon 2 gets 0.4.
        var k = Math.Min((int)MathF.Truncate(s) - extraStarCount, numStarPoints);
        for (var i = 0; i < k; i++)
        {
            StarIcon(extraStarCount + i)?.SetFill(1f);
        }
        // No icon is partly filled when k is negative, with the count still below the extra stars,
        // or when every threshold star is full.
        if (k >= 0 && k < numStarPoints)
        {
            StarIcon(extraStarCount + k)?.SetFill(s - MathF.Truncate(s));
        }
    }

    public void FillBar(float percentage)
    {
        // Capped at 1 so that the glow below stops at the bar's right end.
        var p = MathF.Min(percentage, 1f);
        if (progressBar is not null)
        {
            progressBar.FillAmount = p;
        }
        if (glowBar is not null)
        {
            // The glow is placed by the bar's width: at 0.5 of a bar 200 wide its x is 100, while
            // its y is kept. Without a bar the width is 0.
            var width = (progressBar?.Transform as RectTransform)?.Rect.Width ?? 0f;
            glowBar.AnchoredPosition = new Vector2(p * width, glowBar.AnchoredPosition.Y);
        }
    }

    public void ResetBar()
    {
        if (progressBar is not null)
        {
            progressBar.FillAmount = 0f;
        }
        if (glowBar is not null)
        {
            glowBar.AnchoredPosition = new Vector2(0f, glowBar.AnchoredPosition.Y);
        }
        SetLoopCount(0);
    }

    public void SetLoopCount(int value)
    {
        if (loopText is null)
        {
            return;
        }
        if (value <= 0)
        {
            loopText.Text = string.Empty;
            loopText.SceneObject.SetActive(false);
            return;
        }
        // The label shows one more than the value passed: 1 gives n = 2, while 0 or less hides the
        // label.
        var loop = value + 1;
        LocalizedLabel.Bind(loopText, () => GameTexts.Format("HUD_RUN_LOOP", ("n", loop)));
        loopText.SceneObject.SetActive(true);
    }

    public void PopulateStarDisplays()
    {
        // Extra stars must be spawned before threshold stars, because DisplayStarProgress finds
        // threshold icon i at extraStarCount + i in the same list.
        ClearStarDisplays();
        for (var i = 0; i < extraStarCount; i++)
        {
            if (SpawnStarDisplay(true) is { } extra)
            {
                extra.SetActive(true);
            }
        }
        for (var i = 0; i < numStarPoints; i++)
        {
            if (SpawnStarDisplay(false) is { } normal)
            {
                normal.SetActive(false);
                normal.SetFill(0f);
            }
        }
    }

    public GameStarDisplay? SpawnStarDisplay(bool isExtra)
    {
        var template = isExtra ? gameExtraStarPrefab : gameStarPrefab;
        if (template is null)
        {
            return null;
        }
        // Icons go under the star root, or under the view itself if none is wired. An object
        // without the display component is not listed and gives null.
        var display = Templates.Instantiate(template, gameStarRoot ?? Transform).GetComponent<GameStarDisplay>();
        if (display is not null)
        {
            gameStarDisplays.Add(display);
        }
        return display;
    }

    public void ClearStarDisplays()
    {
        foreach (var display in gameStarDisplays)
        {
            // An icon may have been destroyed along with its parent, so only live ones are
            // destroyed here; the list is emptied in either case.
            if (display.IsAlive())
            {
                display.Destroy();
            }
        }
        gameStarDisplays.Clear();
    }

    public void CreateStarCurves()
    {
        _starCurve = new StarCurve(starPoints);
        starCurves.Clear();
        starCurves.AddRange(_starCurve.Segments);
    }

    /// <summary>Clears the star display at the end of a run; the star fields keep their values for the result.</summary>
    public void ClearStarDisplay()
    {
        if (starFill is not null)
        {
            starFill.FillAmount = 0f;
        }
        ClearStarDisplays();
        // Stops both recording and drawing. hasStar stays true, so PushResultView can still work
        // out stars after this call.
        showStar = false;
    }

    // The count-up and the star bar, once a frame before the run is watched.
    private void StepScoreAndStars()
    {
        if (_score > _displayScore)
        {
            _displayScore += scoreJump;
            // Snaps to the real score once it is reached or passed: 95 shown, a jump of 10 and a
            // score of 100 give 105, which becomes 100.
            if (_displayScore > _score - ScoreRules.Epsilon)
            {
                _displayScore = _score;
                if (ScoreAnimator is { } animator && animator.GetBool("run"))
                {
                    animator.SetBool("run", false);
                }
            }
            UpdateScore();
        }
        if (hasStar && showStar)
        {
            DisplayStarProgress();
        }
    }

    /// <summary>
    /// Gives null for an index outside the list or a destroyed icon, so callers simply skip that
    /// fill.
    /// </summary>
    private GameStarDisplay? StarIcon(int index) =>
        index >= 0 && index < gameStarDisplays.Count && gameStarDisplays[index].IsAlive() ? gameStarDisplays[index] : null;
}
