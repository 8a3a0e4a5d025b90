/*
 * Drives the tournament request queue frame by frame and checks which reads it starts, which
 * events it raises and what it caches. The constructor adds an EventManager to the scene, swaps
 * the manager's reads for the hand-completed Reads, and turns three kinds of event into short
 * strings in _events. A test queues requests, runs frames so the queue starts them, ends a logged
 * call by its index, and compares the call log, the event log and the manager's own lists. Those
 * indexes follow the order in which reads started, so an extra or missing read shifts the ones
 * after it.
 */
using Zephyrdune.Engine;
using Zephyrdune.Game.Account;
using Zephyrdune.Game.Screens.Competition;
using Zephyrdune.Game.Tests.Sdk;
using Zephyrdune.Game.UI.EventHub;

namespace Zephyrdune.Game.Tests.Screens.Competition;

/// <summary>The tournament request queue on the headless host, with reads the test completes by hand.</summary>
public sealed class TournamentManagerTests : EngineTest
{
    private readonly Reads _reads = new();
    private readonly TournamentManager _manager;
    private readonly List<string> _events = [];

    public TournamentManagerTests()
    {
        // The component has to exist before EventManager.Instance is dereferenced for the
        // listeners below.
        new SceneObject("EventManager").AddComponent<EventManager>();
        _manager = TournamentManager.Instance;
        _manager.reads = _reads;
        EventManager.Instance!.AddListener(EventNames.ReceiveTournamentTopScores, m =>
        {
            var d = (ReceiveTournamentTopScoresEventData)m!.data!;
            // Gives text such as "top 1/0 900,300", so one string comparison covers the ids, the
            // scores and their order.
            _events.Add($"top {d.id}/{d.seasonIndex} {string.Join(",", d.scores.Select(s => s.score))}");
        });
        EventManager.Instance.AddListener(EventNames.ReceiveTournamentUserScore, m =>
        {
            var d = (ReceiveTournamentUserScoreEventData)m!.data!;
            // A null score becomes "none", which keeps a player without a score apart from one who
            // scored 0.
            _events.Add($"user {d.id}/{d.seasonIndex} {d.score?.score.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "none"}");
        });
        EventManager.Instance.AddListener(EventNames.ReceiveTournamentUserCount, m =>
        {
            var d = (ReceiveTournamentUserCountEventData)m!.data!;
            _events.Add($"count {d.id}/{d.seasonIndex} {d.count}");
        });
    }

    /// <summary>Reads that stay open until the test finishes them; each call is logged with its arguments. They complete on
    /// the test's thread, so the queue sees them in its next frame.</summary>
    private sealed class Reads : ITournamentReads
    {
        /// <summary>
        /// Entries stay in the list after they are completed, so its count is the number of reads
        /// started so far.
        /// </summary>
        public readonly List<(string Call, Action<object?> Done, Action<Exception> Fail)> Calls = [];

        /// <summary>
        /// Logs the call and hands back a task that stays open until Done or Fail is invoked. The
        /// boxed answer must match T: an int for a count, a list for top scores, while null suits
        /// only the reference results. A call can be ended once, because a second SetResult or
        /// SetException throws.
        /// </summary>
        private Task<T> Open<T>(string call)
        {
            var done = new TaskCompletionSource<T>();
            Calls.Add((call, v => done.SetResult((T)v!), e => done.SetException(e)));
            return done.Task;
        }

        public Task<List<TournamentUserScoreData>> GetTournamentTopScores(int id, int seasonIndex, int total) => Open<List<TournamentUserScoreData>>($"top {id}/{seasonIndex} {total}");

        public Task<TournamentUserScoreData?> GetTournamentUserScore(int id, int seasonIndex) => Open<TournamentUserScoreData?>($"user {id}/{seasonIndex}");

        public Task<int> GetTournamentUserCount(int id, int seasonIndex) => Open<int>($"count {id}/{seasonIndex}");
    }

    /// <summary>
    /// The frame after the answer lets the queue pick it up and raise its event, so callers can
    /// assert straight away.
    /// </summary>
    private void Finish(int call, object? value)
    {
        _reads.Calls[call].Done(value);
        Host.RunFrame();
    }

    private static List<TournamentUserScoreData> Scores(params int[] scores) => scores.Select(s => new TournamentUserScoreData { score = s }).ToList();

    /// <summary>
    /// Without the separators, id 72 with index 1 and id 7 with index 21 would both read 721. The
    /// two TOP_SCORES rows differ only in their total, 5 and 50, and must give the same key.
    /// </summary>
    [Theory]
    [InlineData(ProcessType.USER_COUNT, 7, 2, 0, "USER_COUNT|7|2")]
    [InlineData(ProcessType.TOP_SCORES, 7, 2, 5, "TOP_SCORES|7|2")]
    [InlineData(ProcessType.TOP_SCORES, 7, 2, 50, "TOP_SCORES|7|2")]
    [InlineData(ProcessType.USER_SCORE, 72, 1, 0, "USER_SCORE|72|1")]
    [InlineData(ProcessType.USER_SCORE, 7, 21, 0, "USER_SCORE|7|21")]
    public void Keys_are_the_request_text_so_different_reads_never_share_one_and_totals_never_count(ProcessType type, int id, int index, int total, string key)
    {
        var request = type switch
        {
            ProcessType.TOP_SCORES => TournamentManager.CreateTournamentTopScoresRequest(id, index, total),
            ProcessType.USER_SCORE => TournamentManager.CreateTournamentUserScoreRequest(id, index),
            _ => TournamentManager.CreateTournamentUserCountRequest(id, index),
        };
        Assert.Equal(key, request.hash);
    }

    [Fact]
    public void Same_read_twice_is_one_read_and_one_event_with_twenty_entries_for_a_total_of_zero()
    {
        _manager.RequestTournamentTopScores(1, 0, 0, 0, true);
        // The total differs from the first request but the key does not, so this one joins the
        // read already queued and its 5 never reaches the reads.
        _manager.RequestTournamentTopScores(1, 0, 5, 0, true);
        Host.RunFrames(3);
        Assert.Equal(["top 1/0 20"], _reads.Calls.Select(c => c.Call));
        Finish(0, Scores(900, 300));
        Assert.Equal(["top 1/0 900,300"], _events);

        // From the cache: announced inside the call, with the new request's ids, and no second read.
        _events.Clear();
        _manager.RequestTournamentTopScores(1, 0, 0, 0, true);
        Assert.Equal(["top 1/0 900,300"], _events);
        Assert.Single(_reads.Calls);
    }

    [Fact]
    public void Three_reads_run_at_once_the_fourth_waits_without_counting_down_and_starts_in_the_frame_a_slot_frees()
    {
        for (var i = 0; i < 3; i++)
            _manager.RequestTournamentUserCount(1, i, 0, true);
        _manager.RequestTournamentUserCount(1, 3, 0.05f, true);
        // Ten frames are about 0.17 seconds, well past the fourth request's 0.05, so an unchanged
        // waitTime shows that its countdown stands still while the slots are full.
        Host.RunFrames(10);
        Assert.Equal(3, _manager.processCount);
        Assert.Equal(0.05f, _manager.pendingRequests.Single().waitTime);

        Finish(1, 11);
        Assert.Equal(["count 1/1 11"], _events);
        Host.RunFrames(2);
        // Three frames have run since the answer, but the one that handled it does not count down:
        // 0.05 - 2/60 leaves about 0.017, which runs out within the next two frames.
        Assert.Equal(0.05f - 2f / 60f, _manager.pendingRequests.Single().waitTime, 4);
        Host.RunFrames(2);
        Assert.Equal(["count 1/0", "count 1/1", "count 1/2", "count 1/3"], _reads.Calls.Select(c => c.Call));
    }

    [Fact]
    public void Three_hung_reads_time_out_so_the_queue_moves_on_and_their_late_answers_raise_nothing()
    {
        for (var i = 0; i < 4; i++)
            _manager.RequestTournamentUserCount(2, i, 0, true);
        Host.RunFrames(3);
        Assert.Equal(3, _reads.Calls.Count);
        // The timeout is in seconds and the host runs 60 frames per second. The five extra frames
        // leave room for the slots to free and the fourth read to start.
        Host.RunFrames((int)(TournamentManager.READ_TIMEOUT * 60) + 5);
        Assert.Equal(4, _reads.Calls.Count);
        Assert.Equal(1, _manager.processCount);
        Assert.Contains(Lines.Lines, e => e.Message.Contains("timed out", StringComparison.Ordinal));

        // Call 0 has already timed out, so its answer of 5 must be dropped: the events below hold
        // the fourth read alone.
        _reads.Calls[0].Done(5);
        Finish(3, 8);
        Host.RunFrames(3);
        Assert.Equal(["count 2/3 8"], _events);
        Assert.Equal(0, _manager.processCount);
    }

    [Fact]
    public void A_player_without_a_score_is_announced_as_none_cached_and_announced_again_from_the_cache()
    {
        _manager.RequestTournamentUserScore(3, 1, 0, true);
        Host.RunFrames(2);
        // A null answer is cached like a score, so the second request is announced without a
        // second entry in Calls.
        Finish(0, null);
        _manager.RequestTournamentUserScore(3, 1, 0, true);
        Host.RunFrames(3);
        Assert.Equal(["user 3/1 none", "user 3/1 none"], _events);
        Assert.Single(_reads.Calls);
    }

    [Fact]
    public void A_failed_read_is_logged_caches_nothing_raises_nothing_and_frees_its_slot()
    {
        _manager.RequestTournamentUserCount(4, 0, 0, true);
        Host.RunFrames(2);
        // The exception's message has to turn up in the log, while the count below shows that the
        // failed read no longer holds a slot.
        _reads.Calls[0].Fail(new IOException("Empty snapshot"));
        Host.RunFrame();
        Assert.Equal(0, _manager.processCount);
        Assert.Empty(_events);
        Assert.Empty(_manager.cachedResults);
        Assert.Contains(Lines.Lines, e => e.Message.Contains("Empty snapshot", StringComparison.Ordinal));
    }

    [Fact]
    public void Results_expire_on_the_game_clock_and_uncached_or_cleared_requests_read_again()
    {
        _manager.RequestTournamentUserCount(5, 0, 0, true);
        Host.RunFrames(2);
        Finish(0, 3);
        var end = _manager.cachedResults.Single().endTime;
        Assert.Equal(Clock.Time + TournamentManager.CACHE_RESULT_TIMEOUT, end, 1);

        // Bypassing the cache drops it first; the new result is cached again.
        _manager.RequestTournamentUserCount(5, 0, 0, false);
        Assert.Empty(_manager.cachedResults);
        Host.RunFrames(2);
        Finish(1, 4);
        Assert.Single(_manager.cachedResults);

        // Game time stands still while the clock is paused, so the result outlives five real minutes.
        Clock.TimeScale = 0;
        Host.RunFrames(301 * 60);
        Assert.Single(_manager.cachedResults);
        Clock.TimeScale = 1;
        // Once time runs again, the same number of frames is enough for the entry to go, and the
        // next line checks that it did not go before its end time.
        Assert.True(Host.RunUntil(() => _manager.cachedResults.Count == 0, 301 * 60));
        Assert.True(Clock.Time >= end);

        // Clearing top scores drops them whatever total fetched them.
        _manager.RequestTournamentTopScores(5, 1, 3, 0, true);
        Host.RunFrames(2);
        Finish(2, Scores(1));
        _manager.ClearTournamentTopScores(5, 1);
        Assert.Empty(_manager.cachedResults);
        Assert.Equal(["count 5/0 3", "count 5/0 4", "top 5/1 1"], _events);
    }

    [Fact]
    public void The_cache_stays_ordered_by_end_time_when_entries_are_replaced()
    {
        _manager.AddCachedResult("a", 1, 30);
        _manager.AddCachedResult("b", 2, 10);
        _manager.AddCachedResult("c", 3, 20);
        Assert.Equal(["b", "c", "a"], _manager.cachedResults.Select(c => c.hash));
        // Adding a known hash replaces its entry and moves it: "a" goes from 30 to 5 and "b" from
        // 10 to 40, leaving a 5, c 20, b 40.
        _manager.AddCachedResult("a", 4, 5);
        _manager.AddCachedResult("b", 5, 40);
        Assert.Equal(["a", "c", "b"], _manager.cachedResults.Select(c => c.hash));
    }

    [Fact]
    public void A_handler_may_queue_a_request_while_another_read_finishes()
    {
        // This listener adds to the queue from inside the announcement of a finished read, so the
        // queue has to stand being changed while it is handling a result.
        EventManager.Instance!.AddListener(EventNames.ReceiveTournamentUserCount, _ => _manager.RequestTournamentUserScore(9, 9, 0, true));
        _manager.RequestTournamentUserCount(6, 0, 0, true);
        _manager.RequestTournamentUserCount(6, 1, 0, true);
        Host.RunFrames(3);
        _reads.Calls[0].Done(1);
        _reads.Calls[1].Done(2);
        // One finished read is handled per frame.
        Host.RunFrame();
        Assert.Single(_events);
        Host.RunFrame();
        Assert.Equal(2, _events.Count);
        Host.RunFrames(3);
        Assert.Equal("user 9/9", _reads.Calls[^1].Call);
    }

    public override void Dispose()
    {
        // One test pauses the clock, and a failed assertion there would skip its own reset, so the
        // scale is restored here before the base class cleans up.
        Clock.TimeScale = 1;
        base.Dispose();
    }
}
