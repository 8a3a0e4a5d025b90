namespace GameData;

/// <summary>An item the player received while already owning it, with what is given instead.</summary>
public class DuplicatedItemEntry : ItemEntry
{
    /// <summary>What is given instead of the duplicate; may be null.</summary>
    public ItemEntry[]? CompensationItems { get; set; }
}
