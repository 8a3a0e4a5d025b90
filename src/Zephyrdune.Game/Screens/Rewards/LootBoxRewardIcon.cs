/*
 * Fills a loot box's reward icon from the first loot box record whose id equals the item id; with
 * no application, list or match, the icon stays unchanged.
 */
using GameData;
using Zephyrdune.Game.App;

namespace Zephyrdune.Game.Screens.Rewards;

/// <summary>The icon of a loot box: its picture and name.</summary>
public sealed class LootBoxRewardIcon : RewardIcon
{
    public override void Init(ItemEntry item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (GameApplication.Instance?.GetAllLootBoxesData()?.FirstOrDefault(box => box.LootBoxId == item.ItemId) is not { } data)
            return;
        SetIcon(data.IconPath);
        SetInfo(GameApplication.ProcessText(data.DisplayName ?? ""));
    }
}
