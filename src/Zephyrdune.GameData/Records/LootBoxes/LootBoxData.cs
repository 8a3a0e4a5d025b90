namespace GameData;

/// <summary>A loot box: price, weighted drop counts, drop table and its flat form for the odds view.</summary>
[TableName("LootBox")]
public sealed class LootBoxData
{
    /// <summary>Primary key; the ItemId of LOOT_BOX entries.</summary>
    public int LootBoxId { get; set; }

    /// <summary>Only available boxes are listed in the shop.</summary>
    public bool Available { get; set; }

    /// <summary>Box name, after text processing.</summary>
    public string? DisplayName { get; set; }

    /// <summary>The shop section that lists the box.</summary>
    public string? ShopItemGroupName { get; set; }

    /// <summary>Price.</summary>
    public ItemCost? Cost { get; set; }

    /// <summary>Weighted choices of how many items one opening gives.</summary>
    public WeightAmount[]? DropAmounts { get; set; }

    /// <summary>The weighted drop table; not read by the client.</summary>
    public WeightItemEntry[]? DropItems { get; set; }

    /// <summary>The drop table as single items with float weights.</summary>
    public WeightFloatItemEntry[]? FlatDropItems { get; set; }

    /// <summary>Resource path of the picture.</summary>
    public string? IconPath { get; set; }

    /// <summary>Resource path of the 3D box model's material.</summary>
    public string? MaterialPath { get; set; }

    /// <summary>The smallest and largest drop count, whatever their weights; (0, 0) without counts.</summary>
    public (int Min, int Max) GetDropAmountRange()
    {
        if (DropAmounts is not { Length: > 0 })
        {
            return (0, 0);
        }

        int min = DropAmounts[0].Amount, max = min;
        for (var i = 1; i < DropAmounts.Length; i++)
        {
            var amount = DropAmounts[i].Amount;
            if (amount > max)
            {
                max = amount;
            }
            else if (amount < min)
            {
                min = amount;
            }
        }

        return (min, max);
    }

    /// <summary>One entry per item kind of the flat drop table, in order of first occurrence, with its probability in Weight.</summary>
    public List<WeightFloatItemEntry> GetItemTypeProbabilities()
    {
        var result = new List<WeightFloatItemEntry>();
        if (FlatDropItems is not { Length: > 0 })
        {
            return result;
        }

        var total = 0f;
        foreach (var entry in FlatDropItems)
        {
            var element = result.Find(e => e.ItemType == entry.ItemType);
            if (element is null)
            {
                result.Add(new WeightFloatItemEntry { ItemType = entry.ItemType, Weight = entry.Weight });
            }
            else
            {
                element.Weight += entry.Weight;
            }

            total += entry.Weight;
        }

        // All-zero weights give no odds at all rather than 0 / 0.
        foreach (var element in result)
        {
            element.Weight = total == 0f ? 0f : element.Weight / total;
        }

        return result;
    }
}
