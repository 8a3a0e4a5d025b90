using GameData;
using Zephyrdune.Game.Account;
using Zephyrdune.Game.UI.EventHub;

namespace Zephyrdune.Game.App;

// Which trophy-road and tournament seasons are current on the server clock, the trophy-road steps for a star total,
// the claimed steps and joined tournaments of the current seasons, and the tournament being played.
public sealed partial class GameApplication : ITournamentHub
{
    /// <summary>The current trophy-road season; 0 = none.</summary>
    public int activeTrophyRoadSeasonId;
    public long activeTrophyRoadSeasonEndTime;

    /// <summary>The chosen season had not ended when it was chosen.</summary>
    public bool isValidTrophyRoadSeason = true;

    public List<int>? trophyRoadClaimedItemList;

    /// <summary>The tournament season the tournament screens show; 0 = none.</summary>
    public int activeTournamentSeasonId;
    public List<int>? tournamentJoinedList;
    public bool isRequestingTournamentJoinedList;

    long ITournamentHub.ServerTimestamp => serverTimestamp;

    // --- Season look-ups ---

    public TrophyRoadSeasonData? GetTrophyRoadSeasonData(int id) =>
        database is not null && database.TrophyRoadSeasonDataTable.TryFindByTrophyRoadSeasonId(id, out var row) ? row : null;

    /// <summary>The trophy road of that id; fails with the table's key-not-found error when there is none.</summary>
    public TrophyRoadData GetTrophyRoadData(int id) => Database().TrophyRoadDataTable.FindByTrophyRoadId(id);

    public TournamentSeasonData GetTournamentSeasonData(int id) => Database().TournamentSeasonDataTable.FindByTournamentSeasonId(id);

    public TournamentData GetTournamentData(int id) => Database().TournamentDataTable.FindByTournamentId(id);

    private MemoryDatabase Database() => database ?? throw new InvalidOperationException("No game database is loaded.");

    public TrophyRoadSeasonData? FindActiveTrophyRoadSeasonData() =>
        database is null ? null : FindActiveSeason(database.TrophyRoadSeasonDataTable.GetRawDataUnsafe(), s => s.StartTime, s => s.Duration, serverTimestamp);

    public TournamentSeasonData? FindActiveTournamentSeasonData() =>
        database is null ? null : FindActiveSeason(database.TournamentSeasonDataTable.GetRawDataUnsafe(), s => s.StartTime, s => s.Duration, serverTimestamp);

    /// <summary>The running or next season (smallest start among those not over); when all are over, the one that ended
    /// last, the nearest to now; none for an empty table. Ties keep the earlier row.</summary>
    internal static T? FindActiveSeason<T>(IReadOnlyList<T> seasons, Func<T, long> start, Func<T, long> duration, long now) where T : class
    {
        T? upcoming = null, ended = null;
        long upcomingStart = 0, endedEnd = 0;
        foreach (var season in seasons)
        {
            var end = start(season) + duration(season);
            if (end >= now)
            {
                if (upcoming is null || start(season) < upcomingStart)
                    (upcoming, upcomingStart) = (season, start(season));
            }
            else if (ended is null || end > endedEnd)
            {
                (ended, endedEnd) = (season, end);
            }
        }
        return upcoming ?? ended;
    }

    public bool IsTournamentSeasonActive(TournamentSeasonData tournamentSeasonData)
    {
        ArgumentNullException.ThrowIfNull(tournamentSeasonData);
        var now = serverTimestamp;
        return tournamentSeasonData.StartTime <= now && now <= tournamentSeasonData.StartTime + tournamentSeasonData.Duration;
    }

    // --- Trophy road of the current season ---

    public int GetActiveTrophyRoadSeasonId() => activeTrophyRoadSeasonId;

    public TrophyRoadSeasonData? GetActiveTrophyRoadSeasonData() => GetTrophyRoadSeasonData(activeTrophyRoadSeasonId);

    // The steps of the current season's road; null without an active season.
    private TrophyRoadStep[]? ActiveSteps() =>
        GetActiveTrophyRoadSeasonData() is { } season ? GetTrophyRoadData(season.TrophyRoadId).Steps ?? [] : null;

    public TrophyRoadStep? GetTrophyRoadStep(int step) => ActiveSteps() is { } steps && step >= 0 && step < steps.Length ? steps[step] : null;

    public int GetTrophyRoadStarAmount(int step) =>
        ActiveSteps() is { Length: > 0 } steps && step >= 0 ? steps[Math.Min(step, steps.Length - 1)].StarAmount : 0;

    public int GetTrophyRoadMaxStar() => ActiveSteps() is { Length: > 0 } steps ? steps[^1].StarAmount : 0;

    /// <summary>The number of steps reached with that many stars; -1 without an active season.</summary>
    public int GetMaxTrophyRoadStep(int star) => ActiveSteps() is { } steps ? StepsReached(steps, star) : -1;

    public int GetMaxTrophyRoadStep() => GetMaxTrophyRoadStep(star);

    public void GetTrophyRoadStepProgress(int star, out int step, out float progress)
    {
        if (ActiveSteps() is { } steps)
        {
            StepProgress(steps, star, out step, out progress);
            return;
        }
        step = 0;
        progress = 0;
    }

    // Binary search over the ascending star amounts: the count of steps whose amount is at most the stars.
    internal static int StepsReached(TrophyRoadStep[] steps, int star)
    {
        int lo = 0, hi = steps.Length;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (steps[mid].StarAmount <= star)
                lo = mid + 1;
            else
                hi = mid;
        }
        return lo;
    }

    internal static void StepProgress(TrophyRoadStep[] steps, int star, out int step, out float progress)
    {
        var k = StepsReached(steps, star);
        step = k;
        if (k == steps.Length)
        {
            progress = 1;
            return;
        }
        float from = k == 0 ? 0 : steps[k - 1].StarAmount;
        float span = steps[k].StarAmount - from;
        progress = span <= 0 ? 1 : Math.Clamp((star - from) / span, 0f, 1f);
    }

    // --- Trophy-road season state and claims ---

    /// <summary>Chooses the current trophy-road season; with none at all the hub has no season (id 0, not valid).</summary>
    public void SetupActiveTrophyRoadSeasonId()
    {
        if (FindActiveTrophyRoadSeasonData() is not { } season)
        {
            SetActiveTrophyRoadSeasonId(0);
            activeTrophyRoadSeasonEndTime = 0;
            isValidTrophyRoadSeason = false;
            return;
        }
        SetActiveTrophyRoadSeasonId(season.TrophyRoadSeasonId);
        activeTrophyRoadSeasonEndTime = season.StartTime + season.Duration;
        isValidTrophyRoadSeason = serverTimestamp < activeTrophyRoadSeasonEndTime;
    }

    /// <summary>Per frame: re-chooses the season once the chosen, valid one has ended.</summary>
    public void CheckActiveTrophyRoadSeasonId()
    {
        if (activeTrophyRoadSeasonId > 0 && isValidTrophyRoadSeason && activeTrophyRoadSeasonEndTime < serverTimestamp)
            SetupActiveTrophyRoadSeasonId();
    }

    public void SetActiveTrophyRoadSeasonId(int id)
    {
        if (id == activeTrophyRoadSeasonId)
            return;
        activeTrophyRoadSeasonId = id;
        trophyRoadClaimedItemList = null;
        EventManager.Instance?.Invoke(EventNames.UpdateActiveTrophyRoadSeason);
    }

    /// <summary>Fetches the claimed steps of the current season; a list that arrives after the season changed is dropped, and a
    /// failed read leaves the list unknown and raises "TROPHY_ROAD_CLAIMED_ITEMS_FAILED".</summary>
    public void RequestTrophyRoadClaimedItemList()
    {
        var seasonId = activeTrophyRoadSeasonId;
        if (seasonId <= 0)
            return;
        var task = AccountManager.Instance?.GetTrophyRoadClaimedItems(seasonId) ?? NoAccountService<List<int>?>();
        RunServerRequest(task, "Cancelled trophy road claimed items", (outcome, list) =>
        {
            // The new season's screen asks again; an old season's steps must not show as claimed in it.
            if (seasonId != activeTrophyRoadSeasonId)
                return;
            // A failed read is not an empty list: every step would look claimable. The list stays unknown and the screen
            // shows an error with a retry. (A season with no claim yet reads as no list: that is an empty one.)
            if (outcome != ServerRequestOutcome.Succeeded)
            {
                EventManager.Instance?.Invoke(EventNames.TrophyRoadClaimedItemsFailed);
                return;
            }
            trophyRoadClaimedItemList = list ?? new List<int>();
            EventManager.Instance?.Invoke(EventNames.ReceiveTrophyRoadClaimedItems);
        });
    }

    public List<int>? GetTrophyRoadClaimedItemList() => trophyRoadClaimedItemList;

    public bool HasTrophyRoadClaimedItemList() => trophyRoadClaimedItemList is not null;

    public bool HasTrophyRoadClaimedItem(int id) => trophyRoadClaimedItemList?.Contains(id) ?? false;

    // --- Tournament season state ---

    public void SetActiveTournamentSeasonId(int id)
    {
        if (id == activeTournamentSeasonId)
            return;
        activeTournamentSeasonId = id;
        tournamentJoinedList = null;
    }

    public int GetActiveTournamentSeasonId() => activeTournamentSeasonId;

    public void RequestTournamentJoinedList()
    {
        var seasonId = activeTournamentSeasonId;
        if (seasonId <= 0 || isRequestingTournamentJoinedList)
            return;
        isRequestingTournamentJoinedList = true;
        var task = AccountManager.Instance?.GetJoinedTournaments(seasonId) ?? NoAccountService<List<int>?>();
        RunServerRequest(task, "Cancelled joined tournaments", (outcome, list) =>
        {
            isRequestingTournamentJoinedList = false;
            // The season changed while this one was in flight: its list is stale, and the new season's request was refused.
            if (seasonId != activeTournamentSeasonId)
            {
                RequestTournamentJoinedList();
                return;
            }
            // A failed read is not an empty list: every joined tournament would show as open, with its entry cost to pay
            // again. The list stays unknown and the season screen offers a retry. (No record yet reads as an empty list.)
            if (outcome != ServerRequestOutcome.Succeeded)
            {
                EventManager.Instance?.Invoke(EventNames.JoinedTournamentsFailed);
                return;
            }
            tournamentJoinedList = list ?? new List<int>();
            EventManager.Instance?.Invoke(EventNames.ReceiveJoinedTournaments);
        });
    }

    public List<int>? GetTournamentJoinedList() => tournamentJoinedList;

    public bool HasTournamentJoinedList() => tournamentJoinedList is not null;

    public bool IsRequestingTournamentJoinedList() => isRequestingTournamentJoinedList;

    public bool HasJoinedTournament(int id, int seasonIndex) =>
        tournamentJoinedList is not null && id == activeTournamentSeasonId && tournamentJoinedList.Contains(seasonIndex);

    /// <summary>Forgets both seasons and their lists; user set-up and reset call it.</summary>
    public void ClearSeasonState()
    {
        trophyRoadClaimedItemList = null;
        tournamentJoinedList = null;
        activeTrophyRoadSeasonId = 0;
        activeTournamentSeasonId = 0;
        isRequestingTournamentJoinedList = false;
    }

    // --- Tournament play record ---

    public void SetTournamentCacheData(GameTournamentCacheData? data) => tournamentCacheData = data;

    public void ClearTournamentCacheData() => tournamentCacheData = null;

    public GameTournamentCacheData? GetTournamentCacheData() => tournamentCacheData;

    public bool IsInTournamentPlay() => tournamentCacheData is not null;

    public TournamentData? GetPlayingTournamentData()
    {
        if (tournamentCacheData is not { } play)
            return null;
        var season = GetTournamentSeasonData(play.id);
        if (!season.IsValidSeasonIndex(play.seasonIndex))
            throw new KeyNotFoundException("No tournament " + play.seasonIndex + " in season " + play.id);
        return GetTournamentData(season.Tournaments![play.seasonIndex].TournamentId);
    }
}
