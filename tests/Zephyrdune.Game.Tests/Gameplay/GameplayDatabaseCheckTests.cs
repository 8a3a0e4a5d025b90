/*
 * Checks that a database whose run data cannot be played is refused while the one already loaded
 * stays in use. Each case loads a good database through the hub, then one with a single defect,
 * and compares the hub's database by identity before and after.
 */
using GameData;
using Zephyrdune.Game.Tests.App;

namespace Zephyrdune.Game.Tests.Gameplay;

public sealed class GameplayDatabaseCheckTests : HubTest
{
    private static byte[] Data(BuffData buff, string starPcts) => new DatabaseBuilder()
        .Append([new BuffTypeData { BuffTypeId = 1, ClassName = "DeadRewindBuff" }])
        .Append([buff])
        .Append([new GameParameterData { Name = "LevelStarPcts", Value = starPcts }])
        .Build();

    private static GenericParameter Float(string name, float value) => new() { Name = name, DataType = GenericDataType.FLOAT, FloatValue = value };

    private static GenericParameter Int(string name, int value) => new() { Name = name, DataType = GenericDataType.INT, IntValue = value };

    private void Load(byte[] data)
    {
        var load = Hub.StartRoutine(Hub.InitDatabase(data));
        Assert.True(Host.RunUntil(() => load.IsDone, 60));
    }

    /// <summary>
    /// Each row has one defect: a buff without its "rewind_amount", a first star threshold of zero,
    /// or thresholds out of ascending order. The last value is the text that the logged error must
    /// contain.
    /// </summary>
    [Theory]
    [InlineData(false, "30,60,90", "Buff 4")]
    [InlineData(true, "0,60,90", "LevelStarPcts")]
    [InlineData(true, "60,30,90", "LevelStarPcts")]
    public void DatabaseWithUnplayableRunRows_IsRefusedAndTheOneInUseKept(bool complete, string starPcts, string named)
    {
        var good = Data(new BuffData { BuffId = 4, BuffTypeId = 1, Parameters = [Float("rewind_time", 2f), Int("rewind_amount", 1)] }, "30,60,90");
        Load(good);
        // Kept for the identity check below; the null check there makes sure the good database was
        // really loaded.
        var inUse = Hub.database;

        var parameters = complete ? new[] { Float("rewind_time", 2f), Int("rewind_amount", 1) } : [Float("rewind_time", 2f)];
        Load(Data(new BuffData { BuffId = 4, BuffTypeId = 1, Parameters = parameters }, starPcts));

        Assert.NotNull(inUse);
        Assert.Same(inUse, Hub.database);
        Assert.Contains(Errors, e => e.Contains(named, StringComparison.Ordinal));
    }
}
