namespace Zephyrdune.Game.App;

/// <summary>The place of one drop among a loot box's drops.</summary>
public sealed class LootBoxRewardDisplayAddonInfo : RewardDisplayAddonInfo
{
    public int index;
    public int total;
}
