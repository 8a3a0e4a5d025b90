using System.Text;

namespace Zephyrdune.Tools.Songs;

/// <summary>A seeded random stream (SplitMix64): the same seed gives the same numbers on every machine and runtime.</summary>
public sealed class SongRandom(ulong seed)
{
    private ulong _state = seed;

    /// <summary>The seed of a text (64-bit FNV-1a of its UTF-8 bytes).</summary>
    public static ulong Hash(string text)
    {
        ulong hash = 0xCBF29CE484222325UL;
        foreach (var b in Encoding.UTF8.GetBytes(text))
            hash = (hash ^ b) * 0x100000001B3UL;
        return hash;
    }

    public ulong NextUInt64()
    {
        ulong z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>An integer from <paramref name="min"/> up to, not including, <paramref name="maxExclusive"/>.</summary>
    public int Next(int min, int maxExclusive) => min + (int)(NextUInt64() % (ulong)(maxExclusive - min));

    /// <summary>A number from 0 up to, not including, 1.</summary>
    public double NextDouble() => (NextUInt64() >> 11) * (1.0 / (1UL << 53));

    public bool Chance(double probability) => NextDouble() < probability;

    public T Pick<T>(IReadOnlyList<T> items) => items[Next(0, items.Count)];

    /// <summary>An independent stream for one purpose, so adding draws to one part leaves the others unchanged.</summary>
    public static SongRandom For(ulong seed, string purpose) => new(seed ^ Hash(purpose));
}
