using Microsoft.Data.Sqlite;
using Newtonsoft.Json.Linq;

namespace Zephyrdune.LocalCloud.Storage;

/// <summary>The tree kept as one row per leaf in SQLite (WAL), with one writer at a time.</summary>
public sealed class SqliteCloudStore : ICloudStore
{
    public const string FileName = "localcloud.db";

    /// <summary>Beside the database while a server has it open: a start that finds it knows the last run did not close the
    /// store, so the write-ahead log beside it may hold acknowledged commits the database file lacks, and it must be there.
    /// A clean close removes it once a full checkpoint has moved every commit into the database file.</summary>
    public const string OpenMarkerName = FileName + "-open";

    /// <summary>Written into the database header (SQLite's application id), so a file is known as LocalCloud's store.</summary>
    public const int ApplicationId = 0x5a44_4c43;

    private readonly string _file;

    private readonly string _connectionString;
    private readonly SqliteConnection _writer;
    private readonly SemaphoreSlim _writerGate = new(1, 1);
    private readonly System.Collections.Concurrent.ConcurrentQueue<ICloudStoreJob> _jobs = new();
    // Prepared once on the writer connection and used only while the writer is held.
    private readonly Dictionary<string, SqliteCommand> _statements = new(StringComparer.Ordinal);
    // What the writer reads, and which rows a write replaces, come from memory; SQLite still holds every committed row.
    private readonly LeafMirror _mirror = new();
    // Wakes the writer thread when jobs are left over after a caller's turn; set at most once until the thread wakes.
    private readonly SemaphoreSlim _pending = new(0);
    private int _signalled;

    // Jobs of one turn change the memory only, each with its part of the turn's undo log; the leaves they changed go to SQLite at
    // the turn's end, each once with its last value, in one transaction, and the jobs are answered after its one commit.
    private const int JobsPerCommit = 64;
    // A turn also ends once its jobs have written this many rows, so a large write holds the writer for others no longer than
    // its own turn, and the jobs queued behind it get the next one.
    private const int RowsPerCommit = 2_000;
    private int _rowsThisTurn;
    // How much of this turn's undo log SQLite has been given already (a job that reads SQLite has the turn's leaves written first).
    private int _flushedThisTurn;
    private bool _disposed;

    // Friend entries are leaves "user-friends/{owner}/{friend}/s"; this expression is "{friend}/s" (or "{friend}" for a bare leaf).
    // Queries repeat it and the range word for word, so SQLite can use the partial index.
    private const string FriendRange = "path >= 'user-friends/' AND path < 'user-friends0'";
    private const string FriendKey = "substr(path, 14 + instr(substr(path, 14), '/'))";

    // A node and its descendants in one index range: from "path" up to "path0" ('0' follows '/'), keeping "path" and "path/…"
    // only (a sibling such as "path-x" sorts inside the range too).
    private const string SubtreeRange = "path >= $p AND path < $hi AND (path = $p OR substr(path, 1, length($lo)) = $lo)";
    private const string SubtreeSelect = "SELECT path, value FROM tree WHERE " + SubtreeRange + ";";

    /// <summary>Opens the database in the folder, or makes it there, after checking it.</summary>
    /// <exception cref="CloudStoreDamagedException">The files are damaged, or held data the database no longer shows; nothing was changed.</exception>
    public SqliteCloudStore(string dataDir, ILogger? logger = null)
    {
        Directory.CreateDirectory(dataDir);
        var file = Path.Combine(dataDir, FileName);
        _file = file;
        var wal = CheckBeforeOpening(dataDir, file);
        if (wal is { DiscardedFrames: > 0 } torn)
        {
            // SQLite drops these when it reads the log; the writes they held are gone, and the player's side may notice.
            logger?.LogWarning("The write-ahead log {File}-wal ends in {Frames} frames that form no complete commit (a torn or unfinished write); " +
                "they are discarded and what they held is lost. The {Committed} frames before them are kept.", file, torn.DiscardedFrames, torn.CommittedFrames);
        }
        CreateOwnerOnly(file);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = file,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        _writer = new SqliteConnection(_connectionString);
        try
        {
            _writer.Open();
            CheckIntegrity(file);
            CheckIsOurStore(file);
            // WAL keeps readers off the writer's way; NORMAL sync is durable against a killed process
            // (committed pages are in the WAL before the commit returns).
            Execute(_writer, "PRAGMA journal_mode=WAL;");
            Execute(_writer, "PRAGMA synchronous=NORMAL;");
            Execute(_writer, $"PRAGMA application_id={ApplicationId};");
            // A rowid table keeps values out of the path index's pages, so inserting near a large value never copies it.
            MigrateFromWithoutRowid();
            Execute(_writer, "CREATE TABLE IF NOT EXISTS tree (path TEXT NOT NULL PRIMARY KEY, value TEXT NOT NULL);");
            Execute(_writer, $"CREATE INDEX IF NOT EXISTS tree_friend_key ON tree ({FriendKey}) WHERE {FriendRange};");
            using var all = _writer.CreateCommand();
            all.CommandText = "SELECT path, value FROM tree;";
            using var reader = all.ExecuteReader();
            var rows = new List<(string, string)>();
            while (reader.Read())
            {
                if (reader.IsDBNull(0) || reader.IsDBNull(1))
                {
                    throw new CloudStoreDamagedException(file, "holds a row without its path or value");
                }
                rows.Add((reader.GetString(0), reader.GetString(1)));
            }
            _mirror.Load(rows);
            MarkOpen(file);
        }
        catch (Exception ex) when (ex is SqliteException or InvalidOperationException or CloudStoreDamagedException or IOException or UnauthorizedAccessException)
        {
            _writer.Dispose();
            SqliteConnection.ClearPool(new SqliteConnection(_connectionString));
            // SQLITE_CORRUPT and SQLITE_NOTADB: SQLite found the damage while reading.
            throw ex as CloudStoreDamagedException ?? new CloudStoreDamagedException(file,
                ex is SqliteException { SqliteErrorCode: 11 or 26 } ? $"is damaged ({ex.Message})" : $"cannot be read ({ex.Message})", ex);
        }
        new Thread(WriterLoop) { IsBackground = true, Name = "LocalCloud writer" }.Start();
    }

    /// <summary>Refuses files that held data SQLite would not see, before SQLite touches them: an empty or foreign database file
    /// beside a log with frames, or in a folder the server has run in (its signing key is there).</summary>
    /// <returns>What the log holds, when there is one.</returns>
    private static WalFile? CheckBeforeOpening(string dataDir, string file)
    {
        try
        {
            foreach (var path in (string[])[file, file + "-wal", file + "-shm"])
            {
                if (Directory.Exists(path))
                {
                    throw new CloudStoreDamagedException(file, $"cannot be opened: {path} is a folder, not a file");
                }
            }
            var wal = WalFile.Read(file + "-wal");
            var length = File.Exists(file) ? new FileInfo(file).Length : -1;
            if (wal is { DamagedFrame: { } at })
            {
                throw new CloudStoreDamagedException(file, $"cannot be opened: its write-ahead log {file}-wal is damaged " +
                    (at == 0 ? "in its header" : $"at frame {at}") + $", and {(at == 0 ? "the frames after it" : "frames after the damage")} hold committed writes " +
                    "that SQLite would silently drop");
            }
            if (length > 0 && !File.Exists(file + "-wal") && File.Exists(Path.Combine(dataDir, OpenMarkerName)))
            {
                throw new CloudStoreDamagedException(file, $"cannot be opened: the last run stopped without closing it ({OpenMarkerName} is there), " +
                    $"so its write-ahead log {file}-wal held commits the database file may lack, but that log is missing. If the log is " +
                    $"lost for good, remove {OpenMarkerName} to start from what the database file holds");
            }
            var logged = wal is { CommittedFrames: > 0 } ? $" while its write-ahead log {file}-wal holds {wal.CommittedFrames} committed frames" : "";
            if (length <= 0 && logged.Length > 0)
            {
                throw new CloudStoreDamagedException(file, (length == 0 ? "is empty" : "is missing") + logged);
            }
            if (length == 0 && File.Exists(Path.Combine(dataDir, Auth.SigningKeyFile.FileName)))
            {
                throw new CloudStoreDamagedException(file, "is empty, but this folder has held a server's data (its signing key is there)");
            }
            if (length > 0)
            {
                Span<byte> header = stackalloc byte[16];
                using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                if (stream.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) < header.Length
                    || !header.SequenceEqual("SQLite format 3\0"u8))
                {
                    throw new CloudStoreDamagedException(file, "does not begin as a SQLite database does (its first page is damaged)" + logged);
                }
            }
            return wal;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new CloudStoreDamagedException(file, $"cannot be read ({ex.Message})", ex);
        }
    }

    /// <summary>Refuses a SQLite file that is not LocalCloud's store before anything is written into it: another application's id in
    /// its header, or tables that are not the store's. A new, empty file is the store's to make.</summary>
    private void CheckIsOurStore(string file)
    {
        using var id = _writer.CreateCommand();
        id.CommandText = "PRAGMA application_id;";
        var applicationId = Convert.ToInt64(id.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
        using var names = _writer.CreateCommand();
        names.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table' AND name NOT LIKE 'sqlite_%' ORDER BY name;";
        var tables = new List<string>();
        using (var reader = names.ExecuteReader())
        {
            while (reader.Read())
            {
                tables.Add(reader.GetString(0));
            }
        }
        // Stores made before the id was written hold the tree table alone (with its copy during the one migration).
        var ours = applicationId == ApplicationId
            || (applicationId == 0 && tables.All(name => name is "tree" or "tree_rows") && (tables.Count == 0 || tables.Contains("tree")));
        if (!ours)
        {
            throw new CloudStoreDamagedException(file, "is not LocalCloud's store (" + (applicationId != 0
                ? $"its header names another application, {applicationId}"
                : "it holds the table" + (tables.Count == 1 ? " " : "s ") + string.Join(", ", tables)) + "); nothing was written into it");
        }
    }

    /// <summary>Leaves the open marker beside the database, owner-only; the log is there from now until a clean close.</summary>
    private static void MarkOpen(string file)
    {
        var marker = Path.Combine(Path.GetDirectoryName(file)!, OpenMarkerName);
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }
        using var stream = new FileStream(marker, options);
        stream.Write("LocalCloud has this database open, or stopped without closing it: its write-ahead log may hold commits the database file lacks.\n"u8);
        stream.Flush(flushToDisk: true);
    }

    /// <summary>SQLite's own check of every page and row (the quick form, which skips comparing indexes with their tables' content);
    /// it reads the log too, so committed frames are part of what is checked.</summary>
    private void CheckIntegrity(string file)
    {
        using var command = _writer.CreateCommand();
        command.CommandText = "PRAGMA quick_check(5);";
        using var reader = command.ExecuteReader();
        var problems = new List<string>();
        while (reader.Read())
        {
            problems.Add(reader.IsDBNull(0) ? "?" : reader.GetString(0));
        }
        if (problems is not ["ok"])
        {
            throw new CloudStoreDamagedException(file, "is damaged: " + string.Join("; ", problems));
        }
    }

    /// <summary>Makes the database file owner-only before SQLite opens it; SQLite gives its WAL and index files the same mode.</summary>
    private static void CreateOwnerOnly(string file)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        if (!File.Exists(file))
        {
            try
            {
                using var _ = new FileStream(file, new FileStreamOptions
                {
                    Mode = FileMode.CreateNew,
                    Access = FileAccess.Write,
                    UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite,
                });
            }
            catch (IOException) when (File.Exists(file))
            {
                // Made meanwhile by another opener; its mode is set below.
            }
        }
        var mode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        foreach (var path in (string[])[file, file + "-wal", file + "-shm"])
        {
            if (File.Exists(path) && File.GetUnixFileMode(path) != mode)
            {
                File.SetUnixFileMode(path, mode);
            }
        }
    }

    private void MigrateFromWithoutRowid()
    {
        using var command = _writer.CreateCommand();
        command.CommandText = "SELECT sql FROM sqlite_master WHERE type = 'table' AND name = 'tree';";
        if (command.ExecuteScalar() is not string sql || !sql.Contains("WITHOUT ROWID", StringComparison.OrdinalIgnoreCase))
        {
            return;
        }
        using var transaction = _writer.BeginTransaction();
        foreach (var step in (string[])[
            "CREATE TABLE tree_rows (path TEXT NOT NULL PRIMARY KEY, value TEXT NOT NULL);",
            "INSERT INTO tree_rows (path, value) SELECT path, value FROM tree;",
            "DROP TABLE tree;",
            "ALTER TABLE tree_rows RENAME TO tree;"])
        {
            using var migrate = _writer.CreateCommand();
            migrate.Transaction = transaction;
            migrate.CommandText = step;
            migrate.ExecuteNonQuery();
        }
        transaction.Commit();
    }

    public JToken? Read(DbPath path)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        using var connection = new SqliteConnection(_connectionString);
        connection.Open();
        return ReadCore(connection, null, path);
    }

    public async Task<ICloudStoreTransaction> BeginAsync(CancellationToken cancellationToken = default)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        await _writerGate.WaitAsync(cancellationToken).ConfigureAwait(false);
        if (_disposed)
        {
            _writerGate.Release();
            throw new ObjectDisposedException(nameof(SqliteCloudStore));
        }
        return new Transaction(this, holdsGate: true);
    }

    public ICloudStoreTransaction BeginSnapshot()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        return new Snapshot(this);
    }

    public void Run(ICloudStoreJob job)
    {
        if (_disposed)
        {
            job.Fail(new ObjectDisposedException(nameof(SqliteCloudStore)));
            return;
        }
        _jobs.Enqueue(job);
        Drain();
    }

    /// <summary>Runs one turn of the queued jobs when the writer can be had without waiting, then leaves whatever is still queued
    /// to the store's own writer thread. Whoever frees the writer calls this again, so a job queued while another held the writer
    /// is never left behind; and no caller stays here for more than one turn, however many jobs keep coming (a caller that went on
    /// draining would hold its own request, and the work its thread had queued, until the load ended).</summary>
    private void Drain()
    {
        if (!_jobs.IsEmpty && _writerGate.Wait(0))
        {
            RunTurn();
        }
        if (!_jobs.IsEmpty)
        {
            WakeWriterThread();
        }
    }

    private void WakeWriterThread()
    {
        if (Interlocked.Exchange(ref _signalled, 1) == 0)
        {
            _pending.Release();
        }
    }

    /// <summary>The writer thread: drains the queue turn after turn while jobs are left, and sleeps while none are.</summary>
    private void WriterLoop()
    {
        while (true)
        {
            _pending.Wait();
            Volatile.Write(ref _signalled, 0);
            if (_disposed)
            {
                return;
            }
            while (!_jobs.IsEmpty && _writerGate.Wait(0))
            {
                RunTurn();
            }
        }
    }

    /// <summary>One turn with the writer held: the jobs queued, up to a turn's worth, in one SQLite transaction; frees the writer.</summary>
    private void RunTurn()
    {
        var done = new List<ICloudStoreJob>();
        var undo = new List<(string Path, string? Previous)>();
        ICloudStoreJob? current = null;
        SqliteTransaction? batch = null;
        try
        {
            _rowsThisTurn = 0;
            _flushedThisTurn = 0;
            for (var turn = 0; turn < JobsPerCommit && _rowsThisTurn < RowsPerCommit && _jobs.TryDequeue(out var job); turn++)
            {
                if (_disposed)
                {
                    job.Fail(new ObjectDisposedException(nameof(SqliteCloudStore)));
                    continue;
                }
                current = job;
                var mark = undo.Count;
                var transaction = new Transaction(this, holdsGate: false, () => batch ??= _writer.BeginTransaction(), undo);
                Exception? failure = null;
                try
                {
                    job.Run(transaction);
                }
                catch (Exception ex)
                {
                    failure = ex;
                }
                if (failure is not null || !transaction.Committed)
                {
                    var given = transaction.GaveLeaves;
                    var touched = given ? undo.Skip(mark).Select(change => change.Path).ToList() : [];
                    _mirror.Undo(undo, mark);
                    if (given)
                    {
                        // SQLite was given some of this job's leaves; it gets them back as they were before the job.
                        WriteLeaves(touched, batch!);
                        _flushedThisTurn = mark;
                    }
                }
                current = null;
                if (failure is not null)
                {
                    job.Fail(failure);
                    continue;
                }
                done.Add(job);
            }
            if (undo.Count > 0)
            {
                FlushTurn(undo, batch ??= _writer.BeginTransaction());
            }
            batch?.Commit();
            // Answered in commit order while the writer is still held, so listeners hear the changes in that order.
            foreach (var job in done)
            {
                job.Committed();
            }
        }
        catch (Exception ex) when (ex is SqliteException or InvalidOperationException or ObjectDisposedException)
        {
            // Nothing of the turn is committed: memory goes back with it.
            _mirror.Undo(undo);
            current?.Fail(ex);
            foreach (var job in done)
            {
                job.Fail(ex);
            }
        }
        finally
        {
            batch?.Dispose();
            _writerGate.Release();
        }
    }

    /// <summary>Gives SQLite the leaves of this turn's undo log it does not have yet, each with its value in memory now.</summary>
    private void FlushTurn(List<(string Path, string? Previous)> undo, SqliteTransaction batch)
    {
        if (_flushedThisTurn >= undo.Count)
        {
            return;
        }
        WriteLeaves(undo.Skip(_flushedThisTurn).Select(change => change.Path), batch);
        _flushedThisTurn = undo.Count;
    }

    /// <summary>Writes each leaf once, as the memory holds it: its value, or no row when it is gone.</summary>
    private void WriteLeaves(IEnumerable<string> paths, SqliteTransaction batch)
    {
        var upsert = Statement("INSERT OR REPLACE INTO tree (path, value) VALUES ($path, $value);", batch);
        var delete = Statement("DELETE FROM tree WHERE path = $path;", batch);
        foreach (var path in new HashSet<string>(paths, StringComparer.Ordinal))
        {
            if (_mirror.TryGet(path, out var literal))
            {
                SetParameter(upsert, "$path", path);
                SetParameter(upsert, "$value", literal);
                upsert.ExecuteNonQuery();
            }
            else
            {
                SetParameter(delete, "$path", path);
                delete.ExecuteNonQuery();
            }
        }
    }

    /// <summary>A statement prepared once on the writer connection, bound to the transaction in use.</summary>
    private SqliteCommand Statement(string sql, SqliteTransaction? transaction)
    {
        if (!_statements.TryGetValue(sql, out var command))
        {
            command = _writer.CreateCommand();
            command.CommandText = sql;
            _statements[sql] = command;
        }
        command.Transaction = transaction;
        return command;
    }

    public async ValueTask DisposeAsync()
    {
        if (_disposed)
        {
            return;
        }
        await _writerGate.WaitAsync().ConfigureAwait(false);
        _disposed = true;
        foreach (var statement in _statements.Values)
        {
            statement.Dispose();
        }
        _statements.Clear();
        var marker = Path.Combine(Path.GetDirectoryName(_file)!, OpenMarkerName);
        var checkpointed = false;
        try
        {
            // Every commit moved into the database file and the log emptied: from here on the file alone is the whole store.
            using var checkpoint = _writer.CreateCommand();
            checkpoint.CommandText = "PRAGMA wal_checkpoint(TRUNCATE);";
            using var reader = checkpoint.ExecuteReader();
            checkpointed = reader.Read() && reader.GetInt64(0) == 0;
        }
        catch (SqliteException)
        {
        }
        if (checkpointed)
        {
            TryDelete(marker);
        }
        _writer.Dispose();
        SqliteConnection.ClearPool(new SqliteConnection(_connectionString));
        if (!checkpointed && !File.Exists(_file + "-wal"))
        {
            // The last connection's own checkpoint moved everything and removed the log.
            TryDelete(marker);
        }
        _writerGate.Release();
        _pending.Release();
        while (_jobs.TryDequeue(out var job))
        {
            job.Fail(new ObjectDisposedException(nameof(SqliteCloudStore)));
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Left in place, the next start only asks that the log be there; it is, or was emptied into the file.
        }
    }

    private static JToken? ReadCore(SqliteConnection connection, SqliteTransaction? transaction, DbPath path)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        if (path.IsRoot)
        {
            command.CommandText = "SELECT path, value FROM tree WHERE path NOT LIKE '.%';";
        }
        else
        {
            command.CommandText = SubtreeSelect;
            AddSubtreeParameters(command, path);
        }
        using var reader = command.ExecuteReader();
        var leaves = new List<(string, string)>();
        while (reader.Read())
        {
            leaves.Add((reader.GetString(0), reader.GetString(1)));
        }
        return JsonTree.Build(path, leaves);
    }

    private static void SetParameter(SqliteCommand command, string name, string value)
    {
        if (command.Parameters.Contains(name))
        {
            command.Parameters[name].Value = value;
        }
        else
        {
            command.Parameters.AddWithValue(name, value);
        }
    }

    private static void AddSubtreeParameters(SqliteCommand command, DbPath path)
    {
        // Every descendant's storage path starts with "path/"; '0' is the character after '/'.
        command.Parameters.AddWithValue("$p", path.Text);
        command.Parameters.AddWithValue("$lo", path.Text + "/");
        command.Parameters.AddWithValue("$hi", path.Text + "0");
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>Reads of one committed state on a connection of its own: SQLite's read transaction in WAL mode keeps every read at
    /// the commit that was last when the first one ran, whatever the writer commits meanwhile.</summary>
    private sealed class Snapshot(SqliteCloudStore store) : ICloudStoreTransaction
    {
        private SqliteConnection? _connection;
        private SqliteTransaction? _transaction;

        public JToken? Read(DbPath path)
        {
            Open();
            return ReadCore(_connection!, _transaction, path);
        }

        public IReadOnlyList<DbPath> FriendEntriesNaming(string uid)
        {
            Open();
            return FriendEntries(_connection!, _transaction, uid);
        }

        public void Write(DbPath path, JToken? storedValue) =>
            throw new InvalidOperationException("A snapshot transaction does not write.");

        public void Commit()
        {
        }

        public ValueTask DisposeAsync()
        {
            _transaction?.Dispose();
            _connection?.Dispose();
            _transaction = null;
            _connection = null;
            return ValueTask.CompletedTask;
        }

        private void Open()
        {
            if (_connection is not null)
            {
                return;
            }
            ObjectDisposedException.ThrowIf(store._disposed, store);
            _connection = new SqliteConnection(store._connectionString);
            _connection.Open();
            _transaction = _connection.BeginTransaction(deferred: true);
        }
    }

    private static IReadOnlyList<DbPath> FriendEntries(SqliteConnection connection, SqliteTransaction? transaction, string uid)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = $"SELECT path FROM tree WHERE {FriendRange} AND ({FriendKey} = $f OR {FriendKey} = $fs);";
        command.Parameters.AddWithValue("$f", uid);
        command.Parameters.AddWithValue("$fs", uid + "/s");
        using var reader = command.ExecuteReader();
        var entries = new HashSet<DbPath>();
        while (reader.Read())
        {
            var segments = reader.GetString(0).Split('/');
            if (segments.Length >= 3 && segments[2] == uid)
            {
                entries.Add(DbPath.Parse(string.Join('/', segments.Take(3))));
            }
        }
        return [.. entries];
    }

    /// <param name="turn">A job's transaction: the turn's SQLite transaction (begun when first wanted), whose undo log is
    /// <paramref name="sharedUndo"/>; its writes change the memory only, and the turn gives them to SQLite and commits them.</param>
    private sealed class Transaction(SqliteCloudStore store, bool holdsGate, Func<SqliteTransaction>? turn = null,
        List<(string Path, string? Previous)>? sharedUndo = null) : ICloudStoreTransaction
    {
        private readonly bool _isShared = turn is not null;
        private readonly List<(string Path, string? Previous)> _undo = sharedUndo ?? [];
        private SqliteTransaction? _transaction;
        private bool _finished;
        private bool _released;

        /// <summary>A job's transaction had the turn's leaves given to SQLite, its own so far among them.</summary>
        public bool GaveLeaves { get; private set; }

        /// <summary>A job's transaction was committed into its turn's shared one.</summary>
        public bool Committed { get; private set; }

        public JToken? Read(DbPath path)
        {
            ThrowIfFinished();
            return JsonTree.Build(path, store._mirror.Subtree(path));
        }

        public IReadOnlyList<DbPath> FriendEntriesNaming(string uid)
        {
            ThrowIfFinished();
            if (turn is not null)
            {
                // The index is SQLite's: it gets the turn's leaves first, this job's so far among them.
                var batch = turn();
                GaveLeaves = true;
                store.FlushTurn(_undo, batch);
                return FriendEntries(store._writer, batch, uid);
            }
            return FriendEntries(store._writer, _transaction, uid);
        }

        public void Write(DbPath path, JToken? storedValue)
        {
            ThrowIfFinished();
            if (!_isShared)
            {
                _transaction ??= store._writer.BeginTransaction();
            }
            var mirror = store._mirror;
            // The rows replaced: the node and its descendants, and a leaf above it (which turns into an object holding it).
            var removed = new List<string>();
            foreach (var (leaf, _) in mirror.Subtree(path))
            {
                removed.Add(leaf);
            }
            if (storedValue is not null && !path.IsRoot)
            {
                // The ancestors' storage paths are the prefixes of this one that end before a '/' (and the root's, "").
                var text = path.Text;
                for (var end = 0; end >= 0; end = text.IndexOf('/', end + 1))
                {
                    if (mirror.Contains(text.AsSpan(0, end)))
                    {
                        removed.Add(text[..end]);
                    }
                }
            }
            var added = storedValue is null ? [] : JsonTree.Flatten(path, storedValue).ToList();
            var replaced = new HashSet<string>(added.Select(leaf => leaf.Path), StringComparer.Ordinal);
            store._rowsThisTurn += removed.Count + added.Count;
            var delete = _isShared ? null : store.Statement("DELETE FROM tree WHERE path = $path;", _transaction);
            foreach (var leaf in removed)
            {
                if (!replaced.Contains(leaf))
                {
                    if (delete is not null)
                    {
                        SetParameter(delete, "$path", leaf);
                        delete.ExecuteNonQuery();
                    }
                    mirror.Set(leaf, null, _undo);
                }
            }
            var upsert = _isShared ? null : store.Statement("INSERT OR REPLACE INTO tree (path, value) VALUES ($path, $value);", _transaction);
            foreach (var (leafPath, literal) in added)
            {
                if (upsert is not null)
                {
                    SetParameter(upsert, "$path", leafPath);
                    SetParameter(upsert, "$value", literal);
                    upsert.ExecuteNonQuery();
                }
                mirror.Set(leafPath, literal, _undo);
            }
        }

        public void Commit()
        {
            ThrowIfFinished();
            _finished = true;
            Committed = true;
            if (_isShared)
            {
                return;
            }
            try
            {
                _transaction?.Commit();
            }
            catch
            {
                store._mirror.Undo(_undo);
                throw;
            }
            _undo.Clear();
            _transaction?.Dispose();
            _transaction = null;
        }

        public ValueTask DisposeAsync()
        {
            if (_released)
            {
                return ValueTask.CompletedTask;
            }
            try
            {
                End();
            }
            finally
            {
                if (holdsGate)
                {
                    store._writerGate.Release();
                    // Jobs queued while this transaction held the writer run now.
                    store.Drain();
                }
            }
            return ValueTask.CompletedTask;
        }

        /// <summary>Rolls back what was not committed; the writer stays as it is.</summary>
        public void End()
        {
            if (_released)
            {
                return;
            }
            _released = true;
            _finished = true;
            // A job's shared transaction is rolled back to its savepoint by the turn that owns it.
            if (_isShared)
            {
                return;
            }
            store._mirror.Undo(_undo);
            if (_transaction is not null)
            {
                try
                {
                    _transaction.Rollback();
                }
                finally
                {
                    _transaction.Dispose();
                    _transaction = null;
                }
            }
        }

        private void ThrowIfFinished()
        {
            if (_finished)
            {
                throw new InvalidOperationException("The transaction has ended.");
            }
        }
    }
}
