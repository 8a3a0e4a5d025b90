using GameData;

namespace MessagePack.Formatters.GameData;

/// <summary>Writes and reads <see cref="WeightAmount"/> as a map of its 2 members.</summary>
public sealed class WeightAmountFormatter : RecordFormatter<WeightAmount>
{
    public WeightAmountFormatter()
        : base(
            Int("Weight", r => r.Weight, (r, v) => r.Weight = v),
            Int("Amount", r => r.Amount, (r, v) => r.Amount = v))
    {
    }
}
