using GameData;

namespace MessagePack.Formatters.GameData;

/// <summary>Writes and reads <see cref="TournamentEntry"/> as a map of its 3 members.</summary>
public sealed class TournamentEntryFormatter : RecordFormatter<TournamentEntry>
{
    public TournamentEntryFormatter()
        : base(
            Int("TournamentId", r => r.TournamentId, (r, v) => r.TournamentId = v),
            Long("OffsetTime", r => r.OffsetTime, (r, v) => r.OffsetTime = v),
            Long("Duration", r => r.Duration, (r, v) => r.Duration = v))
    {
    }
}
