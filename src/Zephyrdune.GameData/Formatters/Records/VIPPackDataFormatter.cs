using GameData;

namespace MessagePack.Formatters.GameData;

/// <summary>Writes and reads <see cref="VIPPackData"/> as a map of its 3 members.</summary>
public sealed class VIPPackDataFormatter : RecordFormatter<VIPPackData>
{
    public VIPPackDataFormatter()
        : base(
            Int("VIPPackId", r => r.VIPPackId, (r, v) => r.VIPPackId = v),
            Value<string?>("DisplayName", r => r.DisplayName, (r, v) => r.DisplayName = v),
            Value<string?>("ProductId", r => r.ProductId, (r, v) => r.ProductId = v))
    {
    }
}
