/*
 * Binds TournamentData to named entries for the RecordFormatter base, mixing plain numbers and
 * texts with nested records such as the entry cost.
 */
using GameData;

namespace MessagePack.Formatters.GameData;

/// <summary>Writes and reads <see cref="TournamentData"/> as a map of its 8 members.</summary>
public sealed class TournamentDataFormatter : RecordFormatter<TournamentData>
{
    /// <summary>
    /// Songs and Prizes are passed as whole nullable arrays; the SongEntry element has its own
    /// formatter, SongEntryFormatter, which determines its member names.
    /// </summary>
    public TournamentDataFormatter()
        : base(
            Int("TournamentId", r => r.TournamentId, (r, v) => r.TournamentId = v),
            Value<string?>("Name", r => r.Name, (r, v) => r.Name = v),
            Value<string?>("DisplayName", r => r.DisplayName, (r, v) => r.DisplayName = v),
            Value<ItemCost?>("EntryCost", r => r.EntryCost, (r, v) => r.EntryCost = v),
            Int("PlayStamina", r => r.PlayStamina, (r, v) => r.PlayStamina = v),
            Value<SongEntry[]?>("Songs", r => r.Songs, (r, v) => r.Songs = v),
            Value<RankPrize[]?>("Prizes", r => r.Prizes, (r, v) => r.Prizes = v),
            Value<string?>("IconPath", r => r.IconPath, (r, v) => r.IconPath = v))
    {
    }
}
