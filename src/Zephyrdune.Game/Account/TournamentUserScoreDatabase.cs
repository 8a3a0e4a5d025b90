using System.Globalization;
using Zephyrdune.Game.Account.Records;

namespace Zephyrdune.Game.Account;

/// <summary>The tournaments' score records under "tournaments-data", and the join request.</summary>
public partial class TournamentUserScoreDatabase : UserDatabase
{
    /// <summary>path/id/seasonIndex, then "/" and afterPath when there is one.</summary>
    public string GetPath(int id, int seasonIndex)
    {
        var location = path + "/" + id.ToString(CultureInfo.InvariantCulture) + "/" + seasonIndex.ToString(CultureInfo.InvariantCulture);
        return afterPath.Length > 0 ? location + "/" + afterPath : location;
    }

    /// <summary>Asks the server to join the tournament; the reply is passed on unchanged.</summary>
    public Task<JoinTournamentResponse> JoinTournament(int id, int seasonIndex, string? videoConfirmationId = null)
    {
        var impl = AccountManager.GetImpl() ?? throw new InvalidOperationException("No account back-end is installed.");
        return impl.CallCloudFunction<JoinTournamentRequest, JoinTournamentResponse>(
            "joinTournament", new JoinTournamentRequest { id = id, seasonIndex = seasonIndex, videoConfirmationId = videoConfirmationId }, null);
    }
}
