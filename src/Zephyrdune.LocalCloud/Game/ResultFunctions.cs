using System.Globalization;
using GameData;
using Newtonsoft.Json.Linq;
using Zephyrdune.LocalCloud.Auth;
using Zephyrdune.LocalCloud.Functions;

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
        var name = ProfileText(FunctionArgs.Text(data, "name"), AccountDirectory.MaxDisplayNameLength, "name");
        var photoUrl = ProfileText(FunctionArgs.Text(data, "photoUrl"), AccountDirectory.MaxPhotoUrlLength, "photoUrl");

        var tournament = tournamentId > 0 ? FindTournamentSong(call, tournamentId, seasonIndex, songName) : null;
        var mode = tournament?.Song.GameMode ?? NormalSongMode(call, songName);
        var songKey = tournament is null
            ? songName
            : TournamentPrefix + Decimal(tournamentId) + "|" + Decimal(seasonIndex) + "|" + Decimal(tournament.SongIndex);

        var score = Math.Max(0, FunctionArgs.Int(data, "score") ?? 0);
        var star = Math.Clamp(FunctionArgs.Int(data, "star") ?? 0, 0, call.Rules.MaxRunStars(call.Player, mode));
        var (bestScore, bestStar) = call.Player.GetSongResult(songKey);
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
            UpdateTournamentScore(call, tournament, name, photoUrl, newScore);
        }
        var items = FunctionArgs.Bool(data, "completed") ? call.Rewards().Grant(call.Rules.Parameters.RunCompletedRewards) : new JArray();
        return new JObject { ["score"] = newScore, ["star"] = newStar, ["items"] = items };
    }

    /// <summary>The mode of a normal song name, "SKYVAULT_" or "KESTREL_" and the name of a level offered in that mode.</summary>
    private static GameMode NormalSongMode(GameCall call, string songName)
    {
        foreach (var mode in (GameMode[])[GameMode.SKYVAULT, GameMode.KESTREL])
        {
            var prefix = mode + "_";
            if (songName.StartsWith(prefix, StringComparison.Ordinal)
                && call.Rules.Data.LevelDataTable.All.Any(level => level.Name == songName[prefix.Length..]
                    && (mode == GameMode.SKYVAULT ? level.HasSkyvaultLevels() : level.HasKestrelLevels())))
            {
                return mode;
            }
        }
        throw new FunctionException("Unknown song");
    }

    private sealed record TournamentSong(int Id, int SeasonIndex, int SongIndex, SongEntry Song, int SongCount);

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
        return new TournamentSong(id, seasonIndex, songIndex, songs[songIndex], songs.Length);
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

    private static string ProfileText(string? value, int maxLength, string field) =>
        value is null ? "" : value.Length <= maxLength ? value : throw new FunctionException($"The {field} is too long.");

    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);
}
