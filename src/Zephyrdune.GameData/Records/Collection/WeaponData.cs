namespace GameData;

/// <summary>A collectable weapon with its buffs, rarity and presentation.</summary>
[TableName("Weapon")]
public sealed class WeaponData
{
    /// <summary>Primary key; ids run from 1 to the row count.</summary>
    public int WeaponId { get; set; }

    /// <summary>Only available rows are listed in the menus and the inventory.</summary>
    public bool Available { get; set; }

    /// <summary>Unique internal name.</summary>
    public string? Name { get; set; }

    /// <summary>Name shown to the player, after text processing.</summary>
    public string? DisplayName { get; set; }

    /// <summary>Place in the inventory: lower first.</summary>
    public int DisplayPriority { get; set; }

    /// <summary>Ids of the buffs given in a run; null or empty: none.</summary>
    public int[]? BuffIds { get; set; }

    /// <summary>Rarity.</summary>
    public ItemRarity Rarity { get; set; }

    /// <summary>What a duplicate is compensated with; the server decides, so the game does not read it.</summary>
    public ItemEntry[]? CompensationItems { get; set; }

    /// <summary>Unlockable by a rewarded video, and usable by a VIP player without owning it.</summary>
    public bool VideoUnlock { get; set; }

    /// <summary>Resource path of the icon.</summary>
    public string? IconPath { get; set; }

    /// <summary>Resource path of the 3D model template.</summary>
    public string? PrefabPath { get; set; }
}
