using GameData;
using Zephyrdune.Game.Gameplay;
using Zephyrdune.Game.Gameplay.Buffs;
using Zephyrdune.Game.Tests.App;

namespace Zephyrdune.Game.Tests.Gameplay;

public sealed class GameplayDatabaseCheckTests : HubTest
{
    private static byte[] Data(string starPcts, params BuffData[] buffs) => new DatabaseBuilder()
        .Append([new BuffTypeData { BuffTypeId = 1, ClassName = "DeadRewindBuff" }])
        .Append(buffs)
        .Append([new GameParameterData { Name = "LevelStarPcts", Value = starPcts }, new GameParameterData { Name = "PerfectScore", Value = "100" }])
        .Build();

    private static GenericParameter Float(string name, float value) => new() { Name = name, DataType = GenericDataType.FLOAT, FloatValue = value };

    private static GenericParameter Int(string name, int value) => new() { Name = name, DataType = GenericDataType.INT, IntValue = value };

    private void Load(byte[] data)
    {
        Hub.InitClasses();
        var load = Hub.StartRoutine(Hub.InitDatabase(data));
        Assert.True(Host.RunUntil(() => load.IsDone, 60));
    }

    [Fact]
    public void BuffRowMissingAKey_IsRefusedWithAnErrorNamingIt_AndTheRestLoads()
    {
        Load(Data("30,60,90",
            new BuffData { BuffId = 4, BuffTypeId = 1, Parameters = [Float("rewind_time", 2f)] },
            new BuffData { BuffId = 5, BuffTypeId = 1, Parameters = [Float("rewind_time", 3f), Int("rewind_amount", 1)] }));
        var hub = new GameApplicationHub(Hub);

        Assert.NotNull(Hub.database);
        Assert.Contains(Errors, e => e.Contains("Buff 4", StringComparison.Ordinal) && e.Contains("\"rewind_amount\"", StringComparison.Ordinal));
        Assert.Null(hub.CreateGameBuff(4));
        Assert.IsType<DeadRewindBuff>(hub.CreateGameBuff(5));
        Assert.Equal([30, 60, 90], hub.GetScoreParameters().LevelStarPcts);
    }

    [Theory]
    [InlineData("0,60,90")]
    [InlineData("60,30,90")]
    [InlineData("30,60,100")]
    public void UnusableStarThresholds_AreRefusedWithAnError_SoRunsEarnNoThresholdStars(string starPcts)
    {
        Load(Data(starPcts));

        Assert.NotNull(Hub.database);
        Assert.Null(Hub.gameParameter!.LevelStarPcts);
        Assert.Contains(Errors, e => e.Contains("LevelStarPcts is refused", StringComparison.Ordinal));
        Assert.Empty(new GameApplicationHub(Hub).GetScoreParameters().LevelStarPcts);
        Assert.Equal(100, new GameApplicationHub(Hub).GetScoreParameters().PerfectScore);
    }
}
