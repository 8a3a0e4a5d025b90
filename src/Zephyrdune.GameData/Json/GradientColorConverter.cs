/*
 * Stores a colour pair as one JSON string by joining two hex colours with a bar. Writing rounds
 * the float channels to bytes; reading splits at the first bar and parses the halves
 * independently. A token of the wrong kind throws, but malformed colour text falls back to opaque
 * black.
 */
using System.Globalization;
using GameData;
using Newtonsoft.Json;

/// <summary>Writes and reads a colour pair as the text #RRGGBB|#RRGGBB (alpha is not written).</summary>
public sealed class GradientColorConverter : JsonConverter<Tuple<RgbaColor, RgbaColor>>
{
    public override void WriteJson(JsonWriter writer, Tuple<RgbaColor, RgbaColor>? value, JsonSerializer serializer)
    {
        if (value is null)
        {
            writer.WriteNull();
            return;
        }

        writer.WriteValue(GetString(value.Item1) + "|" + GetString(value.Item2));
    }

    public override Tuple<RgbaColor, RgbaColor> ReadJson(JsonReader reader, Type objectType, Tuple<RgbaColor, RgbaColor>? existingValue, bool hasExistingValue, JsonSerializer serializer)
    {
        // JSON null is not a string token, so it throws too.
        if (reader.TokenType != JsonToken.String || reader.Value is not string text)
        {
            throw new JsonSerializationException($"A colour pair must be a text #RRGGBB|#RRGGBB, not {reader.TokenType}.");
        }

        var bar = text.IndexOf('|', StringComparison.Ordinal);
        if (bar < 0)
        {
            return Tuple.Create(RgbaColor.Black, RgbaColor.Black);
        }

        // A bad half turns black without affecting the other; a second bar would stay in the right
        // half and spoil only that one.
        return Tuple.Create(ParseHtmlColor(text[..bar]), ParseHtmlColor(text[(bar + 1)..]));
    }

    private static string GetString(RgbaColor color) => "#" + Channel(color.R) + Channel(color.G) + Channel(color.B);

    /// <summary>
    /// Clamping keeps the result at two digits: 0.5 gives 127.5, rounded to 128 and written 80,
    /// while 1.2 gives 306, clamped to FF.
    /// </summary>
    private static string Channel(float value) =>
        ((int)Math.Clamp(Math.Round(value * 255.0, MidpointRounding.ToEven), 0, 255)).ToString("X2", CultureInfo.InvariantCulture);

    // Accepts #RGB, #RGBA, #RRGGBB and #RRGGBBAA; anything else is black.
    private static RgbaColor ParseHtmlColor(string text)
    {
        if (text.Length < 4 || text[0] != '#')
        {
            return RgbaColor.Black;
        }

        var digits = text.AsSpan(1);
        var pairs = digits.Length is 6 or 8;
        if (!pairs && digits.Length is not (3 or 4))
        {
            return RgbaColor.Black;
        }

        // Alpha starts at 1, so the forms without alpha digits give an opaque colour.
        Span<float> channels = [0f, 0f, 0f, 1f];
        var width = pairs ? 2 : 1;
        for (var c = 0; c < digits.Length / width; c++)
        {
            // One invalid digit makes the whole colour black, not just its channel.
            if (!int.TryParse(digits.Slice(c * width, width), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v))
            {
                return RgbaColor.Black;
            }

            // Multiplying by 17 doubles a single digit: F becomes 255 and 8 becomes 136, so #F80
            // equals #FF8800.
            channels[c] = (pairs ? v : v * 17) / 255f;
        }

        return new RgbaColor(channels[0], channels[1], channels[2], channels[3]);
    }
}
