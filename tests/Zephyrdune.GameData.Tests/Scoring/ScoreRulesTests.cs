/*
 * Fixes the arithmetic that turns hits into a score and a score into stars. Hit and combo scores
 * stay fractional while they are summed and are cut to whole numbers at the end, with a tiny nudge
 * that absorbs single-precision error. The star cases follow the same path in stages: ratio of
 * score to maximum, count of stars, whole stars, and share of all stars.
 */
using GameData.Scoring;

namespace Zephyrdune.GameData.Tests.Scoring;

public class ScoreRulesTests
{
    /// <summary>
    /// The nudge lifts 99.99999 to 100 but is too small to lift 99.9999. Negative and NaN scores
    /// become 0, and a score beyond the int range stops at int.MaxValue.
    /// </summary>
    [Theory]
    [InlineData(12.7f, 12)]
    [InlineData(99.99999f, 100)]
    [InlineData(99.9999f, 99)]
    [InlineData(0f, 0)]
    [InlineData(-5f, 0)]
    [InlineData(float.NaN, 0)]
    [InlineData(3e9f, int.MaxValue)]
    public void RoundedScore_TruncatesAfterTheSmallNudge(float score, int expected)
    {
        Assert.Equal(expected, ScoreRules.GetRoundedScore(score));
    }

    /// <summary>
    /// The gain is divided by 30 and rounded with halves going to even: 45 / 30 = 1.5 gives 2, and
    /// 75 / 30 = 2.5 also gives 2. The result never drops below 2, as 20 and 0 show, so the shown
    /// score keeps moving.
    /// </summary>
    [Theory]
    [InlineData(100f, 3)]
    [InlineData(45f, 2)]
    [InlineData(75f, 2)]
    [InlineData(105f, 4)]
    [InlineData(135f, 4)]
    [InlineData(20f, 2)]
    [InlineData(0f, 2)]
    [InlineData(3000f, 100)]
    public void ScoreJump_ShowsAGainOverThirtyFramesHalvesToEven(float remaining, int expected)
    {
        Assert.Equal(expected, ScoreRules.GetScoreJump(remaining));
    }

    [Theory]
    [InlineData(100, 50, 0f)]
    [InlineData(100, 50, 0.3f)]
    [InlineData(300, 0, 0.1f)]
    public void ComboScore_StartsAsAPlainHitAndEachHitOfAStreakGainsTheSameStep(int score, int comboBonus, float bonus)
    {
        // The first hit of a streak has no combo yet: it scores as a plain hit.
        Assert.Equal(ScoreRules.HitScore(score, bonus), ScoreRules.ComboScore(score, comboBonus, 0, bonus), 3);
        var step = ScoreRules.ComboScore(score, comboBonus, 1, bonus) - ScoreRules.ComboScore(score, comboBonus, 0, bonus);
        Assert.Equal(comboBonus * (1f + bonus), step, 3);
        // Compares to two decimals, not three, because single-precision error grows with the size
        // of the scores being subtracted.
        for (var combo = 1; combo < 60; combo++)
            Assert.Equal(step, ScoreRules.ComboScore(score, comboBonus, combo + 1, bonus) - ScoreRules.ComboScore(score, comboBonus, combo, bonus), 2);
    }

    [Fact]
    public void ComboScore_AStreakOfFourPerfectsWithATenthBonusAddsUpToTheShownScore()
    {
        // 100 a hit, 50 more for each hit already in the combo, a tenth on top: 110 + 165 + 220 + 275.
        var total = Enumerable.Range(0, 4).Sum(combo => ScoreRules.ComboScore(100, 50, combo, 0.1f));
        Assert.Equal(770, ScoreRules.GetRoundedScore(total));
    }

    /// <summary>
    /// Bonuses add up rather than multiply: 0.1 flat + 0.25 multi-hit + 0.2 combo = 0.55. The combo
    /// threshold is inclusive, so 50 earns its bonus and 49 does not.
    /// </summary>
    [Theory]
    [InlineData(49, false, 0.1f)]
    [InlineData(50, false, 0.3f)]
    [InlineData(50, true, 0.55f)]
    [InlineData(0, true, 0.35f)]
    public void HitScoreBonus_AddsFlatMultiHitAndReachedComboBonuses(int combo, bool multiHit, float expected)
    {
        MinComboHitScoreBonus[] combos = [new(0.2f, 50)];

        Assert.Equal(expected, ScoreRules.GetHitScoreBonus(0.1f, 0.25f, combos, combo, multiHit), 5);
    }

    /// <summary>
    /// The percent is truncated, so 1 of 3 is 33. The two-billion case would overflow an int if the
    /// score were multiplied by 100 in 32 bits.
    /// </summary>
    [Theory]
    [InlineData(45, 100, 45, 0.45f)]
    [InlineData(1, 3, 33, 0.333333f)]
    [InlineData(300, 300, 100, 1f)]
    [InlineData(0, 0, 100, 1f)]
    [InlineData(2_000_000_000, 2_100_000_000, 95, 0.952381f)]
    public void StarScoreRatio_UsesIntegerPercentAndTreatsZeroMaximumAsFull(int starScore, int max, int percent, float ratio)
    {
        var (actualPercent, actualRatio) = ScoreRules.GetStarScoreRatio(starScore, max);

        Assert.Equal(percent, actualPercent);
        Assert.Equal(ratio, actualRatio, 5);
    }

    /// <summary>
    /// Progress is scaled by one more than the number of thresholds, so 0.5 × 4 = 2 stars and a
    /// progress of 1 would be 4 but stops at 3. Extra stars are added and raise the cap as well:
    /// 0.5 with a bonus of 5 and one extra stops at 3 + 1 = 4.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f, 0, 2f)]
    [InlineData(1f, 0f, 0, 3f)]
    [InlineData(1f, 0f, 2, 5f)]
    [InlineData(0.5f, 0.5f, 0, 2.5f)]
    [InlineData(0.5f, 5f, 1, 4f)]
    [InlineData(0.125f, 0f, 0, 0.5f)]
    public void StarCount_AddsBonusButNeverAboveThresholdsPlusExtra(float progress, float bonusStar, int extra, float expected)
    {
        Assert.Equal(expected, ScoreRules.GetStarCount(progress, 3, bonusStar, extra), 5);
    }

    [Theory]
    [InlineData(1.99999f, 2)]
    [InlineData(1.9999f, 1)]
    [InlineData(3f, 3)]
    public void StarCountInt_TruncatesAfterTheSmallNudge(float count, int expected)
    {
        Assert.Equal(expected, ScoreRules.GetStarCountInt(count));
    }

    /// <summary>
    /// Divides by thresholds plus extra stars and caps at 1, so 5 of 4 gives 1. With no stars to
    /// earn the result is 0 instead of 0 / 0.
    /// </summary>
    [Theory]
    [InlineData(2f, 3, 0, 0.6666667f)]
    [InlineData(5f, 3, 1, 1f)]
    [InlineData(0f, 0, 0, 0f)]
    public void StarProgress_IsTheShareOfAllStars(float count, int n, int extra, float expected)
    {
        Assert.Equal(expected, ScoreRules.GetStarProgress(count, n, extra), 5);
    }
}
