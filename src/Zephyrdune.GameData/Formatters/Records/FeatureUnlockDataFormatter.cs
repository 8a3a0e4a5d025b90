using GameData;

namespace MessagePack.Formatters.GameData;

/// <summary>Writes and reads <see cref="FeatureUnlockData"/> as a map of its 3 members.</summary>
public sealed class FeatureUnlockDataFormatter : RecordFormatter<FeatureUnlockData>
{
    public FeatureUnlockDataFormatter()
        : base(
            Int("FeatureUnlockId", r => r.FeatureUnlockId, (r, v) => r.FeatureUnlockId = v),
            Value<string?>("Name", r => r.Name, (r, v) => r.Name = v),
            Value<string?>("DisplayName", r => r.DisplayName, (r, v) => r.DisplayName = v))
    {
    }
}
