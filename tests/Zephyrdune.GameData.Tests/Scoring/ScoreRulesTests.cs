using GameData.Scoring;

namespace Zephyrdune.GameData.Tests.Scoring;

public class ScoreRulesTests
{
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
    [InlineData(100, 50, 0, 0f, 100f)]
    [InlineData(100, 50, 3, 0f, 250f)]
    [InlineData(100, 50, 3, 0.1f, 275f)]
    [InlineData(100, 50, 50, 0.3f, 3380f)]
    public void ComboScore_IsOnePlusBonusTimesBasePlusComboBonus(int score, int comboBonus, int combo, float bonus, float expected)
    {
        Assert.Equal(expected, ScoreRules.ComboScore(score, comboBonus, combo, bonus), 3);
    }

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

    [Theory]
    [InlineData(2f, 3, 0, 0.6666667f)]
    [InlineData(5f, 3, 1, 1f)]
    [InlineData(0f, 0, 0, 0f)]
    public void StarProgress_IsTheShareOfAllStars(float count, int n, int extra, float expected)
    {
        Assert.Equal(expected, ScoreRules.GetStarProgress(count, n, extra), 5);
    }
}
