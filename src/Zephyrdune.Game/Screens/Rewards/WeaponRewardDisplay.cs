using GameData;
using Zephyrdune.Engine;
using Zephyrdune.Game.App;

namespace Zephyrdune.Game.Screens.Rewards;

/// <summary>The display of a weapon: its name and picture, and what was given instead when it was already owned.</summary>
public sealed class WeaponRewardDisplay : ItemRewardDisplay
{

    public override void Init(RewardDisplayWrapper? wrapper, ItemEntry item, RewardDisplayAddonInfo? addonInfo)
    {
        ArgumentNullException.ThrowIfNull(item);
        base.Init(wrapper, item, addonInfo);
        PlayUnlockSound();
        if (GameApplication.Instance?.GetWeaponData(item.ItemId) is { } weapon)
        {
            SetDescription(GameApplication.ProcessText(weapon.DisplayName ?? ""));
            if (!string.IsNullOrEmpty(weapon.IconPath))
                SetImage(GameApplication.GetResourceSprite(weapon.IconPath));
        }
        ShowCompensation(item);
    }
}
