namespace GameData;

/// <summary>One item, or an amount of a currency, given as a reward, an offer's content or a prize.</summary>
public class ItemEntry
{
    /// <summary>Creates the default entry (GEM, 0, 0).</summary>
    public ItemEntry()
    {
    }

    /// <summary>Copies type, amount and id; the arrays of a derived entry are not copied.</summary>
    public ItemEntry(ItemEntry other)
    {
        ItemType = other.ItemType;
        Amount = other.Amount;
        ItemId = other.ItemId;
    }

    /// <summary>Copies type, amount and id of a weighted entry, dropping the weight.</summary>
    public ItemEntry(WeightItemEntry other)
    {
        ItemType = other.ItemType;
        Amount = other.Amount;
        ItemId = other.ItemId;
    }

    /// <summary>Copies type, amount and id of a flat weighted entry, dropping the weight.</summary>
    public ItemEntry(WeightFloatItemEntry other)
    {
        ItemType = other.ItemType;
        Amount = other.Amount;
        ItemId = other.ItemId;
    }

    /// <summary>The kind.</summary>
    public ItemEntryType ItemType { get; set; }

    /// <summary>The quantity for the amount kinds; a count where a list is summed by kind.</summary>
    public int Amount { get; set; }

    /// <summary>The 1-based id of the thing for the non-amount kinds; 0 for the amount kinds.</summary>
    public int ItemId { get; set; }

    /// <summary>True for the kinds whose quantity is in <see cref="Amount"/>: GEM, COIN, STAMINA, STAR.</summary>
    public static bool HasAmount(ItemEntryType itemType) =>
        itemType is ItemEntryType.GEM or ItemEntryType.COIN or ItemEntryType.STAMINA or ItemEntryType.STAR;

    /// <summary>Merges one entry into a running list of sums (amount kinds add up; other kinds are counted or deduplicated).</summary>
    public static void UpdateSumList(List<ItemEntry> lst, ItemEntry entry, bool groupType, int multiplier)
    {
        var amountKind = HasAmount(entry.ItemType);
        foreach (var element in lst)
        {
            if (element.ItemType != entry.ItemType)
            {
                continue;
            }

            if (amountKind)
            {
                element.Amount += entry.Amount * multiplier;
                return;
            }

            if (groupType)
            {
                element.Amount += multiplier;
                return;
            }

            if (element.ItemId == entry.ItemId)
            {
                return;
            }
        }

        lst.Add(new ItemEntry(entry)
        {
            Amount = amountKind ? entry.Amount * multiplier : groupType ? multiplier : entry.Amount,
        });
    }

    /// <summary>Merges every entry of a list, in order; a null list changes nothing.</summary>
    public static void UpdateSumList(List<ItemEntry> lst, List<ItemEntry>? otherLst, bool groupType, int multiplier)
    {
        if (otherLst is null)
        {
            return;
        }

        foreach (var entry in otherLst)
        {
            UpdateSumList(lst, entry, groupType, multiplier);
        }
    }

    /// <summary>Merges every entry of an array, in order; a null array changes nothing.</summary>
    public static void UpdateSumList(List<ItemEntry> lst, ItemEntry[]? otherLst, bool groupType, int multiplier)
    {
        if (otherLst is null)
        {
            return;
        }

        foreach (var entry in otherLst)
        {
            UpdateSumList(lst, entry, groupType, multiplier);
        }
    }
}
