/*
 * Lists a box's drops as icons when the summary is initialised. Init walks the entry's drops and
 * sends each item to show through AddItem, which creates the icon under itemRoot and records it in
 * icons. An entry that is not a loot box, or has no drops, leaves the list empty.
 */
using GameData;
using Zephyrdune.Engine;
using Zephyrdune.Game.App;
using Zephyrdune.Game.Screens.Rewards;

namespace Zephyrdune.Game.Screens.Inventory;

/// <summary>The end of a loot box: one icon per item the box gave, a duplicate listed as what was given instead.</summary>
public sealed class LootBoxEndRewardDisplay : RewardDisplay
{
    public const string TemplatePath = GameApplication.LootBoxEndRewardDisplayPath;

    public Transform? itemRoot;
    public float itemLayoutSize = 180f;
    public readonly List<RewardIcon> icons = [];

    public override void Init(RewardDisplayWrapper? wrapper, ItemEntry item, RewardDisplayAddonInfo? addonInfo)
    {
        ArgumentNullException.ThrowIfNull(item);
        base.Init(wrapper, item, addonInfo);
        if (item is not LootBoxItemEntry { DropItems: { } drops })
            return;
        foreach (var drop in drops)
        {
            // A duplicate is replaced by its compensation: drops of A, duplicate B (giving C and
            // D) and E show A, C, D, E. Without compensation items it shows nothing.
            if (drop is DuplicatedItemEntry duplicate)
            {
                foreach (var compensation in duplicate.CompensationItems ?? [])
                    AddItem(compensation);
            }
            else
            {
                AddItem(drop);
            }
        }
    }

    public void AddItem(ItemEntry itemEntry)
    {
        if (itemRoot is not null && RewardIcon.Create(itemRoot, itemEntry, itemLayoutSize) is { } icon)
            icons.Add(icon);
    }
}
