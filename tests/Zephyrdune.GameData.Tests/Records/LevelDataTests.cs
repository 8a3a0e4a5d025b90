/*
 * Checks how LevelData derives a difficulty from its per-mode lists, and how it reads and writes
 * MessagePack maps when keys are absent or unknown. The difficulty rows use one list for both
 * modes, while the serialization test writes a map by hand, reads it and serializes the result
 * again.
 */
using GameData;
using static Zephyrdune.GameData.Tests.Msgpack;

namespace Zephyrdune.GameData.Tests.Records;

public class LevelDataTests
{
    /// <summary>
    /// The last element counts, not the hardest: HARD, EASY gives EASY. A null or empty list gives
    /// NONE, as does a mode without a list of its own.
    /// </summary>
    [Theory]
    [InlineData(new[] { GameDifficulty.NORMAL, GameDifficulty.HARD }, GameMode.SKYVAULT, GameDifficulty.HARD)]
    [InlineData(new GameDifficulty[0], GameMode.SKYVAULT, GameDifficulty.NONE)]
    [InlineData(null, GameMode.SKYVAULT, GameDifficulty.NONE)]
    [InlineData(new[] { GameDifficulty.EASY }, GameMode.NONE, GameDifficulty.NONE)]
    [InlineData(new[] { GameDifficulty.EASY }, (GameMode)2, GameDifficulty.NONE)]
    [InlineData(new[] { GameDifficulty.HARD, GameDifficulty.EASY }, GameMode.KESTREL, GameDifficulty.EASY)]
    public void GameDifficulty_IsTheLastOfTheModesList(GameDifficulty[]? levels, GameMode mode, GameDifficulty expected)
    {
        var level = new LevelData { SkyvaultLevels = levels, KestrelLevels = levels };

        Assert.Equal(expected, level.GetGameDifficulty(mode));
        Assert.Equal(levels is { Length: > 0 }, level.HasSkyvaultLevels());
        Assert.Equal(levels is { Length: > 0 }, level.HasKestrelLevels());
    }

    [Fact]
    public void AbsentIrsc_ReadsNullAndIsWrittenAsNil()
    {
        // The unknown key Bogus must be skipped together with its value; otherwise LevelId, which
        // comes after it, would be misread.
        var level = Deserialize<LevelData>(Write((ref MessagePack.MessagePackWriter w) =>
        {
            w.WriteMapHeader(3);
            w.Write("Name");
            w.Write("Breeze");
            w.Write("Bogus");
            w.Write(12);
            w.Write("LevelId");
            w.Write(3);
        }));

        var written = Serialize(level);

        Assert.Equal((3, "Breeze", (string?)null), (level.LevelId, level.Name, level.IRSC));
        // The absent member is still written: the output ends with the four-byte key IRSC followed
        // by C0, the MessagePack nil.
        Assert.EndsWith(Convert.ToHexString(Hex("A4 49525343 C0")), ToHex(written), StringComparison.Ordinal);
    }
}
