using GameData;

namespace MessagePack.Formatters.GameData;

/// <summary>Writes and reads <see cref="SongEntry"/> as a map of its 4 members.</summary>
public sealed class SongEntryFormatter : RecordFormatter<SongEntry>
{
    public SongEntryFormatter()
        : base(
            Int("LevelId", r => r.LevelId, (r, v) => r.LevelId = v),
            Enum<GameMode>("GameMode", r => r.GameMode, (r, v) => r.GameMode = v),
            Enum<GameDifficulty>("Difficulty", r => r.Difficulty, (r, v) => r.Difficulty = v),
            Bool("IsEndless", r => r.IsEndless, (r, v) => r.IsEndless = v))
    {
    }
}
