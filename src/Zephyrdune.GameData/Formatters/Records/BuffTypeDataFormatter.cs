using GameData;

namespace MessagePack.Formatters.GameData;

/// <summary>Writes and reads <see cref="BuffTypeData"/> as a map of its 3 members.</summary>
public sealed class BuffTypeDataFormatter : RecordFormatter<BuffTypeData>
{
    public BuffTypeDataFormatter()
        : base(
            Int("BuffTypeId", r => r.BuffTypeId, (r, v) => r.BuffTypeId = v),
            Value<string?>("Description", r => r.Description, (r, v) => r.Description = v),
            Value<string?>("ClassName", r => r.ClassName, (r, v) => r.ClassName = v))
    {
    }
}
