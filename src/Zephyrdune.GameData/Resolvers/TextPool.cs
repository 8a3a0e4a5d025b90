using System.Buffers;
using System.Collections.Concurrent;
using System.Text;

namespace GameData;

/// <summary>The process-wide pool of canonical text instances used when a database is read with interning.</summary>
public static class TextPool
{
    private const int StackChars = 256;
    private static readonly ConcurrentDictionary<string, string> Pool = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> Lookup =
        Pool.GetAlternateLookup<ReadOnlySpan<char>>();

    /// <summary>The canonical instance of a text.</summary>
    public static string Intern(string text) => Pool.GetOrAdd(text, text);

    /// <summary>The canonical instance of the text of these UTF-8 bytes; no text is created when the pool holds it.</summary>
    public static string Intern(ReadOnlySpan<byte> utf8)
    {
        // A UTF-8 text never decodes to more UTF-16 units than it has bytes.
        if (utf8.Length <= StackChars)
        {
            Span<char> chars = stackalloc char[StackChars];
            var length = Encoding.UTF8.GetChars(utf8, chars);
            return Intern(chars[..length]);
        }

        var rented = ArrayPool<char>.Shared.Rent(utf8.Length);
        try
        {
            var length = Encoding.UTF8.GetChars(utf8, rented);
            return Intern(rented.AsSpan(0, length));
        }
        finally
        {
            ArrayPool<char>.Shared.Return(rented);
        }
    }

    private static string Intern(ReadOnlySpan<char> chars)
    {
        if (Lookup.TryGetValue(chars, out var existing))
        {
            return existing;
        }

        var text = new string(chars);
        return Pool.GetOrAdd(text, text);
    }
}
