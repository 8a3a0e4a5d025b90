/*
 * Checks how an ended tournament slot is ranked and paid: TournamentSeasonEnds ranks the scores,
 * adds the prizes to the players' accounts and leaves each prized player one inbox message. Apart
 * from the prize tier test, every test builds a Season, whose players join while the slot runs,
 * and then moves the clock past End. The end is then run by RunDueSeasonEnds, by reading or
 * listening to an inbox, or by the server's timer. Whichever comes first, and however often it is
 * repeated or interrupted, each player must be paid and told exactly once.
 */
using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Newtonsoft.Json.Linq;
using Zephyrdune.LocalCloud.Game;
using Zephyrdune.LocalCloud.Tests.Providers;
using Zephyrdune.LocalCloud.Tests.Support;
using Zephyrdune.Platform.Cloud;

namespace Zephyrdune.LocalCloud.Tests.Game;

/// <summary>Slot 0 of season 1 (tournament 1) ends at <see cref="End"/>; its tiers: rank 1 gets 500 gems and character 4, ranks 2-3
/// 300 gems, ranks 4-10 100 gems, ranks 11-50 500 coins. The filled rows of the three test identities score 1,000 to 60,000.</summary>
public sealed class TournamentEndTests
{
    /// <summary>
    /// The window includes this second: a run at End sends nothing, and End + 1 is the first moment
    /// that does.
    /// </summary>
    private const long End = 1796083200 + 10368000;

    // Above and below every filled row; p-b and p-c tie, so the greater key ranks first.
    private static readonly (string Uid, int? Score, int Rank, int Gems, int Character)[] Field =
    [
        ("p-a", 100_000, 1, 500, 4),
        ("p-b", 70_000, 3, 300, 0),
        ("p-c", 70_000, 2, 300, 0),
        ("p-d", 500, 7, 100, 0),
        ("p-e", null, 0, 0, 0), // joined, never played: no rank, no message
    ];

    /// <summary>
    /// Seven rows are ranked: the four scores in Field and three filled rows, which take ranks 4 to
    /// 6 and push p-d to 7. Player p-e has no score and is not counted.
    /// </summary>
    [Fact]
    public async Task The_end_ranks_by_score_and_key_sends_each_prized_player_one_message_and_a_second_run_sends_none()
    {
        await using var season = await Season.StartAsync();

        season.Player.SetTime(End);
        Assert.Equal(0, season.Cloud.Server.RunDueSeasonEnds()); // the window's last second is still inside it
        season.Player.SetTime(End + 1);
        // The result counts messages to real players: p-a to p-d. The filled rows hold prize ranks
        // as well but add nothing to it.
        Assert.Equal(4, season.Cloud.Server.RunDueSeasonEnds());
        Assert.Equal(0, season.Cloud.Server.RunDueSeasonEnds());

        foreach (var (uid, _, rank, gems, character) in Field)
        {
            var inbox = await season.InboxAsync(uid);
            Assert.Equal(rank == 0 ? 0 : 1, inbox.Count);
            // The gems are in the wallet without any claim call; the message only reports them.
            Assert.Equal(gems, season.Gems(uid));
            if (rank == 0)
            {
                continue;
            }
            var message = (JObject)inbox[TournamentSeasonEnds.MessageKey(1, 0)]!;
            Assert.Equal(("tournament_reward", 1, 0, rank, 7), ((string?)message["type"], (int)message["id"]!, (int)message["seasonIndex"]!, (int)message["rank"]!, (int)message["userCount"]!));
            Assert.Equal(Field.First(f => f.Uid == uid).Score, (int)message["score"]!);
            var items = (JArray)message["items"]!;
            Assert.Equal(gems, items.Where(i => (int)i["ItemType"]! == (int)ItemEntryType.GEM).Sum(i => (int)i["Amount"]!));
            // SingleOrDefault gives 0 when no character was won, which is what Field holds for
            // those players, and throws if there were two.
            Assert.Equal(character, items.Where(i => (int)i["ItemType"]! == (int)ItemEntryType.CHARACTER).Select(i => (int)i["ItemId"]!).SingleOrDefault());
        }
        Assert.Equal("[8]", season.Player.ReadShared("users-data/p-a/characters")!.ToString(Newtonsoft.Json.Formatting.None)); // character 4 owned: bit 3

        // Taken by the game (deleted), the message does not come back on a later read.
        var token = await season.TokenAsync("p-a");
        Assert.Equal(HttpStatusCode.OK, (await season.Cloud.SendAsync(HttpMethod.Delete, "db/users-data/p-a/pending-messages/tournament-1-0.json", token: token)).Status);
        Assert.Empty(await season.InboxAsync("p-a"));
        // The read after the deletion must not pay the prize a second time either.
        Assert.Equal(500, season.Gems("p-a"));
    }

    /// <summary>
    /// BatchSize is the number of players per transaction, and crashAt the player at whom sending
    /// fails. With 1 and 2 the first player is already committed; with 3 and 2 that player is
    /// rolled back; with 2 and 4 the first pair stands and the third player is undone with the
    /// fourth. The restart must skip the committed ones and repeat the others.
    /// </summary>
    [Theory]
    [InlineData(1, 2)] // killed between two players' transactions
    [InlineData(3, 2)] // crashed inside a transaction: the players before it in that transaction are rolled back
    [InlineData(2, 4)]
    public async Task A_restart_in_the_middle_of_sending_sends_each_player_exactly_once(int batchSize, int crashAt)
    {
        await using var season = await Season.StartAsync();
        var ends = season.Cloud.Server.Services.GetRequiredService<TournamentSeasonEnds>();
        var sending = 0;
        ends.BatchSize = batchSize;
        ends.Sending = _ =>
        {
            // The equality makes the hook throw once, at the chosen player, and let the others
            // through.
            if (++sending == crashAt)
            {
                throw new IOException("killed");
            }
        };
        season.Player.SetTime(End + 1);

        Assert.Throws<IOException>(() => season.Cloud.Server.RunDueSeasonEnds());
        await season.Cloud.RestartAsync();

        // The inbox reads after the restart finish the run themselves.
        foreach (var (uid, _, rank, gems, _) in Field)
        {
            // The inbox must be read before the gems are checked, because that read is what
            // completes the interrupted run.
            Assert.Equal(rank == 0 ? 0 : 1, (await season.InboxAsync(uid)).Count);
            Assert.Equal(gems, season.Gems(uid));
        }
        Assert.Equal(0, season.Cloud.Server.RunDueSeasonEnds());
    }

    /// <summary>
    /// The failure is timed between ranking and sending, so p-a already holds rank 1 when the
    /// account disappears. Sending must then skip p-a and must not recreate the users-data node by
    /// writing a prize or message into it.
    /// </summary>
    [Fact]
    public async Task An_account_deleted_after_the_ranking_is_sent_nothing_and_its_node_stays_gone()
    {
        await using var season = await Season.StartAsync();
        var ends = season.Cloud.Server.Services.GetRequiredService<TournamentSeasonEnds>();
        ends.Sending = _ => throw new IOException("killed"); // the ranking is committed, nobody is sent yet
        season.Player.SetTime(End + 1);
        Assert.Throws<IOException>(() => season.Cloud.Server.RunDueSeasonEnds());
        // The same server keeps running here, so the hook has to be removed or the next run would
        // fail as well.
        ends.Sending = null;

        var deleted = await season.Cloud.SendAsync(HttpMethod.Post, "auth/v1/accounts:delete",
            new JObject { ["idToken"] = await season.TokenAsync("p-a") }.ToString());

        Assert.Equal(HttpStatusCode.OK, deleted.Status);
        // p-b, p-c and p-d remain.
        Assert.Equal(3, season.Cloud.Server.RunDueSeasonEnds());
        Assert.Null(season.Player.ReadShared("users-data/p-a"));
        Assert.Single(await season.InboxAsync("p-c"));
    }

    /// <summary>
    /// Four direct runs and five inbox reads compete for the same due end. A message count of one
    /// and a single prize in the wallet show that no two of them paid the same player.
    /// </summary>
    [Fact]
    public async Task Runs_at_once_from_inbox_reads_and_direct_calls_send_each_message_once()
    {
        await using var season = await Season.StartAsync();
        season.Player.SetTime(End + 1);
        // Tokens are fetched after the clock has moved, so they are still valid, and before the
        // race, so the reads can start together.
        var tokens = await Task.WhenAll(Field.Select(f => season.TokenAsync(f.Uid)));

        var runs = Enumerable.Range(0, 4).Select(_ => Task.Run(season.Cloud.Server.RunDueSeasonEnds)).ToArray();
        var reads = Field.Select((f, i) => season.Cloud.SendAsync(HttpMethod.Get, "db/users-data/" + f.Uid + "/pending-messages.json", token: tokens[i])).ToArray();
        await Task.WhenAll(reads);
        await Task.WhenAll(runs);

        foreach (var (uid, _, rank, gems, _) in Field)
        {
            Assert.Equal(rank == 0 ? 0 : 1, (await season.InboxAsync(uid)).Count);
            Assert.Equal(gems, season.Gems(uid));
        }
    }

    [Fact]
    public async Task The_server_ends_a_tournament_by_itself_once_its_clock_is_past_the_end()
    {
        // The other tests keep the default of 0 and start the end themselves, which their exact
        // message counts depend on.
        await using var season = await Season.StartAsync(checkSeconds: 0.05);

        season.Player.SetTime(End + 1);

        // Polled with ReadShared and not InboxAsync, because an inbox read finishes a due end by
        // itself and would hide a timer that never ran.
        await Wait.UntilAsync(() => season.Player.ReadShared("users-data/p-a/pending-messages/tournament-1-0") is not null, "the timer's run");
    }

    /// <summary>
    /// Nothing calls RunDueSeasonEnds here: subscribing to the inbox has to set off the end and
    /// then deliver the new message as a ChildAdded event.
    /// </summary>
    [Fact]
    public async Task A_game_that_listens_to_its_inbox_after_the_end_hears_its_reward_without_any_other_run()
    {
        await using var season = await Season.StartAsync();
        season.Player.SetTime(End + 1);
        await season.TokenAsync("p-c");
        // The event may arrive on another thread than the one polling, so the collection must be
        // thread-safe.
        var heard = new System.Collections.Concurrent.ConcurrentQueue<string>();

        season.Client("p-c").Database.GetReference("users-data/p-c/pending-messages").ChildAdded +=
            (_, e) => heard.Enqueue(e.Snapshot!.Key + " " + (string?)JObject.Parse(e.Snapshot.GetRawJsonValue()!)["type"]);

        await Wait.UntilAsync(() => !heard.IsEmpty, "the reward message");
        Assert.Equal(["tournament-1-0 tournament_reward"], heard);
    }

    /// <summary>
    /// The join must answer OutOfWindow and leave the 500 coins, exactly the entry cost, uncharged.
    /// </summary>
    [Fact]
    public async Task An_ended_tournament_can_no_longer_be_joined()
    {
        await using var season = await Season.StartAsync();
        season.Player.SetTime(End + 1);
        await season.Player.WriteAsync(("tokens/coin", 500));

        Assert.Equal(GameErrorCodes.OutOfWindow, await season.Player.CodeAsync("joinTournament", new { id = 1, seasonIndex = 0 }));
        Assert.Equal(500, season.Player.Token("coin"));
    }

    /// <summary>
    /// The tiers hold 1, 2, 7 and 40 players, so they end at ranks 1, 3, 10 and 50. Rank 4 is the
    /// first past 3 and falls in tier 2; ranks 51 and 0 lie outside and get an empty array.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(3, 1)]
    [InlineData(4, 2)]
    [InlineData(10, 2)]
    [InlineData(11, 3)]
    [InlineData(50, 3)]
    [InlineData(51, -1)]
    [InlineData(0, -1)]
    public void A_rank_takes_the_prize_of_the_tier_holding_it(int rank, int tier)
    {
        // Each tier's gem amount is its own index, so the amount returned names the tier chosen.
        var tournament = new GameData.TournamentData
        {
            Prizes = [.. new[] { 1, 2, 7, 40 }.Select((count, i) => new GameData.RankPrize { UserCount = count, Items = [new GameData.ItemEntry { ItemType = ItemEntryType.GEM, Amount = i }] })],
        };

        var items = TournamentSeasonEnds.PrizeOf(tournament, rank);

        Assert.Equal(tier, items.Length == 0 ? -1 : items[0].Amount);
    }

    /// <summary>Season 1's slot 0 with <see cref="Field"/>: every player joined it over HTTP while it ran, the filled rows of the
    /// test identities among their scores.</summary>
    private sealed class Season : IAsyncDisposable
    {
        /// <summary>
        /// One signed-in client per player in Field, by uid; the entry for p-a is the GamePlayer's
        /// own client.
        /// </summary>
        private readonly Dictionary<string, CloudApp> _clients = [];

        private Season(GamePlayer player) => Player = player;

        public GamePlayer Player { get; }

        public TestCloud Cloud => Player.Cloud;

        /// <summary>
        /// The order matters: a player must be signed in and hold 500 coins before joining, and the
        /// joins must happen while the slot is still running. The filled rows come last, next to
        /// the scores already written.
        /// </summary>
        public static async Task<Season> StartAsync(double checkSeconds = 0)
        {
            var player = await GamePlayer.StartAsync(uid: Field[0].Uid, options: o => o.TournamentEndCheckSeconds = checkSeconds, services: ProviderCloud.AddIdentities);
            player.WatchesVideos = false;
            var season = new Season(player);
            season._clients[Field[0].Uid] = player.Client;
            foreach (var (uid, _, _, _, _) in Field.Skip(1))
            {
                var client = player.Cloud.NewClient();
                await client.Auth.SignInWithCustomTokenAsync(player.Cloud.Server.CreateCustomToken(uid));
                season._clients[uid] = client;
            }
            foreach (var (uid, score, _, _, _) in Field)
            {
                // A path with a leading slash starts at the database root, which lets this one
                // player's helper write for the others too.
                await player.WriteAsync(("/users-data/" + uid + "/tokens/coin", 500));
                Assert.Equal(0, (int)(await season._clients[uid].Functions.CallAsync("joinTournament", new JObject { ["id"] = 1, ["seasonIndex"] = 0 }))["errorCode"]!);
                if (score is { } s)
                {
                    // Scores are written straight into the database and not through
                    // submitSongResult, whose limits on score and time would get in the way. The
                    // single entry in s_detailed adds up to s.
                    await player.WriteAsync(("/tournaments-data/1/0/scores/" + uid, new JObject { ["s"] = s, ["s_detailed"] = new JObject { ["0"] = s }, ["n"] = uid }));
                }
            }
            Assert.Equal(HttpStatusCode.OK, (await player.Cloud.SendAsync(HttpMethod.Post, "dev/leaderboards/fill")).Status);
            return season;
        }

        public CloudApp Client(string uid) => _clients[uid];

        /// <summary>The player's gems (every account starts with none and the entry cost is paid in coins).</summary>
        public int Gems(string uid) => (int?)Player.ReadShared("users-data/" + uid + "/tokens/gem") ?? 0;

        /// <summary>A fresh ID token of the player; the tests move the server's clock by months.</summary>
        public Task<string> TokenAsync(string uid) => _clients[uid].Auth.GetIdTokenAsync(forceRefresh: true)!;

        /// <summary>The player's inbox as the game reads it, over HTTP with its own token.</summary>
        public async Task<JObject> InboxAsync(string uid)
        {
            var reply = await Cloud.SendAsync(HttpMethod.Get, "db/users-data/" + uid + "/pending-messages.json", token: await TokenAsync(uid));
            Assert.Equal(HttpStatusCode.OK, reply.Status);
            // An inbox without messages is not a JSON object, so it becomes an empty one and Count
            // is 0.
            return reply.Json as JObject ?? [];
        }

        public ValueTask DisposeAsync() => Player.DisposeAsync();
    }
}
