using System.Globalization;
using System.Text;

namespace Zephyrdune.Game.UI;

/// <summary>The shared text builder and the format directives of the template language.</summary>
public static class StringUtils
{
    /// <summary>Percent formats used by the "F" and "I" directives.</summary>
    public static readonly PercentFormatter DEFAULT_PERCENT_FORMAT = new() { Positive = "{0}%", Negative = "-{0}%" };

    /// <summary>One builder shared by all callers on the main thread; take it with <see cref="EmptyStringBuilder"/> and read it before anyone else may.</summary>
    public static readonly StringBuilder SharedStringBuilder = new(4096, 65536);

    /// <summary>The shared builder, emptied.</summary>
    public static StringBuilder EmptyStringBuilder => SharedStringBuilder.Clear();

    /// <summary>
    /// The default part of a format: the text after "E" and one more character, up to the next "E"
    /// (",E=0" gives "0", "E=" the empty text); none without an "E".
    /// </summary>
    public static string? ExtractDefaultValue(string format) => ExtractDefaultValue(format.AsSpan());

    internal static string? ExtractDefaultValue(ReadOnlySpan<char> format)
    {
        var e = format.IndexOf('E');
        if (e < 0)
            return null;
        var part = format[(e + 1)..];
        var next = part.IndexOf('E');
        if (next >= 0)
            part = part[..next];
        // A lone "E" at the very end marks a default without text: the empty one.
        return part.Length <= 1 ? string.Empty : part[1..].ToString();
    }

    /// <summary>Applies the directives of <paramref name="format"/>, left to right, to <paramref name="text"/>; other characters are skipped.</summary>
    public static string ProcessTextFormat(string text, string format) => ProcessTextFormat(text, format.AsSpan());

    internal static string ProcessTextFormat(string text, ReadOnlySpan<char> format)
    {
        var t = text;
        for (var i = 0; i < format.Length; i++)
        {
            switch (format[i])
            {
                case '%':
                    t = FormatPercentageFloat(t);
                    break;
                case ',':
                    t = FormatNumberPlacesStr(t);
                    break;
                case '/':
                    if (i + 1 < format.Length && format[i + 1] == '(')
                    {
                        var close = format.LastIndexOf(')');
                        if (close > i + 1)
                        {
                            t = FormatComposite(t, format[(i + 2)..close]);
                            i = close;
                        }
                    }
                    break;
                case 'F':
                    t = FormatPercentageStrFloat(t);
                    break;
                case 'I':
                    t = FormatPercentageStrInt(t);
                    break;
                case 'R':
                    // "R" takes the next two characters; with fewer left, they are its (incomplete) arguments.
                    if (i + 2 < format.Length)
                        t = t.Replace(format[i + 1], format[i + 2]);
                    i += 2;
                    break;
                case 'U':
                    t = t.ToUpperInvariant();
                    break;
                case 'l':
                    t = t.ToLowerInvariant();
                    break;
                case 'a':
                    if (NumberText.TryParseFloat(t, out var av))
                        t = NumberText.Format(MathF.Abs(av));
                    break;
                case 'f':
                    var space = t.IndexOf(' ');
                    if (space >= 0)
                        t = t[..space];
                    break;
                case 'i':
                    if (NumberText.TryParseFloat(t, out var iv))
                        t = NumberText.Format(1 - iv);
                    break;
                case '|':
                    var field = 0;
                    while (i + 1 < format.Length && char.IsAsciiDigit(format[i + 1]))
                    {
                        field = (int)Math.Min(int.MaxValue, field * 10L + (format[i + 1] - '0'));
                        i++;
                    }
                    t = SelectField(t, field);
                    break;
            }
        }
        return t;
    }

    /// <summary>Directive "%": a number v becomes v × 100, moved 0.00001 away from zero when not 0 (0.25 gives 25.00001).</summary>
    public static string FormatPercentageFloat(string text)
    {
        if (!NumberText.TryParseFloat(text, out var v))
            return text;
        var p = v * 100f;
        if (p != 0)
            p += p > 0 ? 0.00001f : -0.00001f;
        return NumberText.Format(p);
    }

    /// <summary>Directive "F": a number rounded to a whole percentage (25.6 gives 26%, −0.4 gives -0%).</summary>
    public static string FormatPercentageStrFloat(string text) =>
        NumberText.TryParseFloat(text, out var v) ? FormatPercentageStrFloat(v) : text;

    /// <summary>Directive "F" on a number.</summary>
    public static string FormatPercentageStrFloat(float value) =>
        DEFAULT_PERCENT_FORMAT.Apply(FormatWhole(MathF.Abs(value)), value < 0);

    /// <summary>Directive "I": a number truncated toward zero to a whole percentage (25.9 gives 25%, −3.7 gives -3%).</summary>
    public static string FormatPercentageStrInt(string text) =>
        NumberText.TryParseFloat(text, out var v) ? FormatPercentageStrInt(TruncateToInt(v)) : text;

    /// <summary>Directive "I" on an integer.</summary>
    public static string FormatPercentageStrInt(int value) =>
        DEFAULT_PERCENT_FORMAT.Apply(Math.Abs((long)value).ToString("N0", CultureInfo.InvariantCulture), value < 0);

    /// <summary>Directive ",": an integer with group separators; another number rounded to a whole one first (1234.5 gives 1,235).</summary>
    public static string FormatNumberPlacesStr(string text)
    {
        if (string.IsNullOrWhiteSpace(text))
            return text;
        var t = text.Trim();
        if (NumberText.TryParseInt(t, out var n))
            return n.ToString("N0", CultureInfo.InvariantCulture);
        return NumberText.TryParseFloat(t, out var v) ? FormatWhole(v) : text;
    }

    /// <summary>The text as a number with group separators and <paramref name="places"/> decimals; unchanged when it is not a number.</summary>
    public static string FormatNumberStr(string text, int places)
    {
        if (!NumberText.TryParseFloat(text, out var v))
            return text;
        var format = "N" + places.ToString(CultureInfo.InvariantCulture);
        return TryToDecimal(v, out var d)
            ? Math.Round(d, Math.Clamp(places, 0, 28), MidpointRounding.AwayFromZero).ToString(format, CultureInfo.InvariantCulture)
            : ((double)v).ToString(format, CultureInfo.InvariantCulture);
    }

    // A float reduced to 7 significant digits, then rounded halves away from zero (2.5 gives 3, 28.50001 gives 29).
    private static string FormatWhole(float v) =>
        TryToDecimal(v, out var d)
            ? Math.Round(d, MidpointRounding.AwayFromZero).ToString("N0", CultureInfo.InvariantCulture)
            : Math.Round((double)v, MidpointRounding.AwayFromZero).ToString("N0", CultureInfo.InvariantCulture);

    // The float-to-decimal conversion keeps 7 significant digits; it cannot hold infinities, NaN or huge magnitudes.
    private static bool TryToDecimal(float v, out decimal d)
    {
        if (float.IsFinite(v) && MathF.Abs(v) < 7.9e27f)
        {
            d = (decimal)v;
            return true;
        }
        d = 0;
        return false;
    }

    private static int TruncateToInt(float v) =>
        float.IsNaN(v) ? 0 : v >= int.MaxValue ? int.MaxValue : v <= int.MinValue ? int.MinValue : (int)v;

    // Directive "/": the text is a composite format over the arguments; braces that do not fit leave it unchanged.
    private static string FormatComposite(string text, ReadOnlySpan<char> argumentList)
    {
        var args = argumentList.ToString().Split(',');
        try
        {
            return string.Format(CultureInfo.InvariantCulture, text, args);
        }
        catch (FormatException)
        {
            return text;
        }
    }

    // Directive "|": field n of the text split at ":" (empty when there are fewer fields).
    private static string SelectField(string text, int field)
    {
        if (text.Length == 0)
            return text;
        var start = 0;
        for (var k = 0; k < field; k++)
        {
            var next = text.IndexOf(':', start);
            if (next < 0)
                return string.Empty;
            start = next + 1;
        }
        var end = text.IndexOf(':', start);
        return end < 0 ? text[start..] : text[start..end];
    }
}
