/*
 * Checks how score and star settings are read from the name and value rows of the game parameter
 * table. Values arrive as text, so reading covers parsing, falling back to defaults for absent
 * rows and refusing values that would break the star rules.
 */
using GameData;
using GameData.Tables;
using GameData.Scoring;

namespace Zephyrdune.GameData.Tests.Scoring;

public class ScoreParametersTests
{
    /// <summary>
    /// Sorts the rows by ordinal name, so a case can list them in any order.
    /// </summary>
    private static GameParameterDataTable Table(params (string Name, string Value)[] rows) =>
        new(rows.OrderBy(r => r.Name, StringComparer.Ordinal).Select(r => new GameParameterData { Name = r.Name, Value = r.Value }).ToArray());

    [Fact]
    public void Read_TakesTheScoreAndStarParameters()
    {
        var parameters = ScoreParameters.Read(Table(("PerfectScore", "100"), ("GreatScore", "50"), ("LevelStarPcts", "30,60,90"),
            ("LevelStarEndlessRunBonus", "0.5"), ("LevelStarEndlessMaxMultiplier", "3"), ("StaminaMax", "5")));

        Assert.Equal((100, 50, 0.5f, 3f), (parameters.PerfectScore, parameters.GreatScore, parameters.LevelStarEndlessRunBonus, parameters.LevelStarEndlessMaxMultiplier));
        Assert.Equal([30, 60, 90], parameters.LevelStarPcts);
        // An empty table yields the defaults. The threshold list is replaced by the default one
        // before comparing, so this line checks the other members only.
        Assert.Equal(new ScoreParameters(), ScoreParameters.Read(Table()) with { LevelStarPcts = new ScoreParameters().LevelStarPcts });
    }

    /// <summary>
    /// Thresholds must be whole percents above 0 and below 100, each larger than the one before; an
    /// empty entry between commas is refused too. The error has to name the parameter at fault.
    /// </summary>
    [Theory]
    [InlineData("PerfectScore", "lots")]
    [InlineData("LevelStarEndlessMaxMultiplier", "x3")]
    [InlineData("LevelStarPcts", "30,,90")]
    [InlineData("LevelStarPcts", "0,60,90")]
    [InlineData("LevelStarPcts", "30,30,90")]
    [InlineData("LevelStarPcts", "60,30,90")]
    [InlineData("LevelStarPcts", "30,60,100")]
    [InlineData("LevelStarPcts", "-10,60")]
    public void Read_RefusesValuesTheRulesCannotUse(string name, string value)
    {
        var error = Assert.Throws<InvalidDataException>(() => ScoreParameters.Read(Table((name, value))));

        Assert.Contains(name, error.Message, StringComparison.Ordinal);
    }
}
