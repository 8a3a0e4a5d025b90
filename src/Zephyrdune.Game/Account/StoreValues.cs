using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Zephyrdune.Game.Account;

/// <summary>How the stores read the database's values: their text form, counters, and owned-id arrays.</summary>
public static class StoreValues
{
    /// <summary>The text form of a snapshot value: a number in decimal digits, a boolean as "True" or "False", a text unchanged; "" for none.</summary>
    public static string Text(object? value) => value switch
    {
        null => "",
        string text => text,
        bool flag => flag ? "True" : "False",
        long number => number.ToString(CultureInfo.InvariantCulture),
        double number => number.ToString("R", CultureInfo.InvariantCulture),
        IFormattable other => other.ToString(null, CultureInfo.InvariantCulture),
        _ => JsonConvert.SerializeObject(value),
    };

    /// <summary>The value's text read as a 32-bit decimal integer; 0 when absent or when it does not read (a fraction, a boolean, letters, beyond 32 bits).</summary>
    public static int ReadInt(object? value) =>
        int.TryParse(Text(value), NumberStyles.Integer, CultureInfo.InvariantCulture, out var result) ? result : 0;

    /// <summary>A whole number held by a snapshot value (a JSON integer, or a fraction-free float within range).</summary>
    public static bool TryReadWhole(object? value, out long result)
    {
        switch (value)
        {
            case long number:
                result = number;
                return true;
            case double number when Math.Floor(number) == number && number >= long.MinValue && number < long.MaxValue:
                result = (long)number;
                return true;
            default:
                result = 0;
                return false;
        }
    }

    /// <summary>Reads a raw JSON text as an array of 64-bit integers; false for anything else (an object, fractions, texts, null elements, numbers beyond 64 bits).</summary>
    /// <param name="bits">The integers, or null when the text is the JSON null.</param>
    public static bool TryReadBits(string rawJson, out long[]? bits)
    {
        bits = null;
        JToken token;
        try
        {
            using var reader = new JsonTextReader(new StringReader(rawJson)) { DateParseHandling = DateParseHandling.None };
            token = JToken.ReadFrom(reader);
            if (reader.Read())
                return false;
        }
        catch (JsonException)
        {
            return false;
        }
        if (token.Type == JTokenType.Null)
            return true;
        if (token is not JArray array)
            return false;
        var result = new long[array.Count];
        for (int i = 0; i < array.Count; i++)
        {
            if (array[i] is not JValue { Type: JTokenType.Integer, Value: long element })
                return false;
            result[i] = element;
        }
        bits = result;
        return true;
    }

    /// <summary>Appends the ids of an owned-id set: bit k of element i stands for id i × 53 + k, lowest bit first.</summary>
    public static void DecodeBits(IReadOnlyList<long> bits, List<int> ids)
    {
        for (int i = 0; i < bits.Count; i++)
        {
            long v = bits[i];
            int k = 0;
            while (v > 0)
            {
                if ((v & 1) != 0)
                    ids.Add(i * App.GameApplication.BIT_BUCKET_LENGTH + k);
                v >>= 1;
                k++;
            }
        }
    }
}
