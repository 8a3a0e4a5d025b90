using System.Globalization;
using Newtonsoft.Json.Linq;

namespace Zephyrdune.LocalCloud.Game;

/// <summary>A player's set of owned 0-based ids as the database keeps it: 64-bit integers, bit k of element i standing for id i × 53 + k.</summary>
/// <remarks>Only the low 53 bits of an element are used, so every value stays exact in any JSON reader; the array is written dense.</remarks>
public sealed class OwnedIdSet
{
    public const int BitsPerElement = 53;

    private readonly List<long> _elements = [];

    /// <summary>The set held by a stored value; anything but an array (or an index-keyed object) of integers is an empty set.</summary>
    public static OwnedIdSet Read(JToken? value)
    {
        var set = new OwnedIdSet();
        IEnumerable<(int Index, JToken Element)> elements = value switch
        {
            JArray array => array.Select((element, index) => (index, element)),
            JObject obj => obj.Properties()
                .Select(p => (Ok: int.TryParse(p.Name, NumberStyles.None, CultureInfo.InvariantCulture, out var i), i, p.Value))
                .Where(e => e.Ok).Select(e => (e.i, e.Value)),
            _ => [],
        };
        foreach (var (index, element) in elements)
        {
            if (element is JValue { Type: JTokenType.Integer, Value: long bits } && index < 1 << 20)
            {
                while (set._elements.Count <= index)
                {
                    set._elements.Add(0);
                }
                set._elements[index] = bits & Mask;
            }
        }
        return set;
    }

    private static long Mask => (1L << BitsPerElement) - 1;

    public bool Contains(int id) =>
        id >= 0 && id / BitsPerElement < _elements.Count && (_elements[id / BitsPerElement] & (1L << (id % BitsPerElement))) != 0;

    /// <summary>Adds an id; false when it was already in the set.</summary>
    public bool Add(int id)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(id);
        if (Contains(id))
        {
            return false;
        }
        while (_elements.Count <= id / BitsPerElement)
        {
            _elements.Add(0);
        }
        _elements[id / BitsPerElement] |= 1L << (id % BitsPerElement);
        return true;
    }

    public int Count => _elements.Sum(e => System.Numerics.BitOperations.PopCount((ulong)e));

    /// <summary>The dense array to store, without trailing empty elements; null for an empty set.</summary>
    public JArray? ToJson()
    {
        var length = _elements.FindLastIndex(e => e != 0) + 1;
        return length == 0 ? null : new JArray(_elements.Take(length).Select(e => (object)e).ToArray());
    }
}
