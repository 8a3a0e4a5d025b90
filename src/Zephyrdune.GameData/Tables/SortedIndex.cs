using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace GameData.Tables;

/// <summary>
/// Records sorted by one key with the keys beside them, so halving searches read a compact key array.
/// The searches are the table searches: exact, closest and range.
/// </summary>
internal sealed class SortedIndex<TRecord, TKey, TOrder>
    where TRecord : class
    where TOrder : struct, IKeyOrder<TKey>
{
    private readonly Func<TRecord, TKey>? selector;

    // Built at the first search rather than at load: a table that is never searched never pays for them, and a
    // load does no more than the records' decoding and one ordering pass.
    private TKey[]? keys;

    // Lookups by id are the hot path of the game and the server, so integer keys get a cache-friendly search.
    private IntKeySearch? intSearch;

    /// <summary>Indexes records already in key order; nothing is sorted, order is only noted.</summary>
    public SortedIndex(TRecord[] records, Func<TRecord, TKey> selector)
    {
        Records = records;
        this.selector = selector;
        FirstOutOfOrder = -1;
        if (records.Length > 0)
        {
            var previous = selector(records[0]);
            for (var i = 1; i < records.Length; i++)
            {
                var key = selector(records[i]);
                if (default(TOrder).Compare(previous, key) > 0)
                {
                    FirstOutOfOrder = i;
                    break;
                }

                previous = key;
            }
        }
    }

    private SortedIndex(TRecord[] records, TKey[] keys)
    {
        Records = records;
        this.keys = keys;
        FirstOutOfOrder = -1;
    }

    private TKey[] Keys => keys ?? BuildKeys();

    private IntKeySearch IntSearch => intSearch ?? BuildIntSearch();

    /// <summary>The records in key order.</summary>
    public TRecord[] Records { get; }

    /// <summary>The first position whose key is below its predecessor's, or -1 when the records are in order.</summary>
    public int FirstOutOfOrder { get; }

    /// <summary>All records ascending.</summary>
    public RecordRange<TRecord> All => new(Records, 0, Records.Length - 1, true);

    /// <summary>A new index over a key-sorted copy of the records (each key read once; the sort is not stable).</summary>
    public static SortedIndex<TRecord, TKey, TOrder> CreateSorted(IEnumerable<TRecord> records, Func<TRecord, TKey> selector)
    {
        var (sorted, keys) = SortedCopy(records, selector);
        return new SortedIndex<TRecord, TKey, TOrder>(sorted, keys);
    }

    /// <summary>Copies the records in input order and sorts them ascending by key; the input is not changed.</summary>
    public static (TRecord[] Records, TKey[] Keys) SortedCopy(IEnumerable<TRecord> records, Func<TRecord, TKey> selector)
    {
        var copy = records.ToArray();
        var keys = new TKey[copy.Length];
        for (var i = 0; i < copy.Length; i++)
        {
            keys[i] = selector(copy[i] ?? throw new ArgumentNullException(nameof(records), "A record is missing."));
        }

        Array.Sort(keys, copy, KeyComparer.Instance);
        return (copy, keys);
    }

    /// <summary>Position of a record with the key, or -1; among equal keys, the first.</summary>
    public int FindKeyIndex(TKey key)
    {
        if (typeof(TKey) == typeof(int))
        {
            return IntSearch.FindKeyIndex(Unsafe.As<TKey, int>(ref key));
        }

        var keys = Keys;
        var lo = 0;
        var hi = keys.Length - 1;
        while (lo <= hi)
        {
            var mid = (int)(((uint)lo + (uint)hi) >> 1);
            var c = default(TOrder).Compare(keys[mid], key);
            if (c == 0)
            {
                return mid;
            }

            if (c < 0)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }

        return -1;
    }

    /// <summary>Position of an equal key; else of the greatest smaller (-1 if none) or smallest greater (count if none).</summary>
    public int FindClosestIndex(TKey key, bool selectLower)
    {
        var keys = Keys;
        if (keys.Length == 0)
        {
            return -1;
        }

        int lo = -1, hi = keys.Length;
        while (hi - lo >= 2)
        {
            var mid = lo + ((hi - lo) >> 1);
            var c = default(TOrder).Compare(keys[mid], key);
            if (c == 0)
            {
                lo = hi = mid;
                break;
            }

            if (c > 0)
            {
                hi = mid;
            }
            else
            {
                lo = mid;
            }
        }

        return selectLower ? lo : hi;
    }

    public TRecord Find(TKey key)
    {
        var i = FindKeyIndex(key);
        return i >= 0 ? Records[i] : throw KeyNotFound(key);
    }

    public bool TryFind(TKey key, [MaybeNullWhen(false)] out TRecord result)
    {
        var i = FindKeyIndex(key);
        if (i >= 0)
        {
            result = Records[i];
            return true;
        }

        result = null;
        return false;
    }

    public TRecord? FindClosest(TKey key, bool selectLower)
    {
        var i = FindClosestIndex(key, selectLower);
        return i < 0 || i >= Records.Length ? null : Records[i];
    }

    /// <summary>Records with min &lt;= key &lt;= max, in the given direction.</summary>
    public RecordRange<TRecord> FindRange(TKey min, TKey max, bool ascendant)
    {
        var lo = FindClosestIndex(min, false);
        var hi = FindClosestIndex(max, true);
        if (lo == -1)
        {
            lo = 0;
        }

        if (hi == Records.Length)
        {
            hi = Records.Length - 1;
        }

        return new RecordRange<TRecord>(Records, lo, hi, ascendant);
    }

    /// <summary>Adds one failure for every repeated occurrence of a key, in array order.</summary>
    public void ValidateUnique(ValidateResult resultSet, string propertyName)
    {
        var seen = new HashSet<TKey>(KeyComparer.Instance);
        var keys = Keys;
        for (var i = 0; i < keys.Length; i++)
        {
            if (!seen.Add(keys[i]))
            {
                resultSet.AddFail(typeof(TRecord), "Unique failed: " + propertyName + ", value = " + default(TOrder).Text(keys[i]), Records[i]);
            }
        }
    }

    // Racing first searches may both build; the results are equal and one is kept.
    private TKey[] BuildKeys()
    {
        var built = new TKey[Records.Length];
        for (var i = 0; i < built.Length; i++)
        {
            built[i] = selector!(Records[i]);
        }

        return Interlocked.CompareExchange(ref keys, built, null) ?? built;
    }

    private IntKeySearch BuildIntSearch()
    {
        var built = new IntKeySearch(Unsafe.As<int[]>(Keys));
        return Interlocked.CompareExchange(ref intSearch, built, null) ?? built;
    }

    public KeyNotFoundException KeyNotFound(TKey key) =>
        new("DataType: " + typeof(TRecord).FullName + ", Key: " + default(TOrder).Text(key));

    private sealed class KeyComparer : IComparer<TKey>, IEqualityComparer<TKey>
    {
        public static readonly KeyComparer Instance = new();

        public int Compare(TKey? x, TKey? y) => default(TOrder).Compare(x!, y!);

        public bool Equals(TKey? x, TKey? y) => default(TOrder).Compare(x!, y!) == 0;

        public int GetHashCode(TKey key) => key is null ? 0 : EqualityComparer<TKey>.Default.GetHashCode(key);
    }
}
