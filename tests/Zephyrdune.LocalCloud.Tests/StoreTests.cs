/*
 * Runs SqliteCloudStore on real database files in a temporary folder. Tests reach it in two ways:
 * BeginAsync gives a transaction that holds the writer until it is disposed, and Run takes a job
 * that the store runs itself and answers through Committed or Fail. The nested Job turns a
 * delegate into such a job and keeps the answer for the test to await. To make several jobs queue
 * up together, a test holds the writer with BeginAsync, calls Run for each, and then releases it.
 */
using Microsoft.Data.Sqlite;
using Newtonsoft.Json.Linq;
using Zephyrdune.LocalCloud.Storage;

namespace Zephyrdune.LocalCloud.Tests;

/// <summary>The SQLite store: its stored files keep working across its schema change, and friend entries are found through an index.</summary>
public sealed class StoreTests : IDisposable
{
    /// <summary>
    /// Unique per test, since xUnit builds a new instance for each one. Except in the test of the
    /// earlier layout, the folder does not exist yet when the store is given it.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "localcloud-tests", "store-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Pooled connections keep the file open after they are disposed, and on Windows an open
        // file would make the deletion fail.
        SqliteConnection.ClearAllPools();
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public async Task A_database_file_of_the_earlier_layout_is_moved_over_with_every_row()
    {
        Directory.CreateDirectory(_dir);
        using (var old = new SqliteConnection("Data Source=" + Path.Combine(_dir, SqliteCloudStore.FileName)))
        {
            old.Open();
            using var command = old.CreateCommand();
            // The old table has only path and value, the value being JSON text. The rows cover an
            // ordinary path, a root that starts with a dot, and a friend entry that the index must
            // pick up.
            command.CommandText = """
                CREATE TABLE tree (path TEXT NOT NULL PRIMARY KEY, value TEXT NOT NULL) WITHOUT ROWID;
                INSERT INTO tree VALUES ('users-data/u1/tokens/gem', '5'), ('.accounts/u1/created', '1'), ('user-friends/u2/u1/s', '4');
                """;
            command.ExecuteNonQuery();
        }
        // Closes the pooled handle, so the store opens the file with no other connection on it.
        SqliteConnection.ClearAllPools();

        await using var store = new SqliteCloudStore(_dir);
        await using var transaction = await store.BeginAsync();

        Assert.Equal(5, (int)store.Read(DbPath.Parse("users-data/u1/tokens/gem"))!);
        Assert.Equal(1, (int)store.Read(DbPath.Parse(".accounts/u1/created"))!);
        // The stored row ends in /s, but the answer names the entry above it, user-friends/u2/u1.
        // Rows moved from the old table must therefore be found by friend too.
        Assert.Equal([DbPath.Parse("user-friends/u2/u1")], transaction.FriendEntriesNaming("u1"));
    }

    /// <summary>
    /// In character order '-' and '.' come just before '/' and '0' just after it. So x/a-b, x/a.b
    /// and x/a0 are the closest neighbours of the rows below x/a/, and a range one step too wide
    /// would read or delete them.
    /// </summary>
    [Fact]
    public async Task A_node_is_read_and_replaced_without_its_siblings_whose_keys_begin_alike()
    {
        await using var store = new SqliteCloudStore(_dir);
        await using var transaction = await store.BeginAsync();
        transaction.Write(DbPath.Parse("x"), JObject.Parse("""{"a":{"c":3},"a-b":2,"a.b":4,"a0":5,"b":6}"""));

        Assert.Equal("""{"c":3}""", transaction.Read(DbPath.Parse("x/a"))!.ToString(Newtonsoft.Json.Formatting.None));
        // Replaces an object by a plain value, so the row for x/a/c has to go as well; the null on
        // the next line removes a node.
        transaction.Write(DbPath.Parse("x/a"), new JValue(1));
        transaction.Write(DbPath.Parse("x/b"), null);

        Assert.Equal("""{"a":1,"a-b":2,"a.b":4,"a0":5}""", transaction.Read(DbPath.Parse("x"))!.ToString(Newtonsoft.Json.Formatting.None));
    }

    /// <summary>
    /// Covers three ways of ending without a commit: a transaction that is just disposed, a job
    /// that throws, and a job that returns without calling Commit.
    /// </summary>
    [Fact]
    public async Task What_a_failed_or_uncommitted_transaction_wrote_is_gone_for_the_next_one()
    {
        await using var store = new SqliteCloudStore(_dir);
        await using (var setup = await store.BeginAsync())
        {
            setup.Write(DbPath.Parse("a"), JObject.Parse("""{"b":1,"c":{"d":2}}"""));
            setup.Commit();
        }
        await using (var abandoned = await store.BeginAsync())
        {
            // Writes below a/c/d, which holds the plain value 2 and would have to become an
            // object. Abandoning the transaction must bring the 2 back.
            abandoned.Write(DbPath.Parse("a/c/d/e"), new JValue(3));
            abandoned.Write(DbPath.Parse("a/b"), null);
        }
        var failing = new Job(transaction =>
        {
            transaction.Write(DbPath.Parse("a"), new JValue("gone"));
            throw new InvalidOperationException("refused");
        });
        // This job returns normally, so it is answered through Committed with an empty outcome
        // although nothing it wrote is kept.
        var uncommitted = new Job(transaction => transaction.Write(DbPath.Parse("a/x"), new JValue(9)));
        var kept = new Job(transaction =>
        {
            transaction.Write(DbPath.Parse("a/y"), new JValue(7));
            transaction.Commit();
        });
        // The writer is free, so each job is already answered when Run returns; the outcomes are
        // checked below without waiting.
        store.Run(failing);
        store.Run(uncommitted);
        store.Run(kept);

        Assert.Equal(("refused", "", ""), (failing.Outcome, uncommitted.Outcome, kept.Outcome));
        const string expected = """{"b":1,"c":{"d":2},"y":7}""";
        // Reads through the store and then through a new transaction, so both views must be free
        // of the abandoned writes.
        Assert.Equal(expected, store.Read(DbPath.Parse("a"))!.ToString(Newtonsoft.Json.Formatting.None));
        await using var after = await store.BeginAsync();
        Assert.Equal(expected, after.Read(DbPath.Parse("a"))!.ToString(Newtonsoft.Json.Formatting.None));
    }

    [Fact]
    public async Task A_large_write_ends_its_turn_so_the_jobs_queued_behind_it_do_not_wait_for_more_of_it()
    {
        await using var store = new SqliteCloudStore(_dir);
        var large = new Job(transaction =>
        {
            // Each of the 2,000 friends has a single value, s, and so makes one row.
            transaction.Write(DbPath.Parse("user-friends/big"), new JObject(Enumerable.Range(0, 2000).Select(i => new JProperty("f" + i, new JObject { ["s"] = 1 }))));
            transaction.Commit();
        });
        var smallRanAfterTheLargeCommitted = new List<bool>();
        var smalls = Enumerable.Range(0, 3).Select(i => new Job(transaction =>
        {
            // Outcome is set when a job is answered, so non-null here means the large job had been
            // committed before this one began. The list needs no lock, because jobs run one after
            // another.
            smallRanAfterTheLargeCommitted.Add(large.Outcome is not null);
            transaction.Write(DbPath.Parse("users-data/u" + i + "/x"), new JValue(i));
            transaction.Commit();
        })).ToList();
        await using (await store.BeginAsync())
        {
            // Queued while the writer is held: they all run in the turns that follow its release.
            store.Run(large);
            smalls.ForEach(store.Run);
        }
        // The time limit turns a job that is never answered into a failed test instead of one that
        // hangs.
        await Task.WhenAll(smalls.Append(large).Select(job => job.Answered)).WaitAsync(TimeSpan.FromMinutes(2));

        // The large write (2,000 rows, as replacing a full friend list by another) filled its turn; the others ran in the next
        // one, after it was committed and answered.
        Assert.Equal([true, true, true], smallRanAfterTheLargeCommitted);
        Assert.All(smalls.Append(large), job => Assert.Equal("", job.Outcome));
    }

    /// <summary>
    /// Of three jobs in one turn the middle one fails. Undoing it must remove its own write and its
    /// index entry while keeping what the job before it wrote.
    /// </summary>
    [Fact]
    public async Task A_job_that_read_the_friend_index_and_failed_leaves_nothing_of_its_own_in_the_database_for_the_jobs_after_it()
    {
        await using var store = new SqliteCloudStore(_dir);
        IReadOnlyList<DbPath>? seenByFailing = null;
        IReadOnlyList<DbPath>? seenAfter = null;
        var kept = new Job(transaction =>
        {
            transaction.Write(DbPath.Parse("user-friends/b/u1/s"), new JValue(6));
            transaction.Commit();
        });
        var failing = new Job(transaction =>
        {
            transaction.Write(DbPath.Parse("user-friends/a/u1/s"), new JValue(4));
            // Read before the failure: the job sees its own unfinished entry under a as well as
            // the one the job before it wrote under b.
            seenByFailing = transaction.FriendEntriesNaming("u1");
            throw new InvalidOperationException("refused");
        });
        var after = new Job(transaction =>
        {
            // Only the entry under b may be left here; one under a would mean that the index
            // outlived the undone write.
            seenAfter = transaction.FriendEntriesNaming("u1");
            transaction.Write(DbPath.Parse("users-data/u1/x"), new JValue(1));
            transaction.Commit();
        });
        await using (await store.BeginAsync())
        {
            // Queued while the writer is held, so the three share a turn.
            store.Run(kept);
            store.Run(failing);
            store.Run(after);
        }
        await Task.WhenAll(kept.Answered, failing.Answered, after.Answered).WaitAsync(TimeSpan.FromMinutes(2));

        Assert.Equal(("", "refused", ""), (kept.Outcome, failing.Outcome, after.Outcome));
        Assert.Equal(["user-friends/a/u1", "user-friends/b/u1"], seenByFailing!.Select(p => p.Text).Order());
        Assert.Equal(["user-friends/b/u1"], seenAfter!.Select(p => p.Text));
        Assert.Equal("""{"b":{"u1":{"s":6}}}""", store.Read(DbPath.Parse("user-friends"))!.ToString(Newtonsoft.Json.Formatting.None));
    }

    [Fact]
    public async Task A_caller_runs_one_turn_at_most_and_the_writer_thread_runs_the_rest_of_a_load_that_keeps_coming()
    {
        await using var store = new SqliteCloudStore(_dir);
        const int chain = 500;
        var threads = new int[chain];
        var jobs = new Job[chain];
        // Each job queues the next, so the queue is never empty until the last: a load that keeps coming.
        for (var i = chain - 1; i >= 0; i--)
        {
            // Copied for the lambda, because a for loop has one variable for all rounds and i
            // would be -1 by the time the jobs run.
            var index = i;
            jobs[i] = new Job(transaction =>
            {
                threads[index] = Environment.CurrentManagedThreadId;
                transaction.Write(DbPath.Parse("users-data/u" + index + "/x"), new JValue(index));
                transaction.Commit();
                if (index + 1 < chain)
                {
                    // Called while this job still has its turn, so the next job waits in the queue
                    // until this one is finished.
                    store.Run(jobs[index + 1]);
                }
            });
        }

        store.Run(jobs[0]);
        // Taken before the await, since the code after it may continue on another thread.
        var caller = Environment.CurrentManagedThreadId;
        await Task.WhenAll(jobs.Select(job => job.Answered)).WaitAsync(TimeSpan.FromMinutes(2));

        Assert.All(jobs, job => Assert.Equal("", job.Outcome));
        // The caller runs at least the first job. Had it been kept for the whole chain, the count
        // would be 500, so the upper bound shows that another thread took over.
        Assert.InRange(threads.Count(thread => thread == caller), 1, 64);
        Assert.Equal(chain - 1, (int)store.Read(DbPath.Parse("users-data/u" + (chain - 1) + "/x"))!);
    }

    /// <summary>
    /// Outcome is null until the job is answered, then empty after Committed or the exception's
    /// message after Fail.
    /// </summary>
    private sealed class Job(Action<ICloudStoreTransaction> work) : ICloudStoreJob
    {
        /// <summary>
        /// Continuations run elsewhere, so a waiting test does not carry on inside the store's
        /// thread while that is still answering jobs.
        /// </summary>
        private readonly TaskCompletionSource _answered = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public string? Outcome { get; private set; }

        /// <summary>Done once the job is answered, whichever thread ran it.</summary>
        public Task Answered => _answered.Task;

        public void Run(ICloudStoreTransaction transaction) => work(transaction);

        public void Committed()
        {
            // Set before the task completes, so whoever awaits Answered finds the outcome in
            // place.
            Outcome = "";
            _answered.TrySetResult();
        }

        public void Fail(Exception exception)
        {
            Outcome = exception.Message;
            _answered.TrySetResult();
        }
    }

    [Fact]
    public async Task Friend_entries_naming_a_user_are_found_through_the_index_alone()
    {
        await using (var store = new SqliteCloudStore(_dir))
        {
            await using var transaction = await store.BeginAsync();
            // Only a and b have u1 as a friend. The rest are near misses: u10 begins alike, u1
            // also owns a list, and c names somebody else.
            transaction.Write(DbPath.Parse("user-friends"), JObject.Parse("""
                {"a":{"u1":{"s":4},"u10":{"s":4}},"b":{"u1":{"s":6}},"u1":{"a":{"s":4}},"c":{"x":{"s":1}}}
                """));
            // Contains both u1 and user-friends but lies under another root, so it must not be
            // reported.
            transaction.Write(DbPath.Parse("users-data/u1/user-friends"), new JValue(1));

            Assert.Equal(["user-friends/a/u1", "user-friends/b/u1"], transaction.FriendEntriesNaming("u1").Select(p => p.Text).Order());
            // Committed so that the separate connection opened below finds the rows in the file.
            transaction.Commit();
        }

        using var connection = new SqliteConnection("Data Source=" + Path.Combine(_dir, SqliteCloudStore.FileName));
        connection.Open();
        using var plan = connection.CreateCommand();
        // 'user-friends/' has 13 characters, so position 14 starts the owner. For
        // user-friends/a/u1/s the rest is a/u1/s, its slash is at 2, and the text from 14 + 2 = 16
        // is u1/s. The bound 'user-friends0' works because '0' directly follows '/'.
        plan.CommandText = "EXPLAIN QUERY PLAN SELECT path FROM tree WHERE path >= 'user-friends/' AND path < 'user-friends0'"
            + " AND (substr(path, 14 + instr(substr(path, 14), '/')) = 'u1' OR substr(path, 14 + instr(substr(path, 14), '/')) = 'u1/s');";
        using var reader = plan.ExecuteReader();
        var steps = new List<string>();
        while (reader.Read())
        {
            // Column 3 of SQLite's query plan holds the readable description of the step.
            steps.Add(reader.GetString(3));
        }
        // SCAN would mean reading through the table, which gets slower with each stored row; the
        // plan has to search by index.
        Assert.All(steps, step => Assert.DoesNotContain("SCAN tree", step, StringComparison.Ordinal));
        Assert.Contains(steps, step => step.Contains("tree_friend_key", StringComparison.Ordinal));
    }
}
