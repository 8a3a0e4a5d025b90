using System.Globalization;

namespace Zephyrdune.Game.UI;

/// <summary>How the tree and the text language read and write numbers (always the invariant culture).</summary>
internal static class NumberText
{
    private const NumberStyles FloatStyles = NumberStyles.Float | NumberStyles.AllowThousands;

    public static bool TryParseFloat(string? text, out float value)
    {
        if (text is null)
        {
            value = 0;
            return false;
        }
        return float.TryParse(text, FloatStyles, CultureInfo.InvariantCulture, out value);
    }

    public static bool TryParseInt(ReadOnlySpan<char> text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    /// <summary>General form, at most 7 significant digits, no trailing zeros (1.5, 0.3333333, 1E+10).</summary>
    public static string Format(float value) => value.ToString("G7", CultureInfo.InvariantCulture);

    public static string Format(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>The text form of any stored value: numbers as above, others by their own text.</summary>
    public static string? TextOf(object? value) => value switch
    {
        null => null,
        string s => s,
        int i => Format(i),
        float f => Format(f),
        IFormattable fmt => fmt.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString(),
    };
}
