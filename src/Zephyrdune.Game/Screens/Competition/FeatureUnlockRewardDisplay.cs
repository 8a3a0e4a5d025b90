using GameData;
using Zephyrdune.Game.App;
using Zephyrdune.Game.Screens.Rewards;

namespace Zephyrdune.Game.Screens.Competition;

/// <summary>The reward display that announces an unlocked feature by its name.</summary>
public sealed class FeatureUnlockRewardDisplay : NormalRewardDisplay
{
    public override void Init(RewardDisplayWrapper? wrapper, ItemEntry item, RewardDisplayAddonInfo? addonInfo)
    {
        ArgumentNullException.ThrowIfNull(item);
        base.Init(wrapper, item, addonInfo);
        PlayUnlockSound();
        // A reward naming no feature keeps the template's text.
        if (GameApplication.Instance?.GetFeatureUnlockData(item.ItemId) is { } feature)
            SetDescription(GameApplication.ProcessText(feature.DisplayName ?? ""));
    }
}
