using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using GameData;
using Newtonsoft.Json.Linq;
using Zephyrdune.LocalCloud.Auth;
using Zephyrdune.LocalCloud.Database;
using Zephyrdune.LocalCloud.Game;
using Zephyrdune.LocalCloud.Providers;

namespace Zephyrdune.LocalCloud.Development;

/// <summary>Fills every song's leaderboard and every tournament's scores with rows of the configured test identities, so a
/// development server shows other players. Rows are keyed "test-{id}", never a real account's uid, and their scores come from
/// the id and the song, so a second fill writes the same rows.</summary>
public sealed class LeaderboardFiller(DataTree tree, GameRules rules, TestIdentityDirectory identities)
{
    public const string RowPrefix = "test-";
    public const string PhotoRoute = GameData.Net.PhotoUrlRules.OwnPhotoRoute;
    public const int MinScore = 1_000, MaxScore = 60_000;

    /// <summary>The photo URL of a test identity under a server root ending with "/": its configured one when it may be kept,
    /// else its generated picture.</summary>
    public static string PhotoUrl(TestIdentity identity, Uri serverRoot) =>
        PhotoUrls.OrNone(identity.PhotoUrl) ?? new Uri(serverRoot, PhotoRoute + Uri.EscapeDataString(identity.Id) + ".png").ToString();

    /// <summary>Writes the rows in one transaction; the number of rows written.</summary>
    public async Task<int> FillAsync(Uri serverRoot, CancellationToken cancellationToken = default)
    {
        var data = rules.Data;
        var now = rules.Now;
        var rows = 0;
        await using var transaction = await tree.BeginAsync(cancellationToken).ConfigureAwait(false);
        foreach (var identity in identities.All)
        {
            var uid = RowPrefix + identity.Id;
            var name = identity.Name.Length > 0 ? identity.Name : identity.Id;
            var photo = PhotoUrl(identity, serverRoot);
            foreach (var level in data.LevelDataTable.All)
            {
                foreach (var mode in (GameMode[])[GameMode.SKYVAULT, GameMode.KESTREL])
                {
                    if (mode == GameMode.SKYVAULT ? !level.HasSkyvaultLevels() : !level.HasKestrelLevels())
                    {
                        continue;
                    }
                    var song = mode + "_" + level.Name;
                    transaction.Set(ResultFunctions.SongLeaderboardPath(song, uid), ResultFunctions.SongScore(Score(identity.Id, song), name, photo, now));
                    rows++;
                }
            }
            foreach (var season in data.TournamentSeasonDataTable.All)
            {
                for (var index = 0; index < (season.Tournaments?.Length ?? 0); index++)
                {
                    var key = season.TournamentSeasonId.ToString(CultureInfo.InvariantCulture) + "|" + index.ToString(CultureInfo.InvariantCulture);
                    var score = Score(identity.Id, key);
                    transaction.Set(CompetitionFunctions.TournamentPath(season.TournamentSeasonId, index).Child("scores").Child(uid), new JObject
                    {
                        ["s"] = score,
                        ["s_detailed"] = new JObject { ["0"] = score },
                        ["n"] = name,
                        ["p"] = photo,
                    });
                    rows++;
                }
            }
        }
        await transaction.CommitAsync().ConfigureAwait(false);
        return rows;
    }

    internal static int Score(string id, string board)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(id + "\n" + board));
        return MinScore + (int)(BitConverter.ToUInt32(hash, 0) % (MaxScore - MinScore)) / 10 * 10;
    }
}
