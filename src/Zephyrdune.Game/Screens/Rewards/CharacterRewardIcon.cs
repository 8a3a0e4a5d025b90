/*
 * Fills a character's reward icon from the character data found by item id; with no application or
 * no matching record, the icon keeps its existing content.
 */
using GameData;
using Zephyrdune.Game.App;

namespace Zephyrdune.Game.Screens.Rewards;

/// <summary>The icon of a character: its picture and name.</summary>
public sealed class CharacterRewardIcon : RewardIcon
{
    public override void Init(ItemEntry item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (GameApplication.Instance?.GetCharacterData(item.ItemId) is not { } data)
            return;
        SetIcon(data.IconPath);
        SetInfo(GameApplication.ProcessText(data.DisplayName ?? ""));
    }
}
