using GameData;

namespace MessagePack.Formatters.GameData;

/// <summary>Writes and reads <see cref="RankPrize"/> as a map of its 2 members.</summary>
public sealed class RankPrizeFormatter : RecordFormatter<RankPrize>
{
    public RankPrizeFormatter()
        : base(
            Int("UserCount", r => r.UserCount, (r, v) => r.UserCount = v),
            Value<ItemEntry[]?>("Items", r => r.Items, (r, v) => r.Items = v))
    {
    }
}
