/*
 * Fills a weapon's icon from its record; when the hub or record is missing, the template's general
 * picture and empty text stay.
 */
using GameData;
using Zephyrdune.Game.App;

namespace Zephyrdune.Game.Screens.Rewards;

/// <summary>The icon of a weapon: its picture and name.</summary>
public sealed class WeaponRewardIcon : RewardIcon
{
    public override void Init(ItemEntry item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (GameApplication.Instance?.GetWeaponData(item.ItemId) is not { } data)
            return;
        SetIcon(data.IconPath);
        SetInfo(GameApplication.ProcessText(data.DisplayName ?? ""));
    }
}
