/*
 * Stores jump records as maps, with one jump enumeration for each of the two game modes.
 */
using GameData;

namespace MessagePack.Formatters.GameData;

/// <summary>Writes and reads <see cref="JumpData"/> as a map of its 6 members.</summary>
public sealed class JumpDataFormatter : RecordFormatter<JumpData>
{
    /// <summary>
    /// SkyvaultMask can combine bits: SHORT | MEDIUM is stored as 17 and read back as the same
    /// mask. KestrelMask's type has plain values instead.
    /// </summary>
    public JumpDataFormatter()
        : base(
            Int("JumpId", r => r.JumpId, (r, v) => r.JumpId = v),
            Bool("Available", r => r.Available, (r, v) => r.Available = v),
            Value<string?>("Name", r => r.Name, (r, v) => r.Name = v),
            Enum<SkyvaultJumpType>("SkyvaultMask", r => r.SkyvaultMask, (r, v) => r.SkyvaultMask = v),
            Enum<KestrelJumpType>("KestrelMask", r => r.KestrelMask, (r, v) => r.KestrelMask = v),
            Value<string?>("ClipPath", r => r.ClipPath, (r, v) => r.ClipPath = v))
    {
    }
}
