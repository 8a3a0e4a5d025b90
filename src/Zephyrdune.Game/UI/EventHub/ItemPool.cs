namespace Zephyrdune.Game.UI.EventHub;

/// <summary>Spare items handed out first-in first-out, a new one when none is spare; it never shrinks.</summary>
public sealed class ItemPool<T> where T : new()
{
    /// <summary>The spare items.</summary>
    public readonly List<T> lst = new();

    /// <summary>The oldest spare item (taken out of the pool), or a new one.</summary>
    public T GetItem()
    {
        if (lst.Count == 0)
            return new T();
        var item = lst[0];
        lst.RemoveAt(0);
        return item;
    }

    /// <summary>Puts an item back; the caller empties it first.</summary>
    public void ReturnItem(T item) => lst.Add(item);
}
