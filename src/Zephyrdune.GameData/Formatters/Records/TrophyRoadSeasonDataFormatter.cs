/*
 * Supplies the RecordFormatter base with the named accessors of TrophyRoadSeasonData.
 */
using GameData;

namespace MessagePack.Formatters.GameData;

/// <summary>Writes and reads <see cref="TrophyRoadSeasonData"/> as a map of its 5 members.</summary>
public sealed class TrophyRoadSeasonDataFormatter : RecordFormatter<TrophyRoadSeasonData>
{
    /// <summary>
    /// The season carries TrophyRoadId as a plain number, not a nested TrophyRoadData, so a reader
    /// must look the road up by that id.
    /// </summary>
    public TrophyRoadSeasonDataFormatter()
        : base(
            Int("TrophyRoadSeasonId", r => r.TrophyRoadSeasonId, (r, v) => r.TrophyRoadSeasonId = v),
            Value<string?>("Name", r => r.Name, (r, v) => r.Name = v),
            Int("TrophyRoadId", r => r.TrophyRoadId, (r, v) => r.TrophyRoadId = v),
            Long("StartTime", r => r.StartTime, (r, v) => r.StartTime = v),
            Long("Duration", r => r.Duration, (r, v) => r.Duration = v))
    {
    }
}
