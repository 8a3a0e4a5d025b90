/*
 * Splits one score list into podium columns and a SongLeaderboard below them, and follows the
 * scroll position to pin the player's row. SetTournamentData and Measure belong before Init: the
 * podium is not built without tournament data, and the player's row range is computed from the
 * measured sizes. Init finds the player, fills both parts and stores that range; Update then
 * compares it with the visible part of the content. Deinit stops the scroll and empties the tab.
 */
using System.Collections;
using System.Globalization;
using GameData;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Game.Account;

namespace Zephyrdune.Game.Screens.Competition;

/// <summary>The tournament screen's leaderboard tab: a podium of the first three, the others in the list below with ranks
/// going on from 4, and the player's own row pinned to the edge while it is scrolled out of sight.</summary>
public sealed class TournamentLeaderboard : Behaviour
{
    public SongLeaderboard? songLeaderboard;
    public SceneObject? loadingObject;
    /// <summary>
    /// Serves as podium size, as the number of scores kept out of the list below and as that list's
    /// rank offset, so the three stay in step.
    /// </summary>
    public int topRankingEntries = 3;
    public Transform? topRankingRoot;
    public Func<SceneObject>? topRankingPrefab;
    public readonly List<TournamentRankingDisplay> topRankingDisplays = new();
    public List<TournamentUserScoreData>? scores;
    public List<TournamentUserScoreData>? bottomScores;
    public TournamentData? tournamentData;
    public RectTransform? topRankingPanel;
    public RectTransform? itemViewport;
    public RectTransform? itemContentPanel;
    public float topRankingPanelHeight;
    public float itemPaddingY;
    public float itemSpacingY;
    public float itemViewportHeight;
    public LeaderboardItem? userLeaderboardItem;
    public RectTransform? userLeaderboardItemTop;
    public RectTransform? userLeaderboardItemBottom;
    /// <summary>
    /// Zero-based index in the full score list, not a displayed rank; -1 means the player is not
    /// listed and no row is pinned.
    /// </summary>
    public int userRanking = -1;
    public (float Top, float Bottom) userItemYRange;
    public UserItemPosition userItemPosition = UserItemPosition.NONE;
    public Routine? scrollCoroutine;
    public ScrollRect? songScrollView;

    /// <summary>The signed-in player: id, name, photo; a test may stand in another.</summary>
    public Func<(string Id, string Name, string PhotoUrl)> player = SongLeaderboard.SignedInPlayer;

    /// <summary>Reads the measures the pinned row's placement needs from the layout as built.</summary>
    public void Measure()
    {
        topRankingPanelHeight = topRankingPanel?.SizeDelta.Y ?? 0;
        // Without a "Rows" child holding a vertical layout, padding and spacing keep their earlier
        // values.
        if (songLeaderboard?.Transform.Find("Rows")?.SceneObject.GetComponent<Engine.UI.Layout.VerticalLayoutGroup>() is { } layout)
        {
            itemPaddingY = layout.Padding.Top;
            itemSpacingY = layout.Spacing;
        }
        itemViewportHeight = itemViewport?.Rect.Height ?? 0;
    }

    public void SetTournamentData(TournamentData? data) => tournamentData = data;

    /// <summary>
    /// Null scores mean that the result has not arrived and show the loading object; an empty list
    /// counts as a result and hides it.
    /// </summary>
    public void Init(List<TournamentUserScoreData>? scores)
    {
        this.scores = scores;
        UpdateBottomScores();
        // Comes before the new ranking is set, because it resets userRanking and unpins the row of
        // the previous list.
        ClearUserLeaderboardItem();
        var me = player();
        userRanking = scores is null || me.Id.Length == 0 ? -1 : scores.FindIndex(s => s.userId == me.Id);
        if (userRanking >= 0 && userLeaderboardItem is not null)
        {
            var entry = scores![userRanking];
            userLeaderboardItem.IsPlayer = true;
            userLeaderboardItem.SetRank(userRanking + 1);
            userLeaderboardItem.SetInfo(me.Name, entry.score.ToString(CultureInfo.InvariantCulture));
            userLeaderboardItem.SetupAvatar(entry.userId, me.PhotoUrl);
        }
        // Needs userRanking, which marks the player's podium column, and has to precede the range
        // below, which measures the filled rows.
        PopulateLeaderboard();
        userItemYRange = UserRowRange();
        loadingObject?.SetActive(scores is null);
    }

    // The player's row in content coordinates, measured down from the content's top.
    private (float, float) UserRowRange()
    {
        if (userRanking < 0)
            return (0, 0);
        // A player on the podium has the whole panel as range, so the pinned row appears only once
        // the panel is out of sight.
        if (userRanking < topRankingEntries)
            return (0, topRankingPanelHeight);
        var p = userRanking - topRankingEntries;
        var y0 = 0f;
        var y1 = 0f;
        songLeaderboard?.GetItemYRange(p, out y0, out y1);
        // GetItemYRange leaves spacing out, so p + 1 gaps are added here. With a panel of 300,
        // padding 10, spacing 5, rows of 80 and index 5, p is 2 and the rows give 160 to 240; the
        // top is 325 and the range 485 to 565.
        var top = topRankingPanelHeight + itemPaddingY + itemSpacingY * (p + 1);
        return (top + y0, top + y1);
    }

    /// <summary>
    /// Null when the podium takes the whole list; 20 scores leave 17 for the rows.
    /// </summary>
    public void UpdateBottomScores() =>
        bottomScores = scores is { } all && all.Count > topRankingEntries ? all.Skip(topRankingEntries).ToList() : null;

    public void ClearUserLeaderboardItem()
    {
        if (userRanking < 0)
            return;
        userRanking = -1;
        SetUserItemPosition(UserItemPosition.NONE);
    }

    public void PopulateLeaderboard()
    {
        // Clearing also drops a song list held by the leaderboard, which SetupInfo would otherwise
        // show in place of the tournament scores.
        ClearLeaderboard();
        if (songLeaderboard is not null)
        {
            if (bottomScores is not null)
            {
                songLeaderboard.SetTournamentLeaderboardInfo(bottomScores, topRankingEntries);
                songLeaderboard.SetupInfo();
                songLeaderboard.PlayItemAnimation();
            }
            else
            {
                songLeaderboard.Clear();
                songLeaderboard.StopItemAnimation();
            }
        }
        PopulateTopRankings();
    }

    public void ClearLeaderboard()
    {
        songLeaderboard?.Clear();
        songLeaderboard?.StopItemAnimation();
        ClearTopRankings();
    }

    public void PopulateTopRankings()
    {
        if (tournamentData is null || scores is not { Count: > 0 } all || topRankingPrefab is null || topRankingRoot is null)
            return;
        var count = Math.Min(all.Count, topRankingEntries);
        // Taken from the first entry, so the list must come sorted from best to worst.
        var maxScore = all[0].score;
        var me = player();
        for (var i = 0; i < count; i++)
            SpawnLeaderboardRanking(all[i], maxScore, i == userRanking, i + 1, me);
        // Moves the winner to the middle. Three columns give index 1 and the order 2, 1, 3; two
        // give index 0 and keep 1, 2.
        topRankingDisplays[0].Transform.SetSiblingIndex((count - 1) / 2);
    }

    /// <summary>
    /// The caller has to make sure that the prefab and the root are set. The player's column shows
    /// the account's name and photo.
    /// </summary>
    public void SpawnLeaderboardRanking(TournamentUserScoreData scoreData, int maxScore, bool isPlayer, int rank, (string Id, string Name, string PhotoUrl) me)
    {
        var column = Templates.Instantiate(topRankingPrefab!, topRankingRoot!).GetComponent<TournamentRankingDisplay>()!;
        column.SceneObject.Name = "PodiumRank_" + rank.ToString(CultureInfo.InvariantCulture);
        column.SetPlayer(isPlayer);
        column.SetRank(rank);
        column.Init(scoreData.score, maxScore, isPlayer ? me.Name : scoreData.userName);
        column.SetupAvatar(scoreData.userId, isPlayer ? me.PhotoUrl : scoreData.photoUrl ?? "");
        topRankingDisplays.Add(column);
    }

    public void ClearTopRankings()
    {
        foreach (var column in topRankingDisplays)
            column.Destroy();
        topRankingDisplays.Clear();
    }

    public void Deinit()
    {
        if (scrollCoroutine is not null)
            StopRoutine(scrollCoroutine);
        scrollCoroutine = null;
        scores = null;
        bottomScores = null;
        ClearLeaderboard();
        // Turns userRanking back to -1, which also stops Update from pinning the row again.
        ClearUserLeaderboardItem();
        loadingObject?.SetActive(false);
    }

    public void OnActivated()
    {
        // Without list scores there are no rows to reveal.
        if (bottomScores is not null)
            songLeaderboard?.PlayItemAnimation();
    }

    protected override void Update() => UpdateItemPosition();

    public void UpdateItemPosition()
    {
        if (userRanking < 0 || itemContentPanel is null)
            return;
        var y = itemContentPanel.AnchoredPosition.Y;
        // A row that is partly visible counts as visible. With a range of 485 to 565 and a
        // viewport of 400, offset 0 pins it at the bottom, 100 shows the real row and 600 pins it
        // at the top.
        SetUserItemPosition(userItemYRange.Top > y + itemViewportHeight ? UserItemPosition.BOTTOM
            : userItemYRange.Bottom < y ? UserItemPosition.TOP
            : UserItemPosition.NONE);
    }

    public void SetUserItemPosition(UserItemPosition position)
    {
        // Called per frame while the player is listed, so an unchanged position has to end here.
        if (position == userItemPosition || userLeaderboardItem is null)
            return;
        var from = userItemPosition;
        userItemPosition = position;
        if (position == UserItemPosition.NONE)
        {
            userLeaderboardItem.Hide();
            userLeaderboardItem.SceneObject.SetActive(false);
            return;
        }
        // Show runs only when the row was hidden; a jump from one edge to the other just moves it.
        if (from == UserItemPosition.NONE)
        {
            userLeaderboardItem.SceneObject.SetActive(true);
            userLeaderboardItem.Show();
        }
        if ((position == UserItemPosition.BOTTOM ? userLeaderboardItemBottom : userLeaderboardItemTop) is { } place)
            userLeaderboardItem.CopyRectTransform(place);
    }

    public void ScrollTo(float dest)
    {
        if (songScrollView is null || songScrollView.HorizontalNormalizedPosition == dest)
            return;
        if (scrollCoroutine is not null)
            StopRoutine(scrollCoroutine);
        scrollCoroutine = StartRoutine(Scroll(dest));
    }

    private IEnumerator Scroll(float dest)
    {
        while (songScrollView is not null && songScrollView.HorizontalNormalizedPosition != dest)
        {
            var pos = songScrollView.HorizontalNormalizedPosition;
            var step = 5f * Clock.DeltaTime;
            // The clamp lands exactly on dest, which the loop's exact comparison needs in order to
            // end. At 5 units a second, going from 0 to 1 takes about 0.2 seconds.
            songScrollView.HorizontalNormalizedPosition = pos < dest ? Math.Min(dest, pos + step) : Math.Max(dest, pos - step);
            yield return null;
        }
        scrollCoroutine = null;
    }
}
