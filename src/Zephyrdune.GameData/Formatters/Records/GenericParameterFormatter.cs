/*
 * Stores a named parameter with its type tag and its three value members, whatever the tag says.
 */
using GameData;

namespace MessagePack.Formatters.GameData;

/// <summary>Writes and reads <see cref="GenericParameter"/> as a map of its 5 members.</summary>
public sealed class GenericParameterFormatter : RecordFormatter<GenericParameter>
{
    /// <summary>
    /// DataType does not affect what is written: an INT parameter still carries FloatValue, at five
    /// bytes even for 0, and StringValue, as nil when null.
    /// </summary>
    public GenericParameterFormatter()
        : base(
            Value<string?>("Name", r => r.Name, (r, v) => r.Name = v),
            Enum<GenericDataType>("DataType", r => r.DataType, (r, v) => r.DataType = v),
            Int("IntValue", r => r.IntValue, (r, v) => r.IntValue = v),
            Float("FloatValue", r => r.FloatValue, (r, v) => r.FloatValue = v),
            Value<string?>("StringValue", r => r.StringValue, (r, v) => r.StringValue = v))
    {
    }
}
