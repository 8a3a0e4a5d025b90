/*
 * Store folders are made in one of several ways (a server run and closed, files copied from under
 * an open store, a process killed), then one file is altered and a start is attempted. Refusals go
 * through AssertRefusedAsync, which photographs the folder's files, expects the exception and
 * compares the files again. Other cases open a store or server that must work and check its rows
 * or warnings. File handles have to be closed between these steps, so streams are scoped tightly
 * and SQLite's connection pools are cleared before files are read, altered or deleted.
 */
using Microsoft.Data.Sqlite;
using Newtonsoft.Json.Linq;
using Zephyrdune.LocalCloud.Storage;
using Zephyrdune.LocalCloud.Tests.Support;

namespace Zephyrdune.LocalCloud.Tests;

/// <summary>A damaged database stops LocalCloud at start with the file named and what to do; nothing on disk is changed, and no
/// server starts empty over files that held data. A log whose tail SQLite drops is reported with its frame count.</summary>
public sealed class DamagedDatabaseTests : IDisposable
{
    /// <summary>
    /// With 100 characters a row this makes 40,000 characters of values, well above the 16,384
    /// bytes (four pages) the garbage-page test needs to find.
    /// </summary>
    private const int Rows = 400;
    /// <summary>
    /// xUnit builds a new instance for each test case, so the fixed folder names used below this
    /// root cannot collide between cases.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "localcloud-tests", "damaged-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Pooled connections keep the database file open after they are closed, and on Windows an
        // open file would make the delete below fail.
        SqliteConnection.ClearAllPools();
        Directory.Delete(_root, recursive: true);
    }

    private string Db(string dir) => Path.Combine(dir, SqliteCloudStore.FileName);

    /// <summary>A server's folder after a run: its rows in the database file (checkpointed when it closed) and its signing key.</summary>
    private async Task<string> UsedFolderAsync()
    {
        var dir = Path.Combine(_root, "server");
        // The server must be disposed before the folder is returned: closing it moves the rows out
        // of the log and leaves a database file that can be damaged by itself.
        await using (var server = await LocalCloudServer.StartAsync(new LocalCloudServerSettings { DataDir = dir, TestMode = true, ConfigureLogging = _ => { } }))
        {
            await using var transaction = await server.Database.BeginAsync();
            for (var i = 0; i < Rows; i++)
            {
                transaction.Set(DbPath.Parse($"users-data/u{i}/name"), new string('n', 100));
            }
            await transaction.CommitAsync();
        }
        SqliteConnection.ClearAllPools();
        return dir;
    }

    /// <summary>A copy of a folder taken while its store is open: the database file and a log holding the commits (one row each).</summary>
    private async Task<string> FolderWithLogAsync(int commits)
    {
        var source = Path.Combine(_root, "source");
        var copy = Path.Combine(_root, "copy");
        Directory.CreateDirectory(copy);
        // The copy is made inside this block because closing the store would checkpoint the log
        // into the database file, and there would be no log left to damage.
        await using (var store = new SqliteCloudStore(source))
        {
            for (var i = 0; i < commits; i++)
            {
                // One transaction a row gives each row its own commit in the log, so losing the
                // last commit loses exactly the last row.
                await using var transaction = await store.BeginAsync();
                transaction.Write(DbPath.Parse($"users-data/u{i}/name"), new JValue("row " + i));
                transaction.Commit();
            }
            // The "-shm" file is left out, as SQLite rebuilds that index from the log.
            foreach (var name in (string[])[SqliteCloudStore.FileName, SqliteCloudStore.FileName + "-wal"])
            {
                File.Copy(Path.Combine(source, name), Path.Combine(copy, name));
            }
        }
        SqliteConnection.ClearAllPools();
        return copy;
    }

    /// <summary>
    /// A start that succeeds hands the running server to the caller, who must dispose it.
    /// </summary>
    private static Task<LocalCloudServer> StartOnAsync(string dir) =>
        LocalCloudServer.StartAsync(new LocalCloudServerSettings { DataDir = dir, TestMode = true, ConfigureLogging = _ => { } });

    /// <summary>
    /// Reads the files directly in the folder, by name; subfolders are not seen, so a test about a
    /// folder has to check that itself.
    /// </summary>
    private static Dictionary<string, byte[]> Snapshot(string dir) =>
        Directory.EnumerateFiles(dir).ToDictionary(path => Path.GetFileName(path), File.ReadAllBytes);

    /// <summary>
    /// Call this once the damage is done and its stream closed, since the first snapshot is what
    /// the folder must still equal after the refusal. The damage text is a part of the expected
    /// message that tells one kind of refusal from another.
    /// </summary>
    private static async Task AssertRefusedAsync(string dir, string damage)
    {
        var before = Snapshot(dir);

        var refused = await Assert.ThrowsAsync<CloudStoreDamagedException>(() => StartOnAsync(dir));

        Assert.Contains(Path.Combine(dir, SqliteCloudStore.FileName), refused.Message, StringComparison.Ordinal);
        Assert.True(refused.Message.Contains(damage, StringComparison.Ordinal), refused.Message);
        Assert.Contains("restore", refused.Message, StringComparison.Ordinal);
        SqliteConnection.ClearAllPools();
        var after = Snapshot(dir);
        // Comparing names first catches files added or removed by the start, and makes the lookup
        // by name below sure to find its entry.
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        Assert.All(before, file => Assert.True(file.Value.AsSpan().SequenceEqual(after[file.Key]), file.Key + " was changed"));
    }

    [Fact]
    public async Task Two_pages_of_garbage_stop_the_start_with_the_file_named()
    {
        var dir = await UsedFolderAsync();
        using (var file = new FileStream(Db(dir), FileMode.Open, FileAccess.Write))
        {
            // The write covers bytes 8,192 to 16,383, the third and fourth pages; a shorter file
            // would be extended rather than damaged.
            Assert.True(file.Length >= 4 * 4096);
            file.Position = 2 * 4096;
            file.Write(Enumerable.Range(0, 2 * 4096).Select(i => (byte)(i * 37 + 11)).ToArray());
        }

        await AssertRefusedAsync(dir, "is damaged");
    }

    [Theory]
    [InlineData(2)] // cut in half
    [InlineData(4096)] // only the first page left, and that one whole
    public async Task A_cut_database_file_stops_the_start_with_the_file_named(int divisor)
    {
        var dir = await UsedFolderAsync();
        using (var file = new FileStream(Db(dir), FileMode.Open, FileAccess.Write))
        {
            // Integer division rounds down to whole pages. For a file of 40 pages (163,840 bytes),
            // divisor 2 gives 81,920 + 1,000 = 82,920, a cut inside a page; divisor 4096 gives 40
            // / 4096 = 0, which Math.Max raises to one page.
            file.SetLength(Math.Max(4096, file.Length / divisor / 4096 * 4096 + (divisor == 2 ? 1000 : 0)));
        }

        await AssertRefusedAsync(dir, "is damaged");
    }

    [Fact]
    public async Task A_first_page_of_garbage_is_named_as_such()
    {
        var dir = await UsedFolderAsync();
        using (var file = new FileStream(Db(dir), FileMode.Open, FileAccess.Write))
        {
            // Zeroes SQLite's 100-byte file header, with the signature it begins with; the rest of
            // the file and its length stay.
            file.Write(new byte[100]);
        }

        await AssertRefusedAsync(dir, "does not begin as a SQLite database does");
    }

    [Fact]
    public async Task An_emptied_database_file_beside_its_log_does_not_start_an_empty_server()
    {
        var dir = await FolderWithLogAsync(commits: 5);
        // SQLite itself takes a zero-length file for a new database, so the log beside it is the
        // sign that data was there.
        File.WriteAllBytes(Db(dir), []);

        await AssertRefusedAsync(dir, "is empty while its write-ahead log");
    }

    [Theory]
    [InlineData("")]
    [InlineData("-wal")]
    public async Task A_database_path_that_is_a_folder_is_named_as_one(string suffix)
    {
        var dir = Path.Combine(_root, "folder");
        // Creates the server's folder too, as a parent. With "-wal" the log's path is the folder
        // and no database file exists.
        Directory.CreateDirectory(Db(dir) + suffix);

        await AssertRefusedAsync(dir, Db(dir) + suffix + " is a folder, not a file");
        Assert.True(Directory.Exists(Db(dir) + suffix));
    }

    [Fact]
    public async Task An_emptied_database_file_in_a_used_folder_does_not_start_an_empty_server()
    {
        var dir = await UsedFolderAsync();
        // The server closed cleanly, so here the signing key, not a log, shows that the folder was
        // used.
        File.WriteAllBytes(Db(dir), []);

        await AssertRefusedAsync(dir, "signing key");
    }

    [Fact]
    public async Task A_torn_log_is_reported_with_the_frames_dropped_and_the_commits_before_it_are_kept()
    {
        var dir = await FolderWithLogAsync(commits: 5);
        var wal = Db(dir) + "-wal";
        using (var file = new FileStream(wal, FileMode.Open, FileAccess.Write))
        {
            // A frame is 24 + 4,096 bytes, so 100 bytes less leaves the last one incomplete: row
            // 4's commit is lost, rows 0 to 3 stay.
            file.SetLength(file.Length - 100);
        }
        // Counted before the store opens, because SQLite may rewrite or remove the log once it is
        // in use.
        var dropped = WalFile.Read(wal)!.DiscardedFrames;
        var logs = new WarningCollector();

        await using var store = new SqliteCloudStore(dir, logs);

        Assert.True(dropped > 0);
        Assert.Contains(logs.Warnings, warning => warning.Contains($"ends in {dropped} frames", StringComparison.Ordinal) && warning.Contains(wal, StringComparison.Ordinal));
        Assert.Equal("row 3", (string?)store.Read(DbPath.Parse("users-data/u3/name")));
        Assert.Null(store.Read(DbPath.Parse("users-data/u4/name")));
    }

    public enum LogDamage { RandomPages, OneByteOfAMiddleFrame, OneByteOfTheLastCommit, Header }

    [Theory]
    [InlineData(LogDamage.RandomPages)]
    [InlineData(LogDamage.OneByteOfAMiddleFrame)]
    [InlineData(LogDamage.OneByteOfTheLastCommit)]
    [InlineData(LogDamage.Header)]
    public async Task A_log_damaged_before_its_last_commit_stops_the_start_and_changes_nothing(LogDamage damage)
    {
        var dir = await FolderWithLogAsync(commits: 60);
        var wal = Db(dir) + "-wal";
        var intact = WalFile.Read(wal)!;
        // Every commit writes at least one frame, so 60 commits give 60 or more; this also proves
        // the log was whole before the damage.
        Assert.True(intact.CommittedFrames >= 60 && !intact.IsDamaged, intact.ToString());
        const int frameBytes = 24 + 4096;
        using (var file = new FileStream(wal, FileMode.Open, FileAccess.Write))
        {
            var random = new Random(7);
            switch (damage)
            {
                case LogDamage.RandomPages:
                    // Four pages at page boundaries inside the middle third of the log.
                    foreach (var page in new[] { 0.35, 0.45, 0.5, 0.6 }.Select(at => (long)(file.Length * at) / 4096))
                    {
                        // Frames are 4,120 bytes after a 32-byte log header, so file pages do not
                        // line up with them: a write at page 10 (byte 40,960) starts in frame 9
                        // and runs into frame 10, counted from 0.
                        file.Position = page * 4096;
                        var bytes = new byte[4096];
                        random.NextBytes(bytes);
                        file.Write(bytes);
                    }
                    break;
                case LogDamage.OneByteOfAMiddleFrame:
                    // Skips the log header, half the frames, one frame header and 100 bytes of
                    // page data. With 60 frames that is 32 + 30 × 4,120 + 124 = 123,756.
                    file.Position = 32 + intact.CommittedFrames / 2 * frameBytes + 24 + 100;
                    file.WriteByte(0x5a);
                    break;
                case LogDamage.OneByteOfTheLastCommit:
                    // The last frame keeps its full length but no longer matches its checksum,
                    // which must stop the start, whereas a log cut short is accepted with a
                    // warning.
                    file.Position = 32 + (intact.CommittedFrames - 1) * frameBytes + 24 + 100;
                    file.WriteByte(0x5a);
                    break;
                case LogDamage.Header:
                    file.Position = 16;
                    file.WriteByte(0x5a);
                    break;
            }
        }

        await AssertRefusedAsync(dir, "write-ahead log " + wal + " is damaged");
    }

    [Fact]
    public async Task A_log_deleted_after_a_kill_stops_the_start_and_a_clean_close_needs_none()
    {
        var dir = Path.Combine(_root, "killed");
        using var http = new HttpClient();
        using (var process = StandaloneCloud.Start(dir, out var root))
        {
            try
            {
                var signUp = JObject.Parse(await (await http.PostAsync(new Uri(root, "auth/v1/accounts:signUp"), new StringContent("{}"))).Content.ReadAsStringAsync());
                using var request = new HttpRequestMessage(HttpMethod.Put, new Uri(root, $"db/user-friends/{signUp["localId"]}/f1.json"))
                {
                    Content = new StringContent("""{"s":1}""", System.Text.Encoding.UTF8, "application/json"),
                };
                request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", (string)signUp["idToken"]!);
                Assert.Equal(System.Net.HttpStatusCode.OK, (await http.SendAsync(request)).StatusCode);
            }
            finally
            {
                // Killing in the finally block ends the process even when a request fails, and
                // waiting for its exit releases the files. A normal stop would close the store and
                // leave no log to delete.
                process.Kill(entireProcessTree: true);
                await process.WaitForExitAsync();
            }
        }
        Assert.True(File.Exists(Db(dir) + "-wal"));
        File.Delete(Db(dir) + "-wal");
        File.Delete(Db(dir) + "-shm");

        await AssertRefusedAsync(dir, "the last run stopped without closing it");

        // Once the operator gives the log up, the file starts; closed cleanly, it needs no log the next time.
        File.Delete(Path.Combine(dir, SqliteCloudStore.OpenMarkerName));
        await (await StartOnAsync(dir)).DisposeAsync();
        SqliteConnection.ClearAllPools();
        // SQLite may remove the log on closing or leave it at zero length; both count as a clean
        // close.
        Assert.False(File.Exists(Db(dir) + "-wal") && new FileInfo(Db(dir) + "-wal").Length > 0);
        File.Delete(Db(dir) + "-wal");
        await (await StartOnAsync(dir)).DisposeAsync();
    }

    [Fact]
    public async Task A_foreign_sqlite_file_in_a_used_folder_is_refused_and_left_as_it_was()
    {
        var dir = await UsedFolderAsync();
        File.Delete(Db(dir));
        // Without pooling, closing the connection lets go of the file at once, so the snapshot can
        // read it.
        using (var foreign = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Db(dir), Pooling = false }.ToString()))
        {
            foreign.Open();
            using var create = foreign.CreateCommand();
            create.CommandText = "CREATE TABLE recipes (name TEXT); INSERT INTO recipes VALUES ('soup');";
            create.ExecuteNonQuery();
        }

        await AssertRefusedAsync(dir, "is not LocalCloud's store (it holds the table recipes)");
    }

    [Fact]
    public async Task An_intact_log_and_a_fresh_folder_start_without_a_word()
    {
        var dir = await FolderWithLogAsync(commits: 5);
        var logs = new WarningCollector();

        await using (var store = new SqliteCloudStore(dir, logs))
        {
            Assert.Equal("row 4", (string?)store.Read(DbPath.Parse("users-data/u4/name")));
        }
        // Both stores share one collector, so the final check covers the intact log and the new
        // folder together.
        await using (var fresh = new SqliteCloudStore(Path.Combine(_root, "fresh"), logs))
        {
            Assert.Null(fresh.Read(DbPath.Parse("users-data")));
        }

        Assert.Empty(logs.Warnings);
    }

    [Fact]
    public async Task The_standalone_server_exits_with_an_error_naming_the_file()
    {
        var dir = await UsedFolderAsync();
        File.WriteAllBytes(Db(dir), []);
        var error = new StringWriter();
        var previous = Console.Error;
        int code;
        try
        {
            Console.SetError(error);
            // Port 0 lets the system pick a free port. The time limit turns a server that starts
            // and keeps running into a failure instead of a hung test.
            code = await Program.Main(["--urls", "http://127.0.0.1:0", "--data-dir", dir]).WaitAsync(TimeSpan.FromSeconds(60));
        }
        finally
        {
            // Console.Error belongs to the whole process, so it is put back even when Main throws
            // or times out.
            Console.SetError(previous);
        }

        Assert.NotEqual(0, code);
        Assert.Contains(Db(dir), error.ToString(), StringComparison.Ordinal);
    }
}
