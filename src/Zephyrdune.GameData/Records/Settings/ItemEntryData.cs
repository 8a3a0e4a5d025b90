namespace GameData;

/// <summary>How one item kind is presented: label, icon and the templates of its displays.</summary>
[TableName("ItemEntry")]
public sealed class ItemEntryData
{
    /// <summary>Primary key: the item kind.</summary>
    public ItemEntryType ItemType { get; set; }

    /// <summary>Label in the loot-box odds list.</summary>
    public string? InfoText { get; set; }

    /// <summary>Resource path of the kind's icon.</summary>
    public string? IconPath { get; set; }

    /// <summary>Template of an entry of this kind on the trophy road.</summary>
    public string? TrophyRoadItemPath { get; set; }

    /// <summary>Template of the reward display queued when the player receives this kind.</summary>
    public string? RewardDisplayPath { get; set; }

    /// <summary>Template of the reward icon that lists this kind among others.</summary>
    public string? RewardIconPath { get; set; }
}
