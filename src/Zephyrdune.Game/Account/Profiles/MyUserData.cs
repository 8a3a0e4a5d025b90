namespace Zephyrdune.Game.Account.Profiles;

/// <summary>A user-data record with operations on owned-id bit maps (53 ids per 64-bit element, as the server's owned-id sets).</summary>
public class MyUserData : FirebaseUserData
{
    private const int BitsPerElement = App.GameApplication.BIT_BUCKET_LENGTH;

    public bool IsValidVersion() => version > 0;

    /// <summary>The set bits of n; 0 for n of 0 or below.</summary>
    public static int CountBits(long n) => n <= 0 ? 0 : System.Numerics.BitOperations.PopCount((ulong)n);

    public static int CountBits(List<long>? list) => list?.Sum(CountBits) ?? 0;

    /// <summary>Sets the bit of id, growing the list (or starting one) as needed; returns the list.</summary>
    public static List<long> AddBitMap(List<long>? list, int id)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(id);
        list ??= [];
        int element = id / BitsPerElement;
        while (list.Count <= element)
            list.Add(0);
        list[element] |= 1L << (id % BitsPerElement);
        return list;
    }

    /// <summary>Clears the bit of id when its element exists.</summary>
    public static void RemoveBitMap(List<long>? list, int id)
    {
        if (list is null || id < 0 || id / BitsPerElement >= list.Count)
            return;
        list[id / BitsPerElement] &= ~(1L << (id % BitsPerElement));
    }

    public static bool HasBitMap(List<long>? list, int id) =>
        list is not null && id >= 0 && id / BitsPerElement < list.Count && (list[id / BitsPerElement] & (1L << (id % BitsPerElement))) != 0;

    /// <summary>Whether any element is not 0.</summary>
    public static bool HasBitMap(List<long>? list) => list is not null && list.Any(element => element != 0);

    /// <summary>maps becomes a copy of otherMaps (reusing its list when it has one), or none when otherMaps is none.</summary>
    public static void CopyMap(ref List<long>? maps, List<long>? otherMaps)
    {
        if (otherMaps is null)
        {
            maps = null;
            return;
        }
        maps ??= [];
        if (!ReferenceEquals(maps, otherMaps))
        {
            maps.Clear();
            maps.AddRange(otherMaps);
        }
    }
}
