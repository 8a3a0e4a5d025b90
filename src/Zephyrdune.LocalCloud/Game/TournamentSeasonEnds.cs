using System.Collections.Concurrent;
using System.Globalization;
using GameData;
using Newtonsoft.Json.Linq;
using Zephyrdune.LocalCloud.Auth;
using Zephyrdune.LocalCloud.Database;
using Zephyrdune.LocalCloud.Storage;
using Zephyrdune.Platform.Cloud.Shared;

namespace Zephyrdune.LocalCloud.Game;

/// <summary>Ends the tournaments whose window is over on the server's clock: ranks the scores, grants each ranked account its prize
/// tier and leaves it a "tournament_reward" message in its inbox, exactly once per tournament.</summary>
/// <remarks>
/// A durable record per tournament (".tournament-ends/{id}-{seasonIndex}") first freezes the ranking, then marks each player in the
/// same transaction that grants the prize and writes the message, and finally marks the tournament done. A run stopped anywhere
/// (a kill between transactions, a crash inside one) leaves a record the next run continues from: nobody is sent twice, nobody is
/// missed. Runs are serialised; the check of a player's mark happens inside the transaction that sends, so even overlapping runs
/// of two servers on one store could not send twice.
/// </remarks>
public sealed class TournamentSeasonEnds(DataTree tree, GameRules rules, ILogger<TournamentSeasonEnds> logger)
{
    public const string MessageType = "tournament_reward";

    private static readonly DbPath Records = DbPath.Parse(".tournament-ends");

    private readonly SemaphoreSlim _gate = new(1, 1);
    private readonly ConcurrentDictionary<string, bool> _done = new(StringComparer.Ordinal);

    /// <summary>Players sent per transaction: few enough to keep the writer briefly, many enough to spare commits.</summary>
    internal int BatchSize { get; set; } = 32;

    /// <summary>Called inside the sending transaction before each player's message is written; lets tests stop a run midway.</summary>
    internal Action<string>? Sending { get; set; }

    /// <summary>The record of a tournament's end.</summary>
    public static DbPath RecordPath(int id, int seasonIndex) => Records.Child(Key(id, seasonIndex));

    /// <summary>The inbox key of a tournament's reward message; the same on every run, so a message is never duplicated by a retry.</summary>
    public static string MessageKey(int id, int seasonIndex) => "tournament-" + Key(id, seasonIndex);

    /// <summary>Ends every tournament whose window is over and that is not done yet; the number of messages sent.</summary>
    public async Task<int> RunDueAsync(CancellationToken cancellationToken = default)
    {
        var due = Due();
        if (due.Count == 0)
        {
            return 0;
        }
        await _gate.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            var sent = 0;
            foreach (var (id, seasonIndex, tournament) in due)
            {
                sent += await EndAsync(id, seasonIndex, tournament).ConfigureAwait(false);
            }
            return sent;
        }
        finally
        {
            _gate.Release();
        }
    }

    // Tournaments over on the server's clock (the window's last second has passed) and not known to be done.
    private List<(int Id, int SeasonIndex, TournamentData Tournament)> Due()
    {
        var now = rules.Now;
        var due = new List<(int, int, TournamentData)>();
        foreach (var season in rules.Data.TournamentSeasonDataTable.All)
        {
            for (var index = 0; index < (season.Tournaments?.Length ?? 0); index++)
            {
                season.GetTournamentPeriod(index, out var start, out var duration);
                // A slot cut away by the season's end never ran: nobody could join it.
                if (duration <= 0 || start + duration >= now || _done.ContainsKey(Key(season.TournamentSeasonId, index))
                    || !rules.Data.TournamentDataTable.TryFindByTournamentId(season.Tournaments![index].TournamentId, out var tournament))
                {
                    continue;
                }
                due.Add((season.TournamentSeasonId, index, tournament));
            }
        }
        return due;
    }

    private async Task<int> EndAsync(int id, int seasonIndex, TournamentData tournament)
    {
        var record = RecordPath(id, seasonIndex);
        var pending = await tree.RunAsync(transaction =>
        {
            var stored = transaction.Get(record) as JObject;
            if (stored?["done"] is JValue { Value: true })
            {
                return null;
            }
            if (stored?["players"] is null && stored?["ranked"] is null)
            {
                stored = Rank(transaction, id, seasonIndex);
                transaction.Set(record, stored);
            }
            return (stored!["players"] as JObject)?.Properties()
                .Where(p => p.Value["sent"] is null)
                .Select(p => p.Name)
                .ToList() ?? [];
        }).ConfigureAwait(false);
        if (pending is null)
        {
            _done[Key(id, seasonIndex)] = true;
            return 0;
        }
        var sent = 0;
        foreach (var batch in pending.Chunk(Math.Max(1, BatchSize)))
        {
            sent += await tree.RunAsync(transaction =>
            {
                var count = 0;
                foreach (var uid in batch)
                {
                    count += SendOne(transaction, record, uid, id, seasonIndex, tournament) ? 1 : 0;
                }
                return count;
            }).ConfigureAwait(false);
        }
        await tree.RunAsync(transaction =>
        {
            transaction.Set(record.Child("done"), true);
            return 0;
        }).ConfigureAwait(false);
        _done[Key(id, seasonIndex)] = true;
        if (sent > 0)
        {
            logger.LogInformation("Tournament {Id}/{SeasonIndex} ended: {Sent} reward messages sent.", id, seasonIndex, sent);
        }
        return sent;
    }

    /// <summary>The frozen ranking: every score row in the order the clients' top-score read shows it (best "s" first, equal
    /// scores by descending key), each account's rank and score kept for sending; rows of no account (filled rows of test
    /// identities) take their places but are sent nothing.</summary>
    private static JObject Rank(TreeTransaction transaction, int id, int seasonIndex)
    {
        var tournamentPath = CompetitionFunctions.TournamentPath(id, seasonIndex);
        var rows = (transaction.Get(tournamentPath.Child("scores")) as JObject)?.Properties().ToList() ?? [];
        rows.Sort((a, b) =>
        {
            var order = CloudKeyOrder.CompareValues(b.Value["s"], a.Value["s"]);
            return order != 0 ? order : CloudKeyOrder.CompareKeys(b.Name, a.Name);
        });
        var joined = PlayerRecords.ReadInt(transaction.Get(tournamentPath.Child("joined-users").Child("users_count")));
        var players = new JObject();
        for (var i = 0; i < rows.Count; i++)
        {
            if (AccountDirectory.Exists(transaction, rows[i].Name))
            {
                players[rows[i].Name] = new JObject { ["rank"] = i + 1, ["score"] = rows[i].Value["s"] is JValue { Value: long s } ? s : 0 };
            }
        }
        // Filled rows never joined, so the count of joins alone could be below the ranks shown.
        return new JObject { ["ranked"] = rows.Count, ["userCount"] = Math.Max(joined, rows.Count), ["players"] = players };
    }

    // One player's prize and message, and the mark that says so, all in the caller's transaction.
    private bool SendOne(TreeTransaction transaction, DbPath record, string uid, int id, int seasonIndex, TournamentData tournament)
    {
        var mark = record.Child("players").Child(uid);
        if (transaction.Get(mark) is not JObject entry || entry["sent"] is not null)
        {
            return false;
        }
        Sending?.Invoke(uid);
        var rank = (int)entry["rank"]!;
        var items = PrizeOf(tournament, rank);
        // An account deleted since the ranking, or a rank past every prize tier, gets nothing: the inbox cannot hold a message
        // without items, and the game drops one.
        var granted = items.Length == 0 || !AccountDirectory.Exists(transaction, uid)
            ? []
            : new RewardGranter(rules, new PlayerRecords(transaction, uid), Random.Shared).Grant(items);
        if (granted.Count > 0)
        {
            var userCount = (int)(transaction.Get(record.Child("userCount")) ?? 1);
            transaction.Set(new PlayerRecords(transaction, uid).PathOf(DatabaseRules.PendingMessages, MessageKey(id, seasonIndex)), new JObject
            {
                ["type"] = MessageType,
                ["id"] = id,
                ["seasonIndex"] = seasonIndex,
                ["rank"] = rank,
                ["items"] = granted,
                ["score"] = entry["score"],
                ["userCount"] = userCount,
            });
        }
        transaction.Set(mark.Child("sent"), granted.Count > 0);
        return granted.Count > 0;
    }

    /// <summary>The items of the prize tier holding a 1-based rank: tiers cover consecutive ranks from 1, each its UserCount of them.</summary>
    public static ItemEntry[] PrizeOf(TournamentData tournament, int rank)
    {
        var first = 1;
        foreach (var tier in tournament.Prizes ?? [])
        {
            var count = Math.Max(0, tier.UserCount);
            if (rank >= first && rank < first + count)
            {
                return tier.Items ?? [];
            }
            first += count;
        }
        return [];
    }

    private static string Key(int id, int seasonIndex) =>
        id.ToString(CultureInfo.InvariantCulture) + "-" + seasonIndex.ToString(CultureInfo.InvariantCulture);
}
