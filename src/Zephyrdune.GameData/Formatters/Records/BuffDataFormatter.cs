/*
 * Supplies the ordered member list for buff records; the base class does the map writing and
 * reading with it.
 */
using GameData;

namespace MessagePack.Formatters.GameData;

/// <summary>Writes and reads <see cref="BuffData"/> as a map of its 5 members.</summary>
public sealed class BuffDataFormatter : RecordFormatter<BuffData>
{
    /// <summary>
    /// List order is the written order and the reader's first guess; a map in another order still
    /// loads through the name search in FindMember.
    /// </summary>
    public BuffDataFormatter()
        : base(
            Int("BuffId", r => r.BuffId, (r, v) => r.BuffId = v),
            Int("BuffTypeId", r => r.BuffTypeId, (r, v) => r.BuffTypeId = v),
            Value<string?>("DisplayName", r => r.DisplayName, (r, v) => r.DisplayName = v),
            Enum<ItemRarity>("Rarity", r => r.Rarity, (r, v) => r.Rarity = v),
            Value<GenericParameter[]?>("Parameters", r => r.Parameters, (r, v) => r.Parameters = v))
    {
    }
}
