using GameData;

namespace MessagePack.Formatters.GameData;

/// <summary>Writes and reads <see cref="DropGroupData"/> as a map of its 3 members.</summary>
public sealed class DropGroupDataFormatter : RecordFormatter<DropGroupData>
{
    public DropGroupDataFormatter()
        : base(
            Int("DropGroupId", r => r.DropGroupId, (r, v) => r.DropGroupId = v),
            Value<string?>("Name", r => r.Name, (r, v) => r.Name = v),
            Value<WeightItemEntry[]?>("Items", r => r.Items, (r, v) => r.Items = v))
    {
    }
}
