using System.Text;

namespace Zephyrdune.Platform.Providers.Shared;

/// <summary>The form encoding of provider credentials ("providerId=…&amp;id_token=…"): every key and value escaped, and a strict reader.</summary>
internal static class FormBody
{
    /// <summary>The longest body the reader accepts.</summary>
    public const int MaxLength = 16 * 1024;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The value percent-escaped for a form body; "" for none.</summary>
    public static string Escape(string? value) => string.IsNullOrEmpty(value) ? "" : Uri.EscapeDataString(value);

    /// <summary>One "key=value" pair, both escaped; an absent value leaves nothing after "=".</summary>
    public static string Pair(string key, string? value) => Escape(key) + "=" + Escape(value);

    /// <summary>
    /// Reads a form body in which every pair has a key and an "=", keys are unique, and keys and values hold only unreserved
    /// characters, "+" (a blank) and "%" with two hex digits that decode to UTF-8. Anything else is refused as a whole.
    /// </summary>
    public static bool TryParse(string? text, out Dictionary<string, string> fields, out string error)
    {
        fields = new Dictionary<string, string>(StringComparer.Ordinal);
        if (string.IsNullOrEmpty(text))
        {
            error = "The body is empty.";
            return false;
        }
        if (text.Length > MaxLength)
        {
            error = "The body is too long.";
            return false;
        }
        foreach (var pair in text.Split('&'))
        {
            int equals = pair.IndexOf('=');
            if (equals <= 0)
            {
                error = "Every pair needs a key and an \"=\".";
                return false;
            }
            if (!TryDecode(pair.AsSpan(0, equals), out var key) || !TryDecode(pair.AsSpan(equals + 1), out var value))
            {
                error = "A key or value is not properly escaped.";
                return false;
            }
            if (!fields.TryAdd(key, value))
            {
                error = "A key appears twice.";
                return false;
            }
        }
        error = "";
        return true;
    }

    private static bool TryDecode(ReadOnlySpan<char> text, out string decoded)
    {
        decoded = "";
        var bytes = new List<byte>(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '%')
            {
                if (i + 2 >= text.Length || !IsHex(text[i + 1]) || !IsHex(text[i + 2]))
                    return false;
                bytes.Add((byte)(HexValue(text[i + 1]) * 16 + HexValue(text[i + 2])));
                i += 2;
            }
            else if (c == '+')
            {
                bytes.Add((byte)' ');
            }
            else if (IsUnreserved(c))
            {
                bytes.Add((byte)c);
            }
            else
            {
                return false;
            }
        }
        try
        {
            decoded = StrictUtf8.GetString(bytes.ToArray());
            return true;
        }
        catch (DecoderFallbackException)
        {
            return false;
        }
    }

    private static bool IsUnreserved(char c) => c is (>= 'A' and <= 'Z') or (>= 'a' and <= 'z') or (>= '0' and <= '9') or '-' or '.' or '_' or '~';

    private static bool IsHex(char c) => c is (>= '0' and <= '9') or (>= 'A' and <= 'F') or (>= 'a' and <= 'f');

    private static int HexValue(char c) => c <= '9' ? c - '0' : (c | 0x20) - 'a' + 10;
}
