namespace GameData;

/// <summary>A single item of a flat drop table with a float weight (a fraction in probability lists).</summary>
public sealed class WeightFloatItemEntry
{
    /// <summary>Creates an entry with all members zero.</summary>
    public WeightFloatItemEntry()
    {
    }

    /// <summary>The flat form of a weighted entry: its weight over the total, as a share of a base weight.</summary>
    public WeightFloatItemEntry(WeightItemEntry weightItemEntry, int totalWeight, float baseWeight)
    {
        Weight = (float)weightItemEntry.Weight / totalWeight * baseWeight;
        ItemType = weightItemEntry.ItemType;
        Amount = weightItemEntry.Amount;
        ItemId = weightItemEntry.ItemId;
    }

    /// <summary>Relative weight, or a fraction in a probability list.</summary>
    public float Weight { get; set; }

    /// <summary>Item kind.</summary>
    public ItemEntryType ItemType { get; set; }

    /// <summary>Quantity for the amount kinds.</summary>
    public int Amount { get; set; }

    /// <summary>Id of the thing.</summary>
    public int ItemId { get; set; }
}
