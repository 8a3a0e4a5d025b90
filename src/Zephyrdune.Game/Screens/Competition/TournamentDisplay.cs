/*
 * Fills a card's texts once in Init and then switches between three time labels as the server time
 * passes through the tournament's period. The base class calls UpdateTimeLeft from its own Init
 * and from Update, and the available flag set there decides whether a tap opens the tournament.
 * The static helpers sum prize items and spawn their icons, and need no card.
 */
using GameData;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI.Text;
using Zephyrdune.Game.App;
using Zephyrdune.Game.Screens.Rewards;

namespace Zephyrdune.Game.Screens.Competition;

/// <summary>The season screen's card of a tournament not joined: name, window, prize summary and player count.</summary>
public sealed class TournamentDisplay : TournamentCard
{
    public Label? nameText;
    public Label? timeLeftText;
    public Label? timeUntilText;
    public Label? finishedText;
    public Transform? summaryItemRoot;
    public Func<SceneObject>? summaryItemPrefab;
    public Label? playerCountText;

    public override void Init(int id, int seasonIndex)
    {
        base.Init(id, seasonIndex);
        if (nameText is not null)
            nameText.Text = GameApplication.ProcessText(data?.DisplayName ?? "");
        // A placeholder until SetPlayerCount delivers a number.
        if (playerCountText is not null)
            playerCountText.Text = "-";
        if (data is not null && summaryItemRoot is not null && summaryItemPrefab is not null)
            SpawnGroupIcons(summaryItemRoot, summaryItemPrefab, PrizeSum(data.Prizes, grouping: true, perBlock: false));
    }

    public override void UpdateTimeLeft()
    {
        var now = Now;
        var end = startTime + duration;
        var waiting = now < startTime;
        // Both ends count as running: with a start of 1000 and a duration of 500, 999 is waiting,
        // 1000 to 1500 is running and 1501 is finished.
        var running = !waiting && now <= end;
        if (waiting && timeUntilText is not null)
            timeUntilText.Text = Hub?.GetWaitTimeText(startTime - now) ?? "";
        if (running && timeLeftText is not null)
            timeLeftText.Text = GameApplication.GetTimeText(end - now);
        timeUntilText?.SceneObject.SetActive(waiting);
        timeLeftText?.SceneObject.SetActive(running);
        finishedText?.SceneObject.SetActive(!waiting && !running);
        available = running;
    }

    public void SetPlayerCount(int count)
    {
        if (playerCountText is not null)
            playerCountText.Text = CountText(count);
    }

    /// <summary>The summed items of the prize blocks: with grouping, characters and the like are counted per kind; per block,
    /// each block's items count once for every rank it covers (the whole prize pool).</summary>
    public static List<ItemEntry> PrizeSum(RankPrize[]? prizes, bool grouping, bool perBlock)
    {
        var list = new List<ItemEntry>();
        // With perBlock, a block covering 7 ranks adds its items 7 times; otherwise once. Null
        // prizes give an empty list.
        foreach (var block in prizes ?? [])
            ItemEntry.UpdateSumList(list, block.Items, grouping, perBlock ? block.UserCount : 1);
        return list;
    }

    /// <summary>
    /// Adds icons to whatever the root already holds; nothing is removed first.
    /// </summary>
    public static void SpawnGroupIcons(Transform root, Func<SceneObject> prefab, IEnumerable<ItemEntry> items)
    {
        foreach (var item in items)
            Templates.Instantiate(prefab, root).GetComponent<RewardGroupIcon>()?.Init(item);
    }
}
