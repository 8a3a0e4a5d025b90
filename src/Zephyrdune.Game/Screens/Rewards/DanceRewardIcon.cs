using GameData;
using Zephyrdune.Game.App;

namespace Zephyrdune.Game.Screens.Rewards;

/// <summary>The icon of a dance: its stored name; the picture comes from the template.</summary>
public sealed class DanceRewardIcon : RewardIcon
{
    public override void Init(ItemEntry item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (GameApplication.Instance?.GetDanceData(item.ItemId) is { } data)
            SetInfo(data.DisplayName ?? "");
    }
}
