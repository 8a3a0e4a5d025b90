/*
 * Supplies the RecordFormatter base with the named accessors of TrophyRoadData, whose steps are a
 * nullable array of nested records.
 */
using GameData;

namespace MessagePack.Formatters.GameData;

/// <summary>Writes and reads <see cref="TrophyRoadData"/> as a map of its 4 members.</summary>
public sealed class TrophyRoadDataFormatter : RecordFormatter<TrophyRoadData>
{
    /// <summary>
    /// The members of a step are named in TrophyRoadStepFormatter, not here.
    /// </summary>
    public TrophyRoadDataFormatter()
        : base(
            Int("TrophyRoadId", r => r.TrophyRoadId, (r, v) => r.TrophyRoadId = v),
            Value<string?>("Name", r => r.Name, (r, v) => r.Name = v),
            Value<string?>("DisplayName", r => r.DisplayName, (r, v) => r.DisplayName = v),
            Value<TrophyRoadStep[]?>("Steps", r => r.Steps, (r, v) => r.Steps = v))
    {
    }
}
