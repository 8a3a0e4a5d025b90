using GameData;

namespace MessagePack.Formatters.GameData;

/// <summary>Writes and reads <see cref="TrophyRoadStep"/> as a map of its 2 members.</summary>
public sealed class TrophyRoadStepFormatter : RecordFormatter<TrophyRoadStep>
{
    public TrophyRoadStepFormatter()
        : base(
            Int("StarAmount", r => r.StarAmount, (r, v) => r.StarAmount = v),
            Value<ItemEntry[]?>("Items", r => r.Items, (r, v) => r.Items = v))
    {
    }
}
