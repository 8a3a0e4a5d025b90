using GameData;

namespace Zephyrdune.Game.App;

/// <summary>One queued full-screen reward: the display's template path, the item and its extra data.</summary>
public sealed class PendingRewardDisplayData
{
    public string prefabPath = "";
    public ItemEntry? itemEntry;
    public RewardDisplayAddonInfo? addonInfo;
}
