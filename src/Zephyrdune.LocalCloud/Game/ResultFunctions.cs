using System.Globalization;
using GameData;
using Newtonsoft.Json.Linq;
using Zephyrdune.LocalCloud.Auth;
using Zephyrdune.LocalCloud.Database;
using Zephyrdune.LocalCloud.Functions;
using Zephyrdune.LocalCloud.Storage;

namespace Zephyrdune.LocalCloud.Game;

/// <summary>"submitSongResult": keeps the best score and stars per song on the server's clock, keeps the star total, the tournament score record and grants the completion rewards.</summary>
internal static class ResultFunctions
{
    public const string TournamentPrefix = "TOURNAMENT_";

    public static void Register(GameFunctionRegistry registry) => registry.Add("submitSongResult", SubmitSongResult);

    private static JToken SubmitSongResult(GameCall call)
    {
        var data = call.Data;
        var songName = FunctionArgs.Text(data, "songName") ?? "";
        var tournamentId = FunctionArgs.Int(data, "id") ?? 0;
        var seasonIndex = FunctionArgs.Int(data, "seasonIndex") ?? 0;
        var submissionId = SubmissionId(data);
        // A retry of a result already kept (its answer was lost on the way) gets the same answer, and nothing is counted twice.
        if (submissionId is not null && call.Ledger.KeptResultAnswer(submissionId) is { } answered)
        {
            return answered;
        }
        // The "name" and "photoUrl" of the call are ignored: the leaderboard shows the account's own profile.
        var tournament = tournamentId > 0 ? FindTournamentSong(call, tournamentId, seasonIndex, songName) : null;
        var (mode, level) = tournament is null ? NormalSong(call, songName) : (tournament.Song.GameMode, FindLevel(call, tournament.Song.LevelId));
        var songKey = SongKey(tournament, tournamentId, seasonIndex, songName);
        var (bestScore, bestStar) = call.Player.GetSongResult(songKey);
        if (tournament is null && !call.Rules.OwnsSong(call.Player, mode, level.LevelId))
        {
            return Refused(GameErrorCodes.SongNotOwned, bestScore, bestStar);
        }
        var completed = FunctionArgs.Bool(data, "completed");
        // The tutorial run counts as completed with a star however it went; each account plays it once, outside tournaments.
        var tutorial = FunctionArgs.Bool(data, "tutorial");
        if (tutorial && (tournament is not null || !completed))
        {
            return Refused(GameErrorCodes.NotAllowed, bestScore, bestStar);
        }
        if (tutorial && call.Ledger.TutorialResultAt is not null)
        {
            return Refused(GameErrorCodes.AlreadyDone, bestScore, bestStar);
        }
        var now = call.Rules.Now;
        // A run lasts at least its song, and gets no further into it than the time it had, counted from the previous result or,
        // before the first, from sign-up (or from the tournament's join); a run that did not finish is bounded by that part.
        var previous = Math.Max(call.Ledger.LastResult ?? 0, SignedUpAt(call));
        if (tournament is not null)
        {
            previous = Math.Max(previous, TournamentJoinedAt(call, tournament));
        }
        var elapsed = Math.Max(0, now - previous);
        var finished = completed && !tutorial;
        if (Bounds(call, tournament, level, mode, now, finished ? null : elapsed) is not { } bounds)
        {
            return Refused(GameErrorCodes.ResultOutOfReach, bestScore, bestStar);
        }
        // The clock counts whole seconds, so one second of slack.
        if (finished && elapsed < Math.Floor(bounds.MinSeconds) - 1)
        {
            return Refused(GameErrorCodes.CompletedTooSoon, bestScore, bestStar);
        }
        var score = Math.Max(0, FunctionArgs.Int(data, "score") ?? 0);
        var star = Math.Max(0, FunctionArgs.Int(data, "star") ?? 0);
        var maxStars = tutorial ? Math.Max(1, bounds.MaxStars) : bounds.MaxStars;
        if (score > bounds.MaxScore || star > maxStars || (finished && score < bounds.MinCompletedScore))
        {
            return Refused(GameErrorCodes.ResultOutOfReach, bestScore, bestStar);
        }
        call.Ledger.SetLastResult(now);
        if (tutorial)
        {
            call.Ledger.SetTutorialResult(now);
        }
        var newScore = Math.Max(bestScore, score);
        var newStar = Math.Max(bestStar, star);
        if (newScore != bestScore || newStar != bestStar)
        {
            call.Player.SetSongResult(songKey, newScore, newStar);
        }
        if (newStar > bestStar)
        {
            call.Player.AddStars(newStar - bestStar);
        }
        if (tournament is not null)
        {
            var (name, photoUrl) = AccountDirectory.Profile(call.Context.Database, call.Player.Uid);
            UpdateTournamentScore(call, tournament, name, photoUrl, newScore);
        }
        else if (newScore > bestScore)
        {
            var (name, photoUrl) = AccountDirectory.Profile(call.Context.Database, call.Player.Uid);
            call.Context.Database.Set(SongLeaderboardPath(songKey, call.Player.Uid), SongScore(newScore, name, photoUrl, now));
        }
        JArray items = [];
        if (completed)
        {
            call.Ledger.SetLastCompleted(now);
            items = call.Rewards().Grant(call.Rules.Parameters.RunCompletedRewards);
        }
        var reply = new JObject { ["errorCode"] = GameErrorCodes.None, ["score"] = newScore, ["star"] = newStar, ["items"] = items };
        if (submissionId is not null)
        {
            call.Ledger.KeepResultAnswer(submissionId, reply);
        }
        return reply;
    }

    /// <summary>The id the client sends with a result, the same on every retry of it: absent, or 1 to 64 letters, digits, '-' or '_'.</summary>
    private static string? SubmissionId(JToken data)
    {
        if (data is not JObject obj || obj["submissionId"] is null or { Type: JTokenType.Null })
        {
            return null;
        }
        if (FunctionArgs.Text(data, "submissionId") is { Length: > 0 and <= 64 } id && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
        {
            return id;
        }
        throw new FunctionException("Invalid submission id");
    }

    /// <summary>Unix second at which the player joined the tournament; seasons joined before join times were kept count from its start.</summary>
    private static long TournamentJoinedAt(GameCall call, TournamentSong tournament) =>
        Math.Max(call.Ledger.JoinedAt(tournament.Id, tournament.SeasonIndex) ?? tournament.Start, tournament.Start);

    /// <summary>The bounds of the run: at the tournament song's difficulty, or the best difficulty the level offers in the mode.
    /// An endless run may have made as many passes as fit in the time since the player's previous result, or since the player joined
    /// the tournament or signed up, whichever is later.</summary>
    /// <param name="playedSeconds">For a run that need not have finished: the seconds it can have lasted, which bound how far into
    /// the song it got (an endless run is bounded by its passes instead).</param>
    private static RunBounds? Bounds(GameCall call, TournamentSong? tournament, LevelData level, GameMode mode, long now, double? playedSeconds)
    {
        if (tournament is null)
        {
            var offered = (mode == GameMode.SKYVAULT ? level.SkyvaultLevels : level.KestrelLevels) ?? [];
            return call.Rules.RunBounds(call.Player, level, mode, offered.Distinct(), playedSeconds: playedSeconds);
        }
        GameDifficulty[] difficulty = [tournament.Song.Difficulty];
        if (!tournament.Song.IsEndless || call.Rules.RunBounds(call.Player, level, mode, difficulty, endless: true) is not { } onePass)
        {
            return call.Rules.RunBounds(call.Player, level, mode, difficulty, playedSeconds: playedSeconds);
        }
        var since = Math.Max(Math.Max(call.Ledger.LastResult ?? 0, TournamentJoinedAt(call, tournament)), SignedUpAt(call));
        var passes = onePass.MinSeconds > 0 ? 1 + (long)(Math.Max(0, now - since) / onePass.MinSeconds) : 1;
        return call.Rules.RunBounds(call.Player, level, mode, difficulty, endless: true, (int)Math.Min(passes, MaxEndlessPasses));
    }

    // Far beyond any real run; keeps the bound's cost in check for a player whose last result is long past.
    private const int MaxEndlessPasses = 10_000;

    /// <summary>Unix second at which the caller's account was made; 0 when it is not known.</summary>
    private static long SignedUpAt(GameCall call) => AccountDirectory.CreatedAt(call.Context.Database, call.Player.Uid) is { } ms ? ms / 1000 : 0;

    private static LevelData FindLevel(GameCall call, int levelId) =>
        call.Rules.Data.LevelDataTable.TryFindByLevelId(levelId, out var level) ? level : throw new FunctionException("Unknown tournament song");

    /// <summary>A refused result: its code and the stored best, nothing written.</summary>
    private static JObject Refused(int errorCode, int bestScore, int bestStar) =>
        new() { ["errorCode"] = errorCode, ["score"] = bestScore, ["star"] = bestStar, ["items"] = new JArray() };

    private static string SongKey(TournamentSong? tournament, int tournamentId, int seasonIndex, string songName) => tournament is null
        ? songName
        : TournamentPrefix + Decimal(tournamentId) + "|" + Decimal(seasonIndex) + "|" + Decimal(tournament.SongIndex);

    /// <summary>The mode and level of a normal song name: "SKYVAULT_" or "KESTREL_" and the name of a level offered in that mode.</summary>
    private static (GameMode Mode, LevelData Level) NormalSong(GameCall call, string songName)
    {
        foreach (var mode in (GameMode[])[GameMode.SKYVAULT, GameMode.KESTREL])
        {
            var prefix = mode + "_";
            if (songName.StartsWith(prefix, StringComparison.Ordinal)
                && call.Rules.Data.LevelDataTable.All.FirstOrDefault(level => level.Name == songName[prefix.Length..]
                    && (mode == GameMode.SKYVAULT ? level.HasSkyvaultLevels() : level.HasKestrelLevels())) is { } found)
            {
                return (mode, found);
            }
        }
        throw new FunctionException("Unknown song");
    }

    private sealed record TournamentSong(int Id, int SeasonIndex, int SongIndex, SongEntry Song, int SongCount, long Start);

    /// <summary>The tournament song being played: the tournament must be joined and open now.</summary>
    private static TournamentSong FindTournamentSong(GameCall call, int id, int seasonIndex, string songName)
    {
        var data = call.Rules.Data;
        if (!data.TournamentSeasonDataTable.TryFindByTournamentSeasonId(id, out var season) || !season.IsValidSeasonIndex(seasonIndex)
            || !data.TournamentDataTable.TryFindByTournamentId(season.Tournaments![seasonIndex].TournamentId, out var tournament)
            || !int.TryParse(songName, NumberStyles.None, CultureInfo.InvariantCulture, out var songIndex)
            || tournament.Songs is not { } songs || songIndex >= songs.Length)
        {
            throw new FunctionException("Unknown tournament song");
        }
        if (!call.Player.GetSet(PlayerRecords.TournamentJoined + "/" + Decimal(id)).Contains(seasonIndex))
        {
            throw new FunctionException("The tournament has not been joined", FunctionException.FailedPrecondition);
        }
        if (!CompetitionFunctions.IsOpen(season, seasonIndex, call.Rules.Now))
        {
            throw new FunctionException("The tournament is not running", FunctionException.FailedPrecondition);
        }
        season.GetTournamentPeriod(seasonIndex, out var start, out _);
        return new TournamentSong(id, seasonIndex, songIndex, songs[songIndex], songs.Length, start);
    }

    /// <summary>The player's record of the tournament: the best score per song played ("s_detailed", keyed by song index) and their sum ("s").</summary>
    private static void UpdateTournamentScore(GameCall call, TournamentSong song, string name, string photoUrl, int bestScore)
    {
        var path = CompetitionFunctions.TournamentPath(song.Id, song.SeasonIndex).Child("scores").Child(call.Player.Uid);
        var detailed = new long?[song.SongCount];
        switch ((call.Context.Database.Get(path) as JObject)?["s_detailed"])
        {
            case JArray previous:
                for (var i = 0; i < previous.Count && i < detailed.Length; i++)
                {
                    detailed[i] = previous[i] is JValue { Value: long score } ? score : null;
                }
                break;
            case JObject previous:
                foreach (var property in previous.Properties())
                {
                    if (int.TryParse(property.Name, NumberStyles.None, CultureInfo.InvariantCulture, out var i) && i < detailed.Length
                        && property.Value is JValue { Value: long score })
                    {
                        detailed[i] = score;
                    }
                }
                break;
        }
        detailed[song.SongIndex] = bestScore;
        var scores = new JObject();
        for (var i = 0; i < detailed.Length; i++)
        {
            if (detailed[i] is { } score)
            {
                scores[Decimal(i)] = score;
            }
        }
        call.Context.Database.Set(path, new JObject
        {
            ["s"] = (int)Math.Min(detailed.Sum(v => v ?? 0), int.MaxValue),
            ["s_detailed"] = scores,
            ["n"] = name,
            ["p"] = photoUrl,
        });
    }

    /// <summary>songs-leaderboard/song/uid: the player's row of that song's leaderboard.</summary>
    public static DbPath SongLeaderboardPath(string songKey, string uid) =>
        DbPath.Root.Child(DatabaseRules.SongsLeaderboard).Child(songKey).Child(uid);

    /// <summary>A leaderboard row as the clients read it: score, name, photo URL, and the second it was reached.</summary>
    public static JObject SongScore(int score, string name, string photoUrl, long timestamp) =>
        new() { ["s"] = score, ["n"] = name, ["p"] = photoUrl, ["t"] = timestamp };

    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);
}
