/*
 * Checks the validation of buff rows against the parameters their scoring class reads, and the
 * conversion of buff ids into score bonuses. Small databases are built in memory with two buff
 * types, one whose class is known to the scoring code and one whose class is not. CheckBuffs
 * throws for an incomplete row, FindIncompleteBuffs lists such rows, and the built-in data must
 * pass the same checks.
 */
using GameData;
using GameData.Scoring;

namespace Zephyrdune.GameData.Tests.Scoring;

public class BuffClassNamesTests
{
    private static GenericParameter Int(string name, int value) => new() { Name = name, DataType = GenericDataType.INT, IntValue = value };

    /// <summary>
    /// Builds the database to bytes and loads it again, so the rows under test have been through
    /// serialization.
    /// </summary>
    private static MemoryDatabase Database(params BuffData[] buffs) => new(new DatabaseBuilder()
        .Append([new BuffTypeData { BuffTypeId = 1, ClassName = "ComboBonusBuff" }, new BuffTypeData { BuffTypeId = 2, ClassName = "SomethingNew" }])
        .Append(buffs)
        .Build());

    [Fact]
    public void CheckBuffs_RefusesARowMissingAKeyItsClassReads()
    {
        // ComboBonusBuff also reads min_combo, which is left out here; the error must name both
        // the buff and the missing key.
        var database = Database(new BuffData { BuffId = 7, BuffTypeId = 1, DisplayName = "Flow", Parameters = [Int("score_bonus_pct", 15)] });

        var error = Assert.Throws<InvalidDataException>(() => BuffClassNames.CheckBuffs(database));

        Assert.Contains("Buff 7", error.Message, StringComparison.Ordinal);
        Assert.Contains("\"min_combo\"", error.Message, StringComparison.Ordinal);
        Assert.Equal([7], BuffClassNames.FindIncompleteBuffs(database).Select(b => b.BuffId));
    }

    [Fact]
    public void CheckBuffs_AcceptsCompleteRowsAndLeavesUnknownClassesToTheRun()
    {
        // Buff 2 has a class unknown to the check, and buff 3 a type id without a row. Both pass
        // although they have no parameters.
        BuffClassNames.CheckBuffs(Database(
            new BuffData { BuffId = 1, BuffTypeId = 1, Parameters = [Int("score_bonus_pct", 15), Int("min_combo", 20)] },
            new BuffData { BuffId = 2, BuffTypeId = 2 },
            new BuffData { BuffId = 3, BuffTypeId = 9 }));
    }

    [Fact]
    public void BuiltInData_PassesTheLoadChecks()
    {
        // There is nothing to assert: both calls throw on bad data, so returning is the pass.
        BuffClassNames.CheckBuffs(new MemoryDatabase(BuiltInData.Bytes));
        ScoreParameters.Read(new MemoryDatabase(BuiltInData.Bytes).GameParameterDataTable);
    }

    [Fact]
    public void ScoreBuffs_FromBuffIds_SkipsUnknownIdsAndReadsWrongTypesAsZero()
    {
        // min_combo is present but typed FLOAT, so its int value reads 0 instead of 20.
        var database = Database(new BuffData
        {
            BuffId = 1,
            BuffTypeId = 1,
            Parameters = [Int("score_bonus_pct", 15), new GenericParameter { Name = "min_combo", DataType = GenericDataType.FLOAT, FloatValue = 20 }],
        });

        var buffs = ScoreBuffs.FromBuffIds([1, 99], database);

        // The 15 percent becomes the fraction 0.15, the wrongly typed combo minimum becomes 0, and
        // id 99, which has no row, adds no bonus and no error.
        Assert.Equal([new MinComboHitScoreBonus(0.15f, 0)], buffs.MinComboHitScoreBonuses);
    }
}
