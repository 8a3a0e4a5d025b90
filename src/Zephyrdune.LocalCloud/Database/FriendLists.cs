using System.Globalization;
using System.Text;
using Newtonsoft.Json.Linq;
using Zephyrdune.LocalCloud.Storage;

namespace Zephyrdune.LocalCloud.Database;

/// <summary>The friend lists clients write ("user-friends/{uid}/{friend}"): printable keys, and a cap on how many a list holds.</summary>
/// <remarks>A list is filled from one page of social friends, so its cap is far above any real list; it keeps one account from
/// holding the writer with huge lists, and other players from being shown text that turns their screen around.</remarks>
public static class FriendLists
{
    /// <summary>Whether a friend key is printable: no control, format (such as the bidirectional overrides) or separator
    /// characters, and no unpaired surrogate.</summary>
    public static bool IsPrintableKey(string key)
    {
        if (key.Length == 0)
        {
            return false;
        }
        for (var i = 0; i < key.Length;)
        {
            if (Rune.DecodeFromUtf16(key.AsSpan(i), out var rune, out var used) != System.Buffers.OperationStatus.Done)
            {
                return false;
            }
            switch (Rune.GetUnicodeCategory(rune))
            {
                case UnicodeCategory.Control:
                case UnicodeCategory.Format:
                case UnicodeCategory.LineSeparator:
                case UnicodeCategory.ParagraphSeparator:
                case UnicodeCategory.OtherNotAssigned:
                case UnicodeCategory.PrivateUse:
                    return false;
            }
            i += used;
        }
        return true;
    }

    /// <summary>Why writing these values would grow a friend list past the cap; null when none grows past it. Lists already
    /// above the cap (from before it) may still be written as long as they do not grow.</summary>
    /// <param name="writes">Stored values by path (null removes); those outside the friend lists are ignored.</param>
    /// <param name="read">Reads a committed node in the transaction that will write.</param>
    public static (int Status, string Message)? CheckCap(IEnumerable<(DbPath Path, JToken? Stored)> writes, Func<DbPath, JToken?> read, int maxKeys)
    {
        var lists = new Dictionary<string, (int Before, HashSet<string> After)>(StringComparer.Ordinal);
        foreach (var (path, stored) in writes)
        {
            if (path.Depth < 2 || path.Segments[0] != DatabaseRules.UserFriends)
            {
                continue;
            }
            var owner = path.Segments[1];
            if (!lists.TryGetValue(owner, out var list))
            {
                var keys = read(DbPath.Root.Child(DatabaseRules.UserFriends).Child(owner)) is JObject current
                    ? current.Properties().Select(p => p.Name).ToHashSet(StringComparer.Ordinal)
                    : new HashSet<string>(StringComparer.Ordinal);
                list = (keys.Count, keys);
                lists[owner] = list;
            }
            if (path.Depth == 2)
            {
                list.After.Clear();
                if (stored is JObject whole)
                {
                    list.After.UnionWith(whole.Properties().Select(p => p.Name));
                }
            }
            else if (stored is null && path.Depth == 3)
            {
                list.After.Remove(path.Segments[2]);
            }
            else if (stored is not null)
            {
                list.After.Add(path.Segments[2]);
            }
        }
        foreach (var (owner, (before, after)) in lists)
        {
            if (after.Count > maxKeys && after.Count > before)
            {
                return (StatusCodes.Status413PayloadTooLarge,
                    $"A friend list holds at most {maxKeys.ToString(CultureInfo.InvariantCulture)} keys; this write would make {after.Count.ToString(CultureInfo.InvariantCulture)}.");
            }
        }
        return null;
    }
}
