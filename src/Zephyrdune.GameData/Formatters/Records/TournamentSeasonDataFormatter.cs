/*
 * Supplies the RecordFormatter base with the named accessors of TournamentSeasonData, including
 * its nullable array of TournamentEntry records.
 */
using GameData;

namespace MessagePack.Formatters.GameData;

/// <summary>Writes and reads <see cref="TournamentSeasonData"/> as a map of its 6 members.</summary>
public sealed class TournamentSeasonDataFormatter : RecordFormatter<TournamentSeasonData>
{
    /// <summary>
    /// StartTime and Duration use Long, as the times in TournamentEntryFormatter do; the id uses
    /// Int.
    /// </summary>
    public TournamentSeasonDataFormatter()
        : base(
            Int("TournamentSeasonId", r => r.TournamentSeasonId, (r, v) => r.TournamentSeasonId = v),
            Value<string?>("Name", r => r.Name, (r, v) => r.Name = v),
            Value<string?>("DisplayName", r => r.DisplayName, (r, v) => r.DisplayName = v),
            Long("StartTime", r => r.StartTime, (r, v) => r.StartTime = v),
            Long("Duration", r => r.Duration, (r, v) => r.Duration = v),
            Value<TournamentEntry[]?>("Tournaments", r => r.Tournaments, (r, v) => r.Tournaments = v))
    {
    }
}
