/*
 * Stores level records: texts, a version and a hash per platform, and a difficulty array per game
 * mode. The arrays go through the resolver's formatter, not the base's Enum helper, so their
 * element encoding depends on the options.
 */
using GameData;

namespace MessagePack.Formatters.GameData;

/// <summary>Writes and reads <see cref="LevelData"/> as a map of its 13 members.</summary>
public sealed class LevelDataFormatter : RecordFormatter<LevelData>
{
    /// <summary>
    /// Thirteen members fit a one-byte map header, which holds up to 15. If a map starts with IRSC,
    /// the guess at position 0 (LevelId) fails and the name search finds index 12.
    /// </summary>
    public LevelDataFormatter()
        : base(
            Int("LevelId", r => r.LevelId, (r, v) => r.LevelId = v),
            Int("DisplayPriority", r => r.DisplayPriority, (r, v) => r.DisplayPriority = v),
            Value<string?>("Name", r => r.Name, (r, v) => r.Name = v),
            Value<string?>("DisplayName", r => r.DisplayName, (r, v) => r.DisplayName = v),
            Value<string?>("Artist", r => r.Artist, (r, v) => r.Artist = v),
            Int("AndroidVersion", r => r.AndroidVersion, (r, v) => r.AndroidVersion = v),
            Int("IosVersion", r => r.IosVersion, (r, v) => r.IosVersion = v),
            Value<string?>("AndroidHash", r => r.AndroidHash, (r, v) => r.AndroidHash = v),
            Value<string?>("IosHash", r => r.IosHash, (r, v) => r.IosHash = v),
            Value<string?>("IconPath", r => r.IconPath, (r, v) => r.IconPath = v),
            Value<GameDifficulty[]?>("SkyvaultLevels", r => r.SkyvaultLevels, (r, v) => r.SkyvaultLevels = v),
            Value<GameDifficulty[]?>("KestrelLevels", r => r.KestrelLevels, (r, v) => r.KestrelLevels = v),
            Value<string?>("IRSC", r => r.IRSC, (r, v) => r.IRSC = v))
    {
    }
}
