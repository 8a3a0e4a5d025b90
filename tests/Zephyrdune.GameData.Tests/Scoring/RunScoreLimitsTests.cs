/*
 * Pins the ceilings a run's score and stars can reach, against hand-computed totals. Nearly all
 * the cases share one fixed parameter set in which a perfect hit is worth 100 and each hit already
 * in the combo adds 50, so n perfect hits in a row total 100 + 150 + 200 and so on. Star ceilings
 * ignore the combo, while score ceilings include it and the buffs. Kestrel cases go through the
 * beatmap reader first, so they also depend on its text format.
 */
using GameData;
using GameData.Beatmaps;
using GameData.Scoring;

namespace Zephyrdune.GameData.Tests.Scoring;

public class RunScoreLimitsTests
{
    private static readonly ScoreParameters Parameters = new()
    {
        PerfectScore = 100,
        GreatScore = 50,
        LevelStarPcts = [30, 60, 90],
        LevelStarEndlessMaxMultiplier = 3,
        LevelStarEndlessRunBonus = 0.5f,
    };

    private static GenericParameter Int(string name, int value) => new() { Name = name, DataType = GenericDataType.INT, IntValue = value };

    private static ScoreBuffs Buffs(params (string ClassName, GenericParameter[] Parameters)[] buffs)
    {
        var result = new ScoreBuffs();
        foreach (var (className, parameters) in buffs)
        {
            result.Add(new BuffData { Parameters = parameters }, className);
        }
        return result;
    }

    /// <summary>
    /// A normal run counts one landing more than its tiles, (3 + 1) × 100 = 400, so zero tiles
    /// still give 100. An endless run drops the finish and applies the multiplier instead: 3 × 100
    /// × 3 = 900.
    /// </summary>
    [Theory]
    [InlineData(3, false, 400)]
    [InlineData(3, true, 900)]
    [InlineData(0, false, 100)]
    public void SkyvaultMaxStarScore_CountsTheFinishPlatformExceptInEndlessRuns(int tiles, bool endless, int expected)
    {
        Assert.Equal(expected, RunScoreLimits.SkyvaultMaxStarScore(tiles, Parameters, endless));
    }

    [Fact]
    public void KestrelMaxStarScore_CountsOnlyRowsThatCanScore()
    {
        // Two rows with blocks, one with obstacles only, one whose rainbow mask is negative (no rainbow).
        var rows = KestrelBeatmapReader.Read("[Kestrel]\n1,0,3\n2,4\n3,0,0,2\n4,1,0,-1").nodes;

        Assert.Equal(200, RunScoreLimits.KestrelMaxStarScore(rows, Parameters));
        Assert.Equal(600, RunScoreLimits.KestrelMaxStarScore(rows, Parameters, endless: true));
        // A flawless run records PerfectScore per scoring row, so it reaches every star.
        Assert.Equal(3, new StarCurve(Parameters.LevelStarPcts).GetStars(200, RunScoreLimits.KestrelMaxStarScore(rows, Parameters)));
    }

    [Fact]
    public void EndlessMaxStarScore_TruncatesAfterTheNudge()
    {
        var parameters = Parameters with { LevelStarEndlessMaxMultiplier = 1.1f };

        // 3 × 100 × 1.1 is 330.00000x or 329.99999x in single precision; both give 330.
        Assert.Equal(330, RunScoreLimits.SkyvaultMaxStarScore(3, parameters, endless: true));
    }

    /// <summary>
    /// Three tiles and the finish give 100 + 150 + 200 + 250 = 700. Two endless passes are six
    /// landings with the combo carried over from one pass to the next, 100 up to 350 = 1350. With
    /// no finish to land on, an endless run without tiles scores 0.
    /// </summary>
    [Theory]
    [InlineData(3, false, 1, 700)]
    [InlineData(3, true, 2, 1350)]
    [InlineData(0, false, 1, 100)]
    [InlineData(0, true, 1, 0)]
    public void MaxSkyvaultScore_IsEveryLandingPerfectWithTheComboRising(int tiles, bool endless, int passes, int expected)
    {
        Assert.Equal(expected, RunScoreLimits.MaxSkyvaultScore(tiles, Parameters, null, endless, passes));
    }

    [Fact]
    public void MaxSkyvaultScore_IncludesTheBuffsThatRaiseAScore()
    {
        var flat = Buffs((BuffClassNames.HitBonusBuff, [Int("score_bonus_pct", 10)]));
        // The combo bonus starts at the hit that finds the combo at 2, so 200 becomes 240 and 250
        // becomes 300. The shield buff must leave the total unchanged.
        var fromCombo2 = Buffs((BuffClassNames.ComboBonusBuff, [Int("score_bonus_pct", 20), Int("min_combo", 2)]),
            (BuffClassNames.ShieldBuff, [Int("shield_amount", 3)]));

        Assert.Equal(770, RunScoreLimits.MaxSkyvaultScore(3, Parameters, flat));
        Assert.Equal(100 + 150 + 240 + 300, RunScoreLimits.MaxSkyvaultScore(3, Parameters, fromCombo2));
    }

    [Fact]
    public void MaxKestrelScore_CutsEveryObjectOfARowInOneStroke()
    {
        var rows = KestrelBeatmapReader.Read("[Kestrel]\n1,0,3\n2,4").nodes;
        var multi = Buffs((BuffClassNames.MultiHitBonusBuff, [Int("score_bonus_pct", 25)]));

        // Hits at combos 0 and 1 (one stroke of two), 2 (the obstacle), then the finish at 3.
        Assert.Equal(700, RunScoreLimits.MaxKestrelScore(rows, Parameters, null));
        // Only the two hits of the shared stroke gain 25 %: 125 + 187.5 + 200 + 250 = 762.5,
        // truncated to 762.
        Assert.Equal(762, RunScoreLimits.MaxKestrelScore(rows, Parameters, multi));
        Assert.Equal(100 + 150 + 200 + 250 + 300 + 350, RunScoreLimits.MaxKestrelScore(rows, Parameters, null, endless: true, passes: 2));
    }

    [Fact]
    public void MaxScore_ReadsEitherModeFromTheText()
    {
        // One text holds both sections, so the mode argument alone decides which is read. Skyvault
        // has two tiles and the finish; the Kestrel mask 31 has five bits set, giving five hits
        // and the finish.
        const string text = "[Skyvault]\n1,0\n2,0\n[Kestrel]\n1,0,31";

        Assert.Equal(100 + 150 + 200, RunScoreLimits.MaxScore(GameMode.SKYVAULT, text, Parameters, null));
        Assert.Equal(100 + 150 + 200 + 250 + 300 + 350, RunScoreLimits.MaxScore(GameMode.KESTREL, text, Parameters, null));
        Assert.Throws<BeatmapFormatException>(() => RunScoreLimits.MaxScore(GameMode.KESTREL, "[Kestrel]\n1,a", Parameters, null));
    }

    [Fact]
    public void MaxStars_AddsExtraStarsOnly()
    {
        // Three thresholds plus two extra stars make 5; the score bonus must not count as stars.
        var buffs = Buffs((BuffClassNames.ExtraStarBuff, [Int("star_amount", 2)]), (BuffClassNames.HitBonusBuff, [Int("score_bonus_pct", 50)]));

        Assert.Equal(5, RunScoreLimits.MaxStars(Parameters, buffs));
        Assert.Equal(3, RunScoreLimits.MaxStars(Parameters, null));
    }
}
