using System.Globalization;
using GameData;

namespace Zephyrdune.Game.Screens.Rewards;

/// <summary>The icon of an amount: the amount as its info; the picture comes from the template.</summary>
public sealed class TokenRewardIcon : RewardIcon
{
    public override void Init(ItemEntry item)
    {
        ArgumentNullException.ThrowIfNull(item);
        SetInfo(item.Amount.ToString(CultureInfo.InvariantCulture));
    }
}
