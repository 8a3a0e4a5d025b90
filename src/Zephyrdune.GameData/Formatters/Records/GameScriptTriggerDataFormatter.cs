/*
 * Stores script trigger records as maps; the script path and class name pass through as plain
 * texts.
 */
using GameData;

namespace MessagePack.Formatters.GameData;

/// <summary>Writes and reads <see cref="GameScriptTriggerData"/> as a map of its 5 members.</summary>
public sealed class GameScriptTriggerDataFormatter : RecordFormatter<GameScriptTriggerData>
{
    /// <summary>
    /// Key names may take at most 31 bytes. GameScriptTriggerId has 19, so its encoded key starts
    /// with B3 (A0 | 19).
    /// </summary>
    public GameScriptTriggerDataFormatter()
        : base(
            Int("GameScriptTriggerId", r => r.GameScriptTriggerId, (r, v) => r.GameScriptTriggerId = v),
            Bool("Available", r => r.Available, (r, v) => r.Available = v),
            Value<string?>("Name", r => r.Name, (r, v) => r.Name = v),
            Value<string?>("ScriptPath", r => r.ScriptPath, (r, v) => r.ScriptPath = v),
            Value<string?>("ClassName", r => r.ClassName, (r, v) => r.ClassName = v))
    {
    }
}
