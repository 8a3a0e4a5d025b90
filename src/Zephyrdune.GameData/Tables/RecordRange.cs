using System.Collections;

namespace GameData.Tables;

/// <summary>A read-only window onto a key-sorted record array, ascending or descending; copies nothing.</summary>
public readonly struct RecordRange<TRecord> : IList<TRecord>, IReadOnlyList<TRecord>
{
    private readonly TRecord[]? orderedData;
    private readonly int left;
    private readonly int right;
    private readonly bool ascending;
    private readonly bool hasValue;

    /// <summary>A window from left to right (inclusive) of the array, read in the given direction.</summary>
    public RecordRange(TRecord[]? orderedData, int left, int right, bool ascending)
    {
        this.orderedData = orderedData;
        this.left = left;
        this.right = right;
        this.ascending = ascending;
        hasValue = orderedData is { Length: > 0 } && left <= right;
    }

    /// <summary>The empty range.</summary>
    public static RecordRange<TRecord> Empty => new(null, -1, -1, false);

    /// <summary>Number of records in the range.</summary>
    public int Count => hasValue ? right - left + 1 : 0;

    /// <summary>True when the range holds a record.</summary>
    public bool Any => Count != 0;

    /// <summary>The first record in range order.</summary>
    public TRecord First => this[0];

    /// <summary>The last record in range order.</summary>
    public TRecord Last => this[hasValue ? right - left : -1];

    /// <summary>The position in the array of the first record in range order.</summary>
    public int FirstIndex => ascending ? left : right;

    /// <summary>The position in the array of the last record in range order.</summary>
    public int LastIndex => ascending ? right : left;

    /// <summary>The same records in the opposite direction.</summary>
    public RecordRange<TRecord> Reverse => new(orderedData, left, right, !ascending);

    public bool IsReadOnly => true;

    public TRecord this[int index]
    {
        get
        {
            if (!hasValue)
            {
                throw new ArgumentOutOfRangeException(nameof(index), "view is empty");
            }

            if (index < 0)
            {
                throw new ArgumentOutOfRangeException(nameof(index), "index < 0");
            }

            if (Count <= index)
            {
                throw new ArgumentOutOfRangeException(nameof(index), "count <= index");
            }

            return ascending ? orderedData![left + index] : orderedData![right - index];
        }

        set => throw new NotSupportedException();
    }

    /// <summary>The position in range order of that very record object, or -1.</summary>
    public int IndexOf(TRecord item)
    {
        for (var i = 0; i < Count; i++)
        {
            if (ReferenceEquals(this[i], item))
            {
                return i;
            }
        }

        return -1;
    }

    public bool Contains(TRecord item) => IndexOf(item) >= 0;

    public void CopyTo(TRecord[] array, int arrayIndex)
    {
        for (var i = 0; i < Count; i++)
        {
            array[arrayIndex + i] = this[i];
        }
    }

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<TRecord> IEnumerable<TRecord>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public void Add(TRecord item) => throw new NotSupportedException();

    public void Clear() => throw new NotSupportedException();

    public void Insert(int index, TRecord item) => throw new NotSupportedException();

    public bool Remove(TRecord item) => throw new NotSupportedException();

    public void RemoveAt(int index) => throw new NotSupportedException();

    /// <summary>Walks the range in range order without allocating.</summary>
    public struct Enumerator : IEnumerator<TRecord>
    {
        private readonly RecordRange<TRecord> range;
        private int position;

        internal Enumerator(RecordRange<TRecord> range)
        {
            this.range = range;
            position = -1;
        }

        public readonly TRecord Current => range[position];

        readonly object? IEnumerator.Current => Current;

        public bool MoveNext() => ++position < range.Count;

        public void Reset() => position = -1;

        public readonly void Dispose()
        {
        }
    }
}
