using System.Globalization;

namespace Zephyrdune.Game.Account;

// The account service's reads of the tournament records; failures of the inner reads pass through unchanged.
public sealed partial class AccountManager
{
    public Task<TournamentUserScoreData?> GetTournamentUserScore(int id, int seasonIndex) =>
        tournamentUserScoreDatabase?.GetScore(id, seasonIndex) ?? NotStarted<TournamentUserScoreData?>();

    public Task<List<TournamentUserScoreData>> GetTournamentTopScores(int id, int seasonIndex, int total) =>
        tournamentUserScoreDatabase?.GetTopScores(id, seasonIndex, total) ?? NotStarted<List<TournamentUserScoreData>>();

    /// <summary>How many players joined the tournament: 0 when nobody did; a count that is no whole 32-bit number fails.</summary>
    public async Task<int> GetTournamentUserCount(int id, int seasonIndex)
    {
        if (GetUserId(true).Length == 0)
            throw new IOException("Can't get user id");
        var database = _database ?? throw new InvalidOperationException("The account service has not started.");
        var path = "tournaments-data/" + id.ToString(CultureInfo.InvariantCulture) + "/" + seasonIndex.ToString(CultureInfo.InvariantCulture)
            + "/joined-users/users_count";
        var snapshot = await database.GetReference(path).GetValueAsync();
        if (snapshot is null)
            throw new IOException("Empty snapshot");
        if (!snapshot.Exists)
            return 0;
        if (!StoreValues.TryReadWhole(snapshot.Value, out var count) || count is < int.MinValue or > int.MaxValue)
            throw new InvalidDataException("The participant count is not a whole number.");
        return (int)count;
    }
}
