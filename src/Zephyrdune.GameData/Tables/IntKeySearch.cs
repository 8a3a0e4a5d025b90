using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace GameData.Tables;

/// <summary>
/// Exact lookup over ascending 32-bit keys laid out as a static tree of 16-key blocks: each level holds the last
/// key of every block of the level below, so a lookup reads one cache line per level (two or three for
/// thousands of rows) instead of one per halving step. The answer is that of a halving search; among equal keys
/// it is the first.
/// </summary>
internal sealed class IntKeySearch
{
    private const int BlockSize = 16;

    // levels[0] is the top (at most 16 keys); the last level is the keys themselves. Every level is padded with
    // int.MaxValue to whole blocks so that a block can always be read whole.
    private readonly int[][] levels;

    // The real (unpadded) number of keys of each level; the last is the record count.
    private readonly int[] counts;

    public IntKeySearch(int[] keys)
    {
        var stack = new List<int[]> { Padded(keys, keys.Length) };
        var sizes = new List<int> { keys.Length };
        var below = keys;
        var belowCount = keys.Length;
        while (belowCount > BlockSize)
        {
            var blocks = (belowCount + BlockSize - 1) / BlockSize;
            var upper = new int[blocks];
            for (var b = 0; b < blocks; b++)
            {
                upper[b] = below[Math.Min((b * BlockSize) + BlockSize - 1, belowCount - 1)];
            }

            stack.Add(Padded(upper, blocks));
            sizes.Add(blocks);
            below = upper;
            belowCount = blocks;
        }

        stack.Reverse();
        sizes.Reverse();
        levels = [.. stack];
        counts = [.. sizes];
    }

    /// <summary>The position of the first key equal to the wanted one, or -1.</summary>
    public int FindKeyIndex(int key)
    {
        if (counts[^1] == 0)
        {
            return -1;
        }

        var position = CountLess(ref MemoryMarshal.GetArrayDataReference(levels[0]), key);
        for (var level = 1; level < levels.Length; level++)
        {
            // Past the last block: every key is below the wanted one (or the keys are out of order).
            if (position >= counts[level - 1])
            {
                return -1;
            }

            ref var first = ref MemoryMarshal.GetArrayDataReference(levels[level]);
            position = (position * BlockSize) + CountLess(ref Unsafe.Add(ref first, position * BlockSize), key);
        }

        return position < counts[^1] && levels[^1][position] == key ? position : -1;
    }

    private static int[] Padded(int[] keys, int length)
    {
        var padded = new int[(length + BlockSize - 1) / BlockSize * BlockSize];
        padded.AsSpan().Fill(int.MaxValue);
        keys.AsSpan(0, length).CopyTo(padded);
        return padded;
    }

    // How many of the 16 keys of a block are below the wanted key.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int CountLess(ref int block, int key)
    {
        if (Vector256.IsHardwareAccelerated)
        {
            var wanted = Vector256.Create(key);
            var low = Vector256.LessThan(Vector256.LoadUnsafe(ref block), wanted).ExtractMostSignificantBits();
            var high = Vector256.LessThan(Vector256.LoadUnsafe(ref block, 8), wanted).ExtractMostSignificantBits();
            return BitOperations.PopCount(low) + BitOperations.PopCount(high);
        }

        var less = 0;
        for (var i = 0; i < BlockSize; i++)
        {
            less += Unsafe.Add(ref block, i) < key ? 1 : 0;
        }

        return less;
    }
}
