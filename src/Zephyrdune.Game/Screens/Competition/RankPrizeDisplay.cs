/*
 * Shows one prize tier as a rank range, a background and a set of reward icons. Init turns the
 * tier's first rank and user count into the range, then rebuilds the icons from the summed items,
 * so it can be called again on the same object. The static FindBlock walks the tiers in order to
 * find the one holding a rank, and its start value is what Init expects as startRank.
 */
using GameData;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Engine.UI.Text;
using Zephyrdune.Game.App;
using Zephyrdune.Game.Screens.Rewards;
using Zephyrdune.Game.UI;

namespace Zephyrdune.Game.Screens.Competition;

/// <summary>One prize tier: the ranks it covers and what each of those players receives, lit when it holds the player.</summary>
public sealed class RankPrizeDisplay : Behaviour
{
    public Label? rankText;
    public Func<SceneObject>? itemPrefab;
    public Transform? itemRoot;
    public Image? BG;
    public Sprite?[] BGSprites = [null, null];
    public Color[] BGColors = [Color.White, Color.White];
    public readonly List<RewardGroupIcon> itemGroups = new();

    public void Init(RankPrize rankPrize, int startRank, int userRank)
    {
        ArgumentNullException.ThrowIfNull(rankPrize);
        // The end is inclusive: a tier starting at 4 for 7 users covers ranks 4 to 10.
        SetRankRange(startRank, startRank + rankPrize.UserCount - 1);
        // A negative rank means no known rank and leaves the background as it is.
        if (userRank >= 0)
            SetBackground(startRank <= userRank && userRank < startRank + rankPrize.UserCount);
        PopulateItems(rankPrize.Items);
    }

    public void SetRankRange(int start, int end)
    {
        if (rankText is null || Context.Scratch is not { } scratch)
            return;
        // The values must be in the scratch before the text is looked up, since the localized text
        // is built from them.
        scratch["start"] = start;
        if (start == end)
        {
            rankText.Text = GameApplication.Instance?.GetLocalizedScratchText("UI_RANK_SINGLE") ?? "";
            return;
        }
        scratch["end"] = end;
        rankText.Text = GameApplication.Instance?.GetLocalizedScratchText("UI_RANK_RANGE") ?? "";
    }

    public void SetBackground(bool isInRange)
    {
        if (BG is null)
            return;
        var look = isInRange ? 1 : 0;
        // Without a sprite for this look the current picture stays, but the colour still changes.
        if (BGSprites[look] is { } sprite)
            BG.Sprite = sprite;
        BG.Color = BGColors[look];
    }

    public void PopulateItems(ItemEntry[]? items)
    {
        ClearItems();
        var sum = new List<ItemEntry>();
        // Icons are spawned from the summed list, not from the raw items.
        ItemEntry.UpdateSumList(sum, items, true, 1);
        foreach (var item in sum)
            SpawnItemGroup(item);
    }

    public void SpawnItemGroup(ItemEntry item)
    {
        if (itemPrefab is null || itemRoot is null)
            return;
        if (Templates.Instantiate(itemPrefab, itemRoot).GetComponent<RewardGroupIcon>() is { } group)
        {
            group.Init(item);
            itemGroups.Add(group);
        }
    }

    public void ClearItems()
    {
        foreach (var group in itemGroups)
            group.Destroy();
        // Emptied as well, so that the next clear does not destroy the same icons twice.
        itemGroups.Clear();
    }

    /// <summary>The block holding the 1-based rank and the rank it starts at; false for rank −1 or past the last block.</summary>
    public static bool FindBlock(RankPrize[]? prizes, int rank, out RankPrize? block, out int start)
    {
        // Each tier starts where the previous one ended. With user counts 1, 2 and 7 the starts
        // are 1, 2 and 4, so rank 5 gives the third tier and start 4. Rank 11 matches none and
        // leaves start at 11; rank 0 also matches none.
        start = 1;
        block = null;
        if (rank < 0)
            return false;
        foreach (var prize in prizes ?? [])
        {
            if (start <= rank && rank < start + prize.UserCount)
            {
                block = prize;
                return true;
            }
            start += prize.UserCount;
        }
        return false;
    }
}
