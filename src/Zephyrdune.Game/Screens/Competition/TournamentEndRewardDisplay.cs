/*
 * Presents the result of an ended tournament from two sources: the reward item, a loot box whose
 * contents become summary icons, and the addon info, which carries rank, score, player count and
 * the tournament's address. Init handles the box and InitAddonInfo the texts and the player's row.
 * The texts are built through the shared scratch values, so a value has to be stored before the
 * text using it is looked up.
 */
using System.Globalization;
using GameData;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI.Text;
using Zephyrdune.Game.Account;
using Zephyrdune.Game.App;
using Zephyrdune.Game.Screens.Rewards;
using Zephyrdune.Game.Sdk;
using Zephyrdune.Game.UI;

namespace Zephyrdune.Game.Screens.Competition;

/// <summary>The reward display of an ended tournament: the player's rank among how many, their score and the prize,
/// whose items are then shown one by one.</summary>
public sealed class TournamentEndRewardDisplay : RewardDisplay
{
    public const string TemplatePath = GameApplication.TournamentEndRewardDisplayPath;

    public Label? rankText;
    public Label? playerCountText;
    public Transform? summaryItemRoot;
    public Func<SceneObject>? summaryItemPrefab;
    public LeaderboardItem? userLeaderboardItem;

    public override void Init(RewardDisplayWrapper? wrapper, ItemEntry item, RewardDisplayAddonInfo? addonInfo)
    {
        base.Init(wrapper, item, addonInfo);
        PlayUnlockSound();
        // Any other kind of item gets neither summary icons nor the expansion.
        if (item is LootBoxItemEntry box)
        {
            PopulateSummaryItems(box.DropItems);
            GameApplication.Instance?.ExpandTournamentEndRewardDisplay(box);
        }
    }

    public override void InitAddonInfo()
    {
        // Without the tournament kind of addon info, the labels and the player's row stay
        // untouched.
        if (addonInfo is not TournamentEndRewardDisplayAddonInfo info)
            return;
        if (playerCountText is not null)
            playerCountText.Text = info.userCount.ToString(CultureInfo.InvariantCulture);
        var hub = GameApplication.Instance;
        var tournament = FindTournament(hub, info);
        var scratch = Context.Scratch;
        // Stored before the title lookup below. An unknown tournament writes an empty name, which
        // also replaces a name left by an earlier user of the scratch values.
        if (scratch is not null)
            scratch["name"] = tournament?.DisplayName ?? "";
        SetTitle(hub?.GetLocalizedScratchText("TOURNAMENT_END_INFO") ?? "");
        // The same order holds for the rank: first the value, then the text that is built with it.
        if (scratch is not null)
            scratch["rank"] = info.rank;
        if (rankText is not null)
            rankText.Text = hub?.GetLocalizedScratchText("TOURNAMENT_END_USER_RANK") ?? "";
        if (tournament?.IconPath is { Length: > 0 } icon)
            SetImage(GameApplication.GetResourceSprite(icon));
        // The row takes rank and score from the addon info but name and photo from the account, so
        // it needs no leaderboard read. A missing account leaves the id and photo empty.
        if (userLeaderboardItem is not null)
        {
            var account = AccountManager.Instance;
            userLeaderboardItem.IsPlayer = true;
            userLeaderboardItem.SetRank(info.rank);
            userLeaderboardItem.SetInfo(account?.GetUserDisplayName(), info.score.ToString(CultureInfo.InvariantCulture));
            userLeaderboardItem.SetupAvatar(account?.GetUserId(true) ?? "", account?.GetUserPhotoUrl() ?? "");
            userLeaderboardItem.SceneObject.SetActive(true);
            userLeaderboardItem.Show();
        }
    }

    // A season or index the database no longer knows is logged; the reward is still shown, without the name and icon.
    private static TournamentData? FindTournament(GameApplication? hub, TournamentEndRewardDisplayAddonInfo info)
    {
        // A missing application object or database takes this path too and is logged as an unknown
        // season.
        if (hub?.database is not { } db || !db.TournamentSeasonDataTable.TryFindByTournamentSeasonId(info.id, out var season))
        {
            Logger.Error("Tournament end reward for an unknown season " + info.id);
            return null;
        }
        // The index check must come first, since the lookup after it indexes the season's
        // tournaments directly.
        if (!season.IsValidSeasonIndex(info.seasonIndex) || !db.TournamentDataTable.TryFindByTournamentId(season.Tournaments![info.seasonIndex].TournamentId, out var tournament))
        {
            Logger.Error("Tournament end reward for an unknown tournament " + info.seasonIndex + " of season " + info.id);
            return null;
        }
        return tournament;
    }

    /// <summary>
    /// Items are summed before icons are made, so entries that UpdateSumList merges share one icon.
    /// The factor 1 counts the contents once.
    /// </summary>
    public void PopulateSummaryItems(ItemEntry[]? items)
    {
        var sum = new List<ItemEntry>();
        ItemEntry.UpdateSumList(sum, items, true, 1);
        foreach (var entry in sum)
            SpawnItemGroup(entry);
    }

    /// <summary>
    /// Does nothing unless both the root and the prefab are set.
    /// </summary>
    public void SpawnItemGroup(ItemEntry entry)
    {
        if (summaryItemRoot is not null && summaryItemPrefab is not null)
            Templates.Instantiate(summaryItemPrefab, summaryItemRoot).GetComponent<RewardGroupIcon>()?.Init(entry);
    }
}
