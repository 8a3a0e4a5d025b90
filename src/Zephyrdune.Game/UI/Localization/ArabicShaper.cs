using System.Text;

namespace Zephyrdune.Game.UI.Localization;

/// <summary>
/// Shapes Arabic text for a renderer that draws left to right without shaping: letters take their joined forms
/// (presentation forms), lam-alef pairs their ligatures, and each line is put in visual order with runs of Latin
/// letters and digits kept reading left to right.
/// </summary>
internal static class ArabicShaper
{
    private const char Lam = '\u0644';

    // For U+0621..U+064A: the isolated presentation form (0 when the letter has none) and whether the letter joins
    // to the next letter too (dual-joining) or only to the previous one.
    private static readonly (char Isolated, bool Dual)[] Forms = BuildForms();

    /// <summary>The shaped text, or the text itself when it has no Arabic letter.</summary>
    public static string Shape(string text)
    {
        if (string.IsNullOrEmpty(text) || !HasArabic(text))
            return text;
        var joined = Join(text);
        var lines = joined.Split('\n');
        for (var i = 0; i < lines.Length; i++)
            lines[i] = ToVisualOrder(lines[i]);
        return string.Join('\n', lines);
    }

    private static bool HasArabic(string text)
    {
        foreach (var c in text)
        {
            if (c is >= '\u0600' and <= '\u06FF')
                return true;
        }
        return false;
    }

    private static (char, bool)[] BuildForms()
    {
        var forms = new (char, bool)[0x064A - 0x0621 + 1];
        void Set(char letter, int isolated, bool dual) => forms[letter - 0x0621] = ((char)isolated, dual);
        Set('\u0621', 0xFE80, false);
        Set('\u0622', 0xFE81, false);
        Set('\u0623', 0xFE83, false);
        Set('\u0624', 0xFE85, false);
        Set('\u0625', 0xFE87, false);
        Set('\u0626', 0xFE89, true);
        Set('\u0627', 0xFE8D, false);
        Set('\u0628', 0xFE8F, true);
        Set('\u0629', 0xFE93, false);
        Set('\u062A', 0xFE95, true);
        Set('\u062B', 0xFE99, true);
        Set('\u062C', 0xFE9D, true);
        Set('\u062D', 0xFEA1, true);
        Set('\u062E', 0xFEA5, true);
        Set('\u062F', 0xFEA9, false);
        Set('\u0630', 0xFEAB, false);
        Set('\u0631', 0xFEAD, false);
        Set('\u0632', 0xFEAF, false);
        Set('\u0633', 0xFEB1, true);
        Set('\u0634', 0xFEB5, true);
        Set('\u0635', 0xFEB9, true);
        Set('\u0636', 0xFEBD, true);
        Set('\u0637', 0xFEC1, true);
        Set('\u0638', 0xFEC5, true);
        Set('\u0639', 0xFEC9, true);
        Set('\u063A', 0xFECD, true);
        Set('\u0641', 0xFED1, true);
        Set('\u0642', 0xFED5, true);
        Set('\u0643', 0xFED9, true);
        Set('\u0644', 0xFEDD, true);
        Set('\u0645', 0xFEE1, true);
        Set('\u0646', 0xFEE5, true);
        Set('\u0647', 0xFEE9, true);
        Set('\u0648', 0xFEED, false);
        Set('\u0649', 0xFEEF, false);
        Set('\u064A', 0xFEF1, true);
        return forms;
    }

    private static bool IsLetter(char c) => c is >= '\u0621' and <= '\u064A' && Forms[c - 0x0621].Isolated != 0;

    // Harakat and the superscript alef sit on a letter without breaking its joining.
    private static bool IsTransparent(char c) => c is >= '\u064B' and <= '\u065F' or '\u0670';

    private static bool JoinsNext(char c) => c == '\u0640' || (IsLetter(c) && Forms[c - 0x0621].Dual);

    private static bool Joinable(char c) => c == '\u0640' || IsLetter(c);

    private static char LamAlef(char alef) => alef switch
    {
        '\u0622' => '\uFEF5',
        '\u0623' => '\uFEF7',
        '\u0625' => '\uFEF9',
        '\u0627' => '\uFEFB',
        _ => '\0',
    };

    private static string Join(string text)
    {
        var sb = new StringBuilder(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (!IsLetter(c))
            {
                sb.Append(c);
                continue;
            }
            var prev = Neighbour(text, i, -1);
            var next = Neighbour(text, i, +1);
            var joinPrev = prev >= 0 && JoinsNext(text[prev]);
            if (c == Lam && next >= 0 && LamAlef(text[next]) is var ligature and not '\0')
            {
                // Lam and a following alef become one ligature, which joins only to the letter before.
                sb.Append((char)(ligature + (joinPrev ? 1 : 0)));
                sb.Append(text, i + 1, next - i - 1);
                i = next;
                continue;
            }
            var (isolated, dual) = Forms[c - 0x0621];
            var joinNext = dual && next >= 0 && Joinable(text[next]);
            var form = joinPrev && joinNext ? 3 : joinNext ? 2 : joinPrev ? 1 : 0;
            // Hamza has only an isolated form.
            sb.Append(c == '\u0621' ? isolated : (char)(isolated + form));
        }
        return sb.ToString();
    }

    private static int Neighbour(string text, int i, int step)
    {
        for (var j = i + step; j >= 0 && j < text.Length; j += step)
        {
            if (!IsTransparent(text[j]))
                return j;
        }
        return -1;
    }

    private static bool IsLeftToRight(char c) => char.IsAsciiLetterOrDigit(c) || c is >= '\u00C0' and <= '\u024F';

    // Characters that stay inside a left-to-right run when a left-to-right unit follows them ("1.5", "3/10", "x 2").
    private static bool IsConnector(char c) => c is '.' or ',' or ' ' or ':' or '/' or '%' or '-' or '+';

    // Right-to-left: the line's units in reverse order, except that runs of left-to-right letters, digits and tags keep
    // their order. A tag ("[score]" of a template, "<sprite name=gem>" of the rich text) is one left-to-right unit, so
    // templates and rich text still read after shaping; a bracket in right-to-left text is mirrored.
    private static string ToVisualOrder(string line)
    {
        var units = new List<string>();
        for (var i = 0; i < line.Length; i++)
        {
            var close = line[i] switch { '[' => line.IndexOf(']', i + 1), '<' => line.IndexOf('>', i + 1), _ => -1 };
            if (close > i)
            {
                units.Add(line[i..(close + 1)]);
                i = close;
            }
            else
            {
                units.Add(line[i].ToString());
            }
        }
        static bool Ltr(string unit) => unit.Length > 1 || IsLeftToRight(unit[0]);
        var sb = new StringBuilder(line.Length);
        var end = units.Count;
        while (end > 0)
        {
            var last = units[end - 1];
            if (!Ltr(last))
            {
                sb.Append(Mirror(last[0]));
                end--;
                continue;
            }
            // The run that ends here: left-to-right units, with connectors between them.
            var start = end - 1;
            while (start > 0 && (Ltr(units[start - 1]) || (IsConnector(units[start - 1][0]) && units[start - 1].Length == 1
                && start - 1 > 0 && Ltr(units[start - 2]))))
                start--;
            for (var k = start; k < end; k++)
                sb.Append(units[k]);
            end = start;
        }
        return sb.ToString();
    }

    private static char Mirror(char c) => c switch
    {
        '(' => ')',
        ')' => '(',
        '[' => ']',
        ']' => '[',
        '<' => '>',
        '>' => '<',
        '«' => '»',
        '»' => '«',
        _ => c,
    };
}
