using GameData;

namespace MessagePack.Formatters.GameData;

/// <summary>Writes and reads <see cref="GameParameterData"/> as a map of its 2 members.</summary>
public sealed class GameParameterDataFormatter : RecordFormatter<GameParameterData>
{
    public GameParameterDataFormatter()
        : base(
            Value<string?>("Name", r => r.Name, (r, v) => r.Name = v),
            Value<string?>("Value", r => r.Value, (r, v) => r.Value = v))
    {
    }
}
