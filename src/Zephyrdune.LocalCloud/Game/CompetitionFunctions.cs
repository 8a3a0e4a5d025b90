/*
 * Handles two player requests that share one pattern: read the ids from the call, look them up in
 * the game database, test the time window, then test the player's records. A refusal comes back as
 * an error code and not as an exception. Writes start only after the tests that can refuse, and
 * both functions use the registry's default transactional store, so a payment or reward and the
 * record that prevents a repeat belong to one transaction.
 */
using System.Globalization;
using GameData;
using Newtonsoft.Json.Linq;
using Zephyrdune.LocalCloud.Database;
using Zephyrdune.LocalCloud.Storage;

namespace Zephyrdune.LocalCloud.Game;

/// <summary>"joinTournament" and "claimTrophyRoadItem": each checks the time window, the cost or the stars, and that nothing is had twice.</summary>
internal static class CompetitionFunctions
{
    public static void Register(GameFunctionRegistry registry)
    {
        registry.Add("joinTournament", JoinTournament);
        registry.Add("claimTrophyRoadItem", ClaimTrophyRoadItem);
    }

    /// <summary>tournaments-data/id/seasonIndex.</summary>
    public static DbPath TournamentPath(int id, int seasonIndex) =>
        DbPath.Root.Child(DatabaseRules.TournamentsData).Child(Decimal(id)).Child(Decimal(seasonIndex));

    /// <summary>Whether the season's tournament at the index runs at the given time (its window, cut at the season's end, bounds included).</summary>
    public static bool IsOpen(TournamentSeasonData season, int seasonIndex, long now)
    {
        season.GetTournamentPeriod(seasonIndex, out var start, out var duration);
        // Start 1000 with duration 600 is open from 1000 through 1600; a zero or negative duration
        // is closed even at the start second itself.
        return duration > 0 && start <= now && now <= start + duration;
    }

    private static JToken JoinTournament(GameCall call)
    {
        var data = call.Rules.Data;
        // The order matters: IsValidSeasonIndex must pass before Tournaments is indexed, and the
        // entry cost comes from the tournament found there.
        if (FunctionArgs.Int(call.Data, "id") is not { } id || FunctionArgs.Int(call.Data, "seasonIndex") is not { } seasonIndex
            || !data.TournamentSeasonDataTable.TryFindByTournamentSeasonId(id, out var season) || !season.IsValidSeasonIndex(seasonIndex)
            || !data.TournamentDataTable.TryFindByTournamentId(season.Tournaments![seasonIndex].TournamentId, out var tournament))
        {
            return FunctionArgs.Code(GameErrorCodes.InvalidItem);
        }
        if (!IsOpen(season, seasonIndex, call.Rules.Now))
        {
            return FunctionArgs.Code(GameErrorCodes.OutOfWindow);
        }
        // One set per tournament season id, holding the season indexes joined, so each index can
        // be joined separately.
        var joinedPath = PlayerRecords.TournamentJoined + "/" + Decimal(id);
        var joined = call.Player.GetSet(joinedPath);
        if (joined.Contains(seasonIndex))
        {
            return FunctionArgs.Code(GameErrorCodes.AlreadyDone);
        }
        // Pay comes after every other refusal because it may charge at once; a repeated or late
        // join costs nothing. For id 7 and index 2 the video cap's item key is "tournament-7-2".
        var paid = call.Rules.Pay(call.Player, tournament.EntryCost, GameRules.ItemKey("tournament-" + Decimal(id), seasonIndex), VideoGrant.Tournament, call.VideoConfirmationId);
        if (paid != GameErrorCodes.None)
        {
            return FunctionArgs.Code(paid);
        }
        joined.Add(seasonIndex);
        call.Player.SetSet(joinedPath, joined);
        call.Ledger.SetJoinedAt(id, seasonIndex, call.Rules.Now);
        var countPath = TournamentPath(id, seasonIndex).Child("joined-users").Child("users_count");
        call.Context.Database.Set(countPath, PlayerRecords.ReadInt(call.Context.Database.Get(countPath)) + 1);
        return FunctionArgs.Code(GameErrorCodes.None);
    }

    private static JToken ClaimTrophyRoadItem(GameCall call)
    {
        var data = call.Rules.Data;
        // The step id is a zero-based position in the road's steps, so with 10 steps only 0 to 9
        // pass.
        if (FunctionArgs.Int(call.Data, "seasonId") is not { } seasonId || FunctionArgs.Int(call.Data, "stepId") is not { } stepId
            || !data.TrophyRoadSeasonDataTable.TryFindByTrophyRoadSeasonId(seasonId, out var season)
            || !data.TrophyRoadDataTable.TryFindByTrophyRoadId(season.TrophyRoadId, out var road)
            || road.Steps is not { } steps || stepId < 0 || stepId >= steps.Length)
        {
            return FunctionArgs.Code(GameErrorCodes.InvalidItem);
        }
        var now = call.Rules.Now;
        if (now < season.StartTime || now > season.StartTime + season.Duration)
        {
            return FunctionArgs.Code(GameErrorCodes.OutOfWindow);
        }
        // Stars are compared, not spent, and earlier steps need not be claimed first.
        if (call.Player.GetStarTotal() < steps[stepId].StarAmount)
        {
            return FunctionArgs.Code(GameErrorCodes.NotEnoughStars);
        }
        var claimedPath = PlayerRecords.TrophyRoadClaimed + "/" + Decimal(seasonId);
        var claimed = call.Player.GetSet(claimedPath);
        // Add returns false for a step already in the set, which makes it both the duplicate test
        // and the change that SetSet stores below.
        if (!claimed.Add(stepId))
        {
            return FunctionArgs.Code(GameErrorCodes.AlreadyDone);
        }
        call.Player.SetSet(claimedPath, claimed);
        return new JObject { ["errorCode"] = GameErrorCodes.None, ["items"] = call.Rewards().Grant(steps[stepId].Items) };
    }

    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);
}
