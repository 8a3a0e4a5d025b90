namespace GameData;

/// <summary>An opened loot box (type LOOT_BOX, id the box) with the items it gave.</summary>
public class LootBoxItemEntry : ItemEntry
{
    /// <summary>The items the box gave; may be null.</summary>
    public ItemEntry[]? DropItems { get; set; }
}
