/*
 * Checks the numbers the game view shows and submits: the counting score, combo bonuses, star
 * progress, bars and the final result. The tests call the view's methods directly and start no
 * run, so the fake hub only has to record submissions. Score and star icons move towards their
 * targets over frames, which is why tests run frames before reading what is drawn, while targets
 * and counts can be read at once. Dispose clears the static hub.
 */
using Zephyrdune.Engine;
using Zephyrdune.Game.Gameplay;
using Zephyrdune.Game.Gameplay.Buffs;
using Zephyrdune.Game.Gameplay.Hud;
using Zephyrdune.Game.Tests.Sdk;

namespace Zephyrdune.Game.Tests.Gameplay;

public sealed class GameViewScoreTests : EngineTest
{
    private readonly FakeHub _hub = new();
    private readonly GameView _view;

    public GameViewScoreTests()
    {
        GameplayHub.Current = _hub;
        Support.TestTexts.Use();
        _view = GameViewTemplate.Create().GetComponent<GameView>()!;
        _view.OnLoaded(null);
    }

    public override void Dispose()
    {
        GameplayHub.Current = null;
        base.Dispose();
    }

    // The normal icons' fills; the extra icons come first and are always full.
    private float[] Fills() => _view.gameStarDisplays.Skip(_view.extraStarCount).Select(d => d.GetFill()).ToArray();

    /// <summary>
    /// The last step must not overshoot: 100 in steps of 3 would reach 102 after 34 steps, and 45
    /// in steps of 2 would reach 46, yet the display has to stop on the gain itself.
    /// </summary>
    [Theory]
    [InlineData(100f, 3)]
    [InlineData(45f, 2)]
    [InlineData(75f, 2)]
    [InlineData(20f, 2)]
    public void ScoreGain_CountsUpInStepsAndStopsOnTheScore(float gain, int step)
    {
        _view.AddScore(gain);

        Assert.Equal(step, _view.scoreJump);
        Assert.True(_view.ScoreAnimator!.GetBool("run"));
        Host.RunFrame();
        Assert.Equal(step.ToString(System.Globalization.CultureInfo.InvariantCulture), _view.Score!.Text);
        Host.RunFrames(60);
        Assert.Equal((gain, gain.ToString(System.Globalization.CultureInfo.InvariantCulture), false),
            (_view._displayScore, _view.Score.Text, _view.ScoreAnimator!.GetBool("run")));
    }

    [Fact]
    public void ComboScore_UsesTheBuffBonusOfTheComboBeforeTheHit()
    {
        var buffs = new GameBuffManager();
        buffs.AddHitScoreBonusPerc(10);

        _view.AddComboScore(100, 50, 3, buffs, false);
        _view.AddScore(50, 3, null);

        // The first hit gives 100 + 50 * 3 = 250, raised by 10 percent to 275. The second passes
        // no buffs and adds its plain 50.
        Assert.Equal(275f + 50f, _view._score, 3);
    }

    [Fact]
    public void StarBar_ShowsExtraStarsFirstAndFillsTheNormalOnesAlongTheCurve()
    {
        _view.SetupStars(1000, 1);

        // One extra icon and three normal ones.
        Assert.Equal(4, _view.gameStarDisplays.Count);
        Assert.Equal("ExtraStar", _view.gameStarDisplays[0].Name);
        Assert.Equal("0%", _view.starPctText?.Text ?? "0%");

        _view.RecordStarScore(600);
        Assert.Equal(0.5f, _view.targetStarProgress, 4);
        // Two of the three normal stars are reached at 600 of 1000, and the extra star makes the
        // count 3.
        Assert.Equal(3, _view.GetStarCountInt(_view.targetStarProgress));
        Host.RunFrames(200);
        Assert.Equal([1f, 1f, 0f], Fills(), new FillComparer());

        // Adds to the 600 already recorded. The total of 750 lies between the second and third
        // star, so the third icon is partly filled and the count stays 3.
        _view.RecordStarScore(150);
        Host.RunFrames(200);
        var partial = Fills()[2];
        Assert.InRange(partial, 0.01f, 0.99f);
        Assert.Equal(3, _view.GetStarCountInt(_view.targetStarProgress));
    }

    [Fact]
    public void BonusStars_LiftTheCountButNeverAboveTheThresholdsPlusExtra()
    {
        _view.SetupStars(1000, 2);
        _view.RecordStarScore(300);
        _view.AddBonusStar(10f);

        // Three normal stars plus two extra ones are the ceiling, however large the bonus is.
        Assert.Equal(5, _view.GetStarCountInt(_view.targetStarProgress));
        Assert.Equal(1f, _view.GetStarProgress());
    }

    [Fact]
    public void ZeroMaximum_ShowsFullStarsAtOnce()
    {
        // With a maximum of zero there is no ratio to work out, so progress is full without any
        // recorded score.
        _view.SetupStars(0, 0);

        Assert.Equal((1f, 1f), (_view.scoreRatio, _view.targetStarProgress));
    }

    [Fact]
    public void StarScoreAfterTheRunEnded_ChangesNothing()
    {
        _view.SetupStars(1000, 0);
        _view.RecordStarScore(300);
        _view.ClearStarDisplay();

        // Comes after the display was cleared, so it is ignored and the score stays 300 instead of
        // growing to 1000.
        _view.RecordStarScore(700);

        Assert.Equal((300, false), (_view.starScore, _view.showStar));
        Assert.Empty(_view.gameStarDisplays);
    }

    [Fact]
    public void Bars_ClampTheFillAndNameTheLoop()
    {
        _view.FillBar(1.3f);
        Assert.Equal(1f, _view.progressBar!.FillAmount);

        _view.SetLoopCount(1);
        // The loop count starts at zero, so 1 is shown as the second run.
        Assert.Equal(("RUN 2", true), (_view.loopText!.Text, _view.loopText.SceneObject.ActiveSelf));

        _view.ResetBar();
        Assert.Equal((0f, "", false), (_view.progressBar.FillAmount, _view.loopText.Text, _view.loopText.SceneObject.ActiveSelf));
    }

    /// <summary>
    /// A small nudge lifts 12.99999 to 13 but leaves 12.99998 below it, and the fraction is then
    /// cut off, not rounded to the nearest whole number. A negative score is submitted as 0.
    /// </summary>
    [Theory]
    [InlineData(12.99999f, 13)]
    [InlineData(12.99998f, 12)]
    [InlineData(12.5f, 12)]
    [InlineData(-4f, 0)]
    public void ResultScore_IsRoundedAfterTheNudgeAndNeverNegative(float score, int expected)
    {
        _view._score = score;

        _view.PushResultView();

        Assert.Equal(expected, _hub.Submissions.Single().Score);
    }

    [Theory]
    [InlineData(false, false, 0, 0, false)]
    [InlineData(true, false, 0, 0, false)]
    [InlineData(true, true, 0, 1, true)]
    [InlineData(true, false, 600, 2, false)]
    public void ResultStars_AreZeroWithoutAStarBar_AndAtLeastOneInTheTutorial(bool stars, bool tutorial, int starScore, int expected, bool completed)
    {
        if (stars)
        {
            _view.SetupStars(1000, 0);
            _view.RecordStarScore(starScore);
        }
        _view.isTutorialPlay = tutorial;
        // The run counts as lost in each row, so a completed submission can only come from the
        // tutorial flag.
        _view.gameResult = GameView.GameResult.LOSE;

        _view.PushResultView();

        var submitted = _hub.Submissions.Single();
        Assert.Equal((expected, completed, "SKYVAULT_Glasswing"), (submitted.Star, submitted.Completed, submitted.SongName));
    }

    /// <summary>
    /// Compares fills with a tolerance, since they approach their targets in float steps: 0.9995
    /// counts as 1. The hash is constant because values that count as equal must share one.
    /// </summary>
    private sealed class FillComparer : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => MathF.Abs(x - y) < 1e-3f;

        public int GetHashCode(float obj) => 0;
    }
}
