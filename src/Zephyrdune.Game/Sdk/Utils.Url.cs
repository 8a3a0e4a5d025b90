using System.Text;

namespace Zephyrdune.Game.Sdk;

public static partial class Utils
{
    // Characters that a query value must not carry as they are.
    private const string EscapedAscii = "&;:<>=?'/\\!#%+$,{}|^[]@\"`";

    /// <summary>The text as a query value, byte by byte over its UTF-8 form: a space becomes "+"; control bytes, bytes
    /// above 126 and the characters &amp; ; : &lt; &gt; = ? ' / \ ! # % + $ , { } | ^ [ ] @ " ` become "%" and two
    /// lower-case hexadecimal digits; every other byte stays.</summary>
    public static string EscapeURL(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var sb = new StringBuilder(text.Length * 3 / 2);
        foreach (var b in Encoding.UTF8.GetBytes(text))
        {
            if (b == (byte)' ')
                sb.Append('+');
            else if (b < 32 || b > 126 || EscapedAscii.Contains((char)b, StringComparison.Ordinal))
                sb.Append('%').Append(HexLower[b >> 4]).Append(HexLower[b & 0xF]);
            else
                sb.Append((char)b);
        }
        return sb.ToString();
    }

    /// <summary>Base64 of the text's UTF-8 bytes in the URL-safe alphabet ("-" and "_" for "+" and "/"), with "=" padding,
    /// so the result is always one plain file name.</summary>
    public static string EncodeBase64Url(string content) =>
        EncodeBase64(content).Replace('+', '-').Replace('/', '_');

    private const string HexLower = "0123456789abcdef";
}
