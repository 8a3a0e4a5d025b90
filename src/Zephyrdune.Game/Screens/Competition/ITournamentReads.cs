/*
 * Puts the tournament reads behind an interface and forwards them to the signed-in account. The
 * account is looked up again on each read, so nothing is held between calls. The forwarded calls
 * go through one wrapper, which hands a missing account service back as a failed task, the same
 * way a caller would meet a failed read.
 */
using Zephyrdune.Game.Account;

namespace Zephyrdune.Game.Screens.Competition;

/// <summary>The three server reads behind the tournament request queue.</summary>
public interface ITournamentReads
{
    Task<List<TournamentUserScoreData>> GetTournamentTopScores(int id, int seasonIndex, int total);

    Task<TournamentUserScoreData?> GetTournamentUserScore(int id, int seasonIndex);

    Task<int> GetTournamentUserCount(int id, int seasonIndex);
}

/// <summary>The reads of the signed-in account; without an account service each read fails at once.</summary>
public sealed class AccountTournamentReads : ITournamentReads
{
    private static AccountManager Account => AccountManager.Instance ?? throw new InvalidOperationException("The account service has not started.");

    public Task<List<TournamentUserScoreData>> GetTournamentTopScores(int id, int seasonIndex, int total) =>
        Run(() => Account.GetTournamentTopScores(id, seasonIndex, total));

    public Task<TournamentUserScoreData?> GetTournamentUserScore(int id, int seasonIndex) => Run(() => Account.GetTournamentUserScore(id, seasonIndex));

    public Task<int> GetTournamentUserCount(int id, int seasonIndex) => Run(() => Account.GetTournamentUserCount(id, seasonIndex));

    private static Task<T> Run<T>(Func<Task<T>> read)
    {
        try
        {
            // Returned without being awaited, so the catch sees only what is thrown before a task
            // exists; later failures stay inside the returned task.
            return read();
        }
        catch (InvalidOperationException ex)
        {
            return Task.FromException<T>(ex);
        }
    }
}
