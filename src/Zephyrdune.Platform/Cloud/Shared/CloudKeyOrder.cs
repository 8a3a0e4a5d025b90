using System.Globalization;
using Newtonsoft.Json.Linq;

namespace Zephyrdune.Platform.Cloud.Shared;

/// <summary>The database's ordering of keys and of values, shared by the server and the client.</summary>
internal static class CloudKeyOrder
{
    /// <summary>Orders keys as the database does: integer-like keys first, as numbers, then the others by ordinal text.</summary>
    public static readonly IComparer<string> Keys = Comparer<string>.Create(CompareKeys);

    public static int CompareKeys(string a, string b)
    {
        var aIsInt = TryParseIntegerKey(a, out var ai);
        var bIsInt = TryParseIntegerKey(b, out var bi);
        if (aIsInt && bIsInt)
        {
            return ai.CompareTo(bi);
        }
        if (aIsInt != bIsInt)
        {
            return aIsInt ? -1 : 1;
        }
        return string.CompareOrdinal(a, b);
    }

    /// <summary>A key that reads as a 32-bit integer in its canonical form ("7", "-3"; not "07", "-0" or "+1").</summary>
    public static bool TryParseIntegerKey(string key, out int value)
    {
        value = 0;
        if (key.Length == 0 || key.Length > 11)
        {
            return false;
        }
        var start = key[0] == '-' ? 1 : 0;
        if (start == key.Length || (key[start] == '0' && (key.Length > start + 1 || start == 1)))
        {
            return false;
        }
        for (var i = start; i < key.Length; i++)
        {
            if (key[i] is < '0' or > '9')
            {
                return false;
            }
        }
        return int.TryParse(key, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>Orders child values for an ordered query: absent, false, true, numbers, texts, then objects; equal ranks compare as equal.</summary>
    public static int CompareValues(JToken? a, JToken? b)
    {
        var ra = Rank(a);
        var rb = Rank(b);
        if (ra != rb)
        {
            return ra.CompareTo(rb);
        }
        return ra switch
        {
            3 => ToDouble(a!).CompareTo(ToDouble(b!)),
            4 => string.CompareOrdinal((string?)a, (string?)b),
            _ => 0,
        };
    }

    private static int Rank(JToken? token) => token?.Type switch
    {
        null or JTokenType.Null or JTokenType.Undefined => 0,
        JTokenType.Boolean => (bool)token ? 2 : 1,
        JTokenType.Integer or JTokenType.Float => 3,
        JTokenType.String => 4,
        _ => 5,
    };

    private static double ToDouble(JToken token) => token.Value<double>();
}
