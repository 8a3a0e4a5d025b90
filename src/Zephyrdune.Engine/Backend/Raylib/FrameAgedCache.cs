using System.Runtime.InteropServices;

namespace Zephyrdune.Engine.Backend.Raylib;

/// <summary>GPU resources keyed by their source object, released when unused for a while or on dispose.</summary>
internal sealed class FrameAgedCache<TKey, TValue>(Action<TValue> release) where TKey : notnull
{
    private readonly Dictionary<TKey, Entry> _entries = new();
    private readonly List<TKey> _stale = new();

    public int Count => _entries.Count;

    /// <summary>The sum of <paramref name="size"/> over the cached values.</summary>
    public long Sum(Func<TValue, long> size)
    {
        long total = 0;
        foreach (var e in _entries.Values)
            total += size(e.Value);
        return total;
    }

    /// <summary>The cached value, marked used in <paramref name="frame"/>.</summary>
    public bool TryGet(TKey key, int frame, out TValue value)
    {
        ref var e = ref CollectionsMarshal.GetValueRefOrNullRef(_entries, key);
        if (System.Runtime.CompilerServices.Unsafe.IsNullRef(ref e))
        {
            value = default!;
            return false;
        }
        e.LastUsed = frame;
        value = e.Value;
        return true;
    }

    /// <summary>Stores a value, releasing the one it replaces.</summary>
    public void Set(TKey key, TValue value, int frame)
    {
        if (_entries.TryGetValue(key, out var old))
            release(old.Value);
        _entries[key] = new Entry { Value = value, LastUsed = frame };
    }

    /// <summary>Releases what was not used in the last <paramref name="maxAge"/> frames.</summary>
    public void Sweep(int frame, int maxAge)
    {
        _stale.Clear();
        foreach (var (key, e) in _entries)
            if (frame - e.LastUsed > maxAge)
                _stale.Add(key);
        foreach (var key in _stale)
        {
            release(_entries[key].Value);
            _entries.Remove(key);
        }
        _stale.Clear();
    }

    public void Clear()
    {
        foreach (var e in _entries.Values)
            release(e.Value);
        _entries.Clear();
    }

    private struct Entry
    {
        public TValue Value;
        public int LastUsed;
    }
}
