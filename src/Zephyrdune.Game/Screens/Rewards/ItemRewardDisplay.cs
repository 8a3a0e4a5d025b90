using GameData;
using Zephyrdune.Engine;

namespace Zephyrdune.Game.Screens.Rewards;

/// <summary>A display of one item that the player may already own: a duplicate shows what was given instead.</summary>
public abstract class ItemRewardDisplay : NormalRewardDisplay
{
    public SceneObject? compensationObject;
    public Transform? compensationItemRoot;
    public float compensationItemLayoutSize = 200f;

    /// <summary>When the item is a duplicate with compensation, shows the panel with one icon per item given instead.</summary>
    protected void ShowCompensation(ItemEntry item)
    {
        if (item is not DuplicatedItemEntry { CompensationItems: { Length: > 0 } compensation })
            return;
        compensationObject?.SetActive(true);
        if (compensationItemRoot is null)
            return;
        foreach (var entry in compensation)
            RewardIcon.Create(compensationItemRoot, entry, compensationItemLayoutSize);
    }
}
