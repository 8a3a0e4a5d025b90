namespace Zephyrdune.Game.UI;

/// <summary>The pool of listener lists shared by every bound leaf, so short-lived bindings allocate no list.</summary>
public static class ContextBoundValueUtils
{
    internal static readonly List<List<IContextBindable>> bindingListPool = new();

    /// <summary>Takes a spare empty list from the pool, or makes one when the pool is empty.</summary>
    public static List<IContextBindable> GetBindingList()
    {
        var pool = bindingListPool;
        var n = pool.Count;
        if (n == 0)
            return new List<IContextBindable>();
        var list = pool[n - 1];
        pool.RemoveAt(n - 1);
        return list;
    }

    /// <summary>Empties the list and gives it back to the pool.</summary>
    public static void ReturnBindingList(List<IContextBindable> list)
    {
        list.Clear();
        bindingListPool.Add(list);
    }
}
