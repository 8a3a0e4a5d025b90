/*
 * Shows the prize view for one tournament from the CreationData that the tournament screen passes
 * when it pushes this view. OnLoaded copies the tournament and rank into the fields first, because
 * the two populate methods read them from there. Summary icons come from the summed prizes, rows
 * from the single blocks. With other user data the view stays unfilled.
 */
using GameData;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI.Text;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Game.Screens.Competition;

/// <summary>The prize tiers of a tournament: the whole prize pool and one row per block of ranks.</summary>
public sealed class TournamentPrizeView : UIView
{
    public const string TemplatePath = TournamentView.PrizeViewPath;

    /// <summary>What the tournament screen hands over: the tournament and the player's 1-based rank, −1 without one.</summary>
    public sealed class CreationData
    {
        public TournamentData? tournamentData;
        public int userRank = -1;
    }

    public SceneObject? tournamentDisplay;
    public Label? nameText;
    public Transform? prizeRoot;
    public Func<SceneObject>? prizePrefab;
    public Transform? summaryItemRoot;
    public Func<SceneObject>? summaryItemPrefab;
    public TournamentData? data;
    public int userRank = -1;
    public readonly List<RankPrizeDisplay> prizes = new();

    public override void OnLoaded(object? userData)
    {
        base.OnLoaded(userData);
        if (userData is not CreationData creation)
            return;
        data = creation.tournamentData;
        userRank = creation.userRank;
        if (nameText is not null)
            nameText.Text = App.GameApplication.ProcessText(data?.DisplayName ?? "");
        PopulateSummaryItems();
        PopulatePrizes();
    }

    public void PopulateSummaryItems()
    {
        if (summaryItemRoot is not null && summaryItemPrefab is not null)
            TournamentDisplay.SpawnGroupIcons(summaryItemRoot, summaryItemPrefab, TournamentDisplay.PrizeSum(data?.Prizes, grouping: true, perBlock: true));
    }

    /// <summary>
    /// A block stores how many ranks it covers, not where it starts, so the blocks must come in
    /// rank order and start is carried along. Blocks of 1, 2 and 7 users start at ranks 1, 2 and 4,
    /// the last one covering ranks 4 to 10.
    /// </summary>
    public void PopulatePrizes()
    {
        var start = 1;
        foreach (var block in data?.Prizes ?? [])
        {
            SpawnPrize(block, start);
            start += block.UserCount;
        }
    }

    public void SpawnPrize(RankPrize rankPrize, int startRank)
    {
        if (prizePrefab is null || prizeRoot is null)
            return;
        var row = Templates.Instantiate(prizePrefab, prizeRoot).GetComponent<RankPrizeDisplay>()!;
        row.Init(rankPrize, startRank, userRank);
        prizes.Add(row);
    }

    public void OnBackClicked() => OnClose();
}
