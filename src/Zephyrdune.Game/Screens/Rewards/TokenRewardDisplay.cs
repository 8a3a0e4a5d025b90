using System.Globalization;
using GameData;

namespace Zephyrdune.Game.Screens.Rewards;

/// <summary>The display of an amount (gems, coins, stamina, stars): "+" and the amount; picture and title from the template.</summary>
public sealed class TokenRewardDisplay : NormalRewardDisplay
{
    public override void Init(RewardDisplayWrapper? wrapper, ItemEntry item, App.RewardDisplayAddonInfo? addonInfo)
    {
        ArgumentNullException.ThrowIfNull(item);
        base.Init(wrapper, item, addonInfo);
        PlayUnlockSound();
        SetDescription("+" + item.Amount.ToString(CultureInfo.InvariantCulture));
    }
}
