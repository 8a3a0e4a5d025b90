using GameData;
using Zephyrdune.Engine;
using Zephyrdune.Game.App;

namespace Zephyrdune.Game.Screens.Rewards;

/// <summary>The display of a dance: its stored name, and what was given instead when it was already owned.</summary>
public sealed class DanceRewardDisplay : ItemRewardDisplay
{

    public override void Init(RewardDisplayWrapper? wrapper, ItemEntry item, RewardDisplayAddonInfo? addonInfo)
    {
        ArgumentNullException.ThrowIfNull(item);
        base.Init(wrapper, item, addonInfo);
        PlayUnlockSound();
        if (GameApplication.Instance?.GetDanceData(item.ItemId) is { } dance)
            SetDescription(dance.DisplayName ?? "");
        ShowCompensation(item);
    }
}
