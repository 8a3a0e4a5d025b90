using Zephyrdune.Engine;
using Zephyrdune.Engine.UI.Text;
using Zephyrdune.Game.App;
using Zephyrdune.Game.UI;

namespace Zephyrdune.Game.Screens.Rewards;

/// <summary>The generic display: shows its place among the items of a loot box when it is one of them.</summary>
public class NormalRewardDisplay : RewardDisplay
{
    public const string LootBoxInfoKey = "LOOTBOX_ITEM_INFO";

    public SceneObject? lootBoxInfoObject;
    public Label? lootBoxInfoText;

    public override void InitAddonInfo()
    {
        if (addonInfo is not LootBoxRewardDisplayAddonInfo info || lootBoxInfoObject is null)
            return;
        lootBoxInfoObject.SetActive(true);
        if (Context.Scratch is { } scratch)
        {
            scratch["cur"] = info.index + 1;
            scratch["total"] = info.total;
        }
        if (lootBoxInfoText is not null && GameApplication.Instance is { } hub)
            lootBoxInfoText.Text = hub.GetLocalizedScratchText(LootBoxInfoKey);
    }
}
