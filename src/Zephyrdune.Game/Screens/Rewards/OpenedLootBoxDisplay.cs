using GameData;
using Zephyrdune.Game.App;

namespace Zephyrdune.Game.Screens.Rewards;

/// <summary>A plain display of a bought loot box: its picture and name; it puts the box's drops at the head of the queue,
/// so each drop is shown next by its own display.</summary>
/// <remarks>Registered only where the build has no animated loot-box display.</remarks>
public sealed class OpenedLootBoxDisplay : NormalRewardDisplay
{
    public override void Init(RewardDisplayWrapper? wrapper, ItemEntry item, RewardDisplayAddonInfo? addonInfo)
    {
        ArgumentNullException.ThrowIfNull(item);
        base.Init(wrapper, item, addonInfo);
        PlayUnlockSound();
        var hub = GameApplication.Instance;
        if (hub?.GetAllLootBoxesData()?.FirstOrDefault(box => box.LootBoxId == item.ItemId) is { } data)
        {
            SetDescription(GameApplication.ProcessText(data.DisplayName ?? ""));
            if (!string.IsNullOrEmpty(data.IconPath))
                SetImage(GameApplication.GetResourceSprite(data.IconPath));
        }
        if (item is LootBoxItemEntry box)
            hub?.ExpandLootBoxRewardDisplay(box);
    }
}
