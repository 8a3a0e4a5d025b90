using System.Buffers;
using System.Text;

namespace GameData;

/// <summary>
/// The process-wide pool of canonical text instances used when a database is read with interning. Texts are
/// found by the hash of their UTF-8 bytes and compared in place, so a pooled text is neither decoded nor allocated.
/// </summary>
public static class TextPool
{
    private const int StackChars = 256;

    private static readonly Lock WriteLock = new();

    // Canonical instances by value (written under the lock): two byte forms of one text, such as invalid UTF-8
    // decoding to replacement characters, still share one instance.
    private static readonly Dictionary<string, string> ByText = new(StringComparer.Ordinal);

    // Open addressing with lock-free reads: a slot's text is written before its hash, and a grown table is
    // published whole. The hash is seeded per process, so a crafted file cannot force collisions.
    private static Entry[] entries = new Entry[4096];
    private static int count;

    /// <summary>The canonical instance of a text.</summary>
    public static string Intern(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Intern(Encoding.UTF8.GetBytes(text));
    }

    /// <summary>The canonical instance of the text of these UTF-8 bytes.</summary>
    public static string Intern(ReadOnlySpan<byte> utf8)
    {
        var hash = Hash(utf8);
        var table = Volatile.Read(ref entries);
        var mask = table.Length - 1;
        for (var slot = hash & mask; ; slot = (slot + 1) & mask)
        {
            var slotHash = Volatile.Read(ref table[slot].Hash);
            if (slotHash == 0)
            {
                return Add(utf8, hash);
            }

            if (slotHash == hash && table[slot].Text is { } text && Matches(text, utf8))
            {
                return text;
            }
        }
    }

    private static string Add(ReadOnlySpan<byte> utf8, int hash)
    {
        lock (WriteLock)
        {
            var table = entries;
            var mask = table.Length - 1;
            var slot = hash & mask;
            for (; table[slot].Hash != 0; slot = (slot + 1) & mask)
            {
                if (table[slot].Hash == hash && Matches(table[slot].Text!, utf8))
                {
                    return table[slot].Text!;
                }
            }

            var decoded = Encoding.UTF8.GetString(utf8);
            var text = decoded;
            // ASCII bytes are the only byte form of an ASCII text, and no other bytes decode to one, so only the
            // other texts need the by-value table.
            if (!System.Text.Ascii.IsValid(utf8) && !ByText.TryGetValue(decoded, out text))
            {
                text = decoded;
                ByText.Add(text, text);
            }

            table[slot].Text = text;
            Volatile.Write(ref table[slot].Hash, hash);
            if (++count * 2 > table.Length)
            {
                Volatile.Write(ref entries, Grow(table));
            }

            return text;
        }
    }

    private static Entry[] Grow(Entry[] table)
    {
        var grown = new Entry[table.Length * 2];
        var mask = grown.Length - 1;
        foreach (var entry in table)
        {
            if (entry.Hash == 0)
            {
                continue;
            }

            var slot = entry.Hash & mask;
            while (grown[slot].Hash != 0)
            {
                slot = (slot + 1) & mask;
            }

            grown[slot] = entry;
        }

        return grown;
    }

    private static bool Matches(string text, ReadOnlySpan<byte> utf8)
    {
        if (text.Length == utf8.Length && System.Text.Ascii.Equals(utf8, text))
        {
            return true;
        }

        // Not plain ASCII on both sides: compare the decoded characters.
        if (utf8.Length <= StackChars)
        {
            Span<char> chars = stackalloc char[StackChars];
            return chars[..Encoding.UTF8.GetChars(utf8, chars)].SequenceEqual(text);
        }

        var rented = ArrayPool<char>.Shared.Rent(utf8.Length);
        try
        {
            return rented.AsSpan(0, Encoding.UTF8.GetChars(utf8, rented)).SequenceEqual(text);
        }
        finally
        {
            ArrayPool<char>.Shared.Return(rented);
        }
    }

    // Never 0, which marks an empty slot.
    private static int Hash(ReadOnlySpan<byte> utf8)
    {
        var hash = default(HashCode);
        hash.AddBytes(utf8);
        var value = hash.ToHashCode();
        return value == 0 ? 1 : value;
    }

    private struct Entry
    {
        public int Hash;
        public string? Text;
    }
}
