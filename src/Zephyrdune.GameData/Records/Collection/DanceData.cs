namespace GameData;

/// <summary>A dance that the menu character of one game mode performs.</summary>
[TableName("Dance")]
public sealed class DanceData
{
    /// <summary>Primary key; ids run from 1 to the row count.</summary>
    public int DanceId { get; set; }

    /// <summary>Only available dances are listed and performed.</summary>
    public bool Available { get; set; }

    /// <summary>Unique name; equals the name of the dance's animation clip.</summary>
    public string? Name { get; set; }

    /// <summary>Name shown to the player, as stored.</summary>
    public string? DisplayName { get; set; }

    /// <summary>The mode whose menu character performs the dance.</summary>
    public GameMode GameMode { get; set; }

    /// <summary>Rarity.</summary>
    public ItemRarity Rarity { get; set; }

    /// <summary>What a duplicate is compensated with; not read by the game.</summary>
    public ItemEntry[]? CompensationItems { get; set; }

    /// <summary>Resource path of the clip; not read by the game.</summary>
    public string? ClipPath { get; set; }
}
