using Microsoft.Data.Sqlite;
using Newtonsoft.Json.Linq;

namespace Zephyrdune.LocalCloud.Storage;

/// <summary>The tree kept as one row per leaf in SQLite (WAL), with one writer at a time.</summary>
public sealed class SqliteCloudStore : ICloudStore
{
    public const string FileName = "localcloud.db";

    private readonly string _connectionString;
    private readonly SqliteConnection _writer;
    private readonly SemaphoreSlim _writerGate = new(1, 1);
    private bool _disposed;

    // Friend entries are leaves "user-friends/{owner}/{friend}/s"; this expression is "{friend}/s" (or "{friend}" for a bare leaf).
    // Queries repeat it and the range word for word, so SQLite can use the partial index.
    private const string FriendRange = "path >= 'user-friends/' AND path < 'user-friends0'";
    private const string FriendKey = "substr(path, 14 + instr(substr(path, 14), '/'))";

    public SqliteCloudStore(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        var file = Path.Combine(dataDir, FileName);
        CreateOwnerOnly(file);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = file,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        _writer = new SqliteConnection(_connectionString);
        _writer.Open();
        // WAL keeps readers off the writer's way; NORMAL sync is durable against a killed process
        // (committed pages are in the WAL before the commit returns).
        Execute(_writer, "PRAGMA journal_mode=WAL;");
        Execute(_writer, "PRAGMA synchronous=NORMAL;");
        // A rowid table keeps values out of the path index's pages, so inserting near a large value never copies it.
        MigrateFromWithoutRowid();
        Execute(_writer, "CREATE TABLE IF NOT EXISTS tree (path TEXT NOT NULL PRIMARY KEY, value TEXT NOT NULL);");
        Execute(_writer, $"CREATE INDEX IF NOT EXISTS tree_friend_key ON tree ({FriendKey}) WHERE {FriendRange};");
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
        return new Transaction(this);
    }

    public async ValueTask DisposeAsync()
    {
        if (_disposed)
        {
            return;
        }
        await _writerGate.WaitAsync().ConfigureAwait(false);
        _disposed = true;
        _writer.Dispose();
        SqliteConnection.ClearPool(new SqliteConnection(_connectionString));
        _writerGate.Release();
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
            command.CommandText = "SELECT path, value FROM tree WHERE path = $p OR (path >= $lo AND path < $hi);";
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

    private sealed class Transaction(SqliteCloudStore store) : ICloudStoreTransaction
    {
        private SqliteTransaction? _transaction;
        private bool _finished;
        private bool _released;

        public JToken? Read(DbPath path)
        {
            ThrowIfFinished();
            return ReadCore(store._writer, _transaction, path);
        }

        public IReadOnlyList<DbPath> FriendEntriesNaming(string uid)
        {
            ThrowIfFinished();
            using var command = store._writer.CreateCommand();
            command.Transaction = _transaction;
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

        public void Write(DbPath path, JToken? storedValue)
        {
            ThrowIfFinished();
            _transaction ??= store._writer.BeginTransaction();
            using var command = store._writer.CreateCommand();
            command.Transaction = _transaction;
            if (path.IsRoot)
            {
                command.CommandText = "DELETE FROM tree WHERE path NOT LIKE '.%';";
                command.ExecuteNonQuery();
            }
            else
            {
                command.CommandText = "DELETE FROM tree WHERE path = $p OR (path >= $lo AND path < $hi);";
                AddSubtreeParameters(command, path);
                command.ExecuteNonQuery();
                if (storedValue is not null)
                {
                    // A leaf above the new node turns into an object holding it.
                    command.Parameters.Clear();
                    var ancestors = new List<string> { "" };
                    for (var depth = 1; depth < path.Depth; depth++)
                    {
                        ancestors.Add(string.Join('/', path.Segments.Take(depth)));
                    }
                    command.CommandText = "DELETE FROM tree WHERE path IN (" + string.Join(',', ancestors.Select((_, i) => "$a" + i)) + ");";
                    for (var i = 0; i < ancestors.Count; i++)
                    {
                        command.Parameters.AddWithValue("$a" + i, ancestors[i]);
                    }
                    command.ExecuteNonQuery();
                }
            }
            if (storedValue is null)
            {
                return;
            }
            command.Parameters.Clear();
            command.CommandText = "INSERT INTO tree (path, value) VALUES ($path, $value);";
            var pathParameter = command.Parameters.Add("$path", SqliteType.Text);
            var valueParameter = command.Parameters.Add("$value", SqliteType.Text);
            command.Prepare();
            foreach (var (leafPath, literal) in JsonTree.Flatten(path, storedValue))
            {
                pathParameter.Value = leafPath;
                valueParameter.Value = literal;
                command.ExecuteNonQuery();
            }
        }

        public void Commit()
        {
            ThrowIfFinished();
            _transaction?.Commit();
            _transaction?.Dispose();
            _transaction = null;
            _finished = true;
        }

        public ValueTask DisposeAsync()
        {
            if (_released)
            {
                return ValueTask.CompletedTask;
            }
            _released = true;
            _finished = true;
            try
            {
                if (_transaction is not null)
                {
                    _transaction.Rollback();
                    _transaction.Dispose();
                    _transaction = null;
                }
            }
            finally
            {
                store._writerGate.Release();
            }
            return ValueTask.CompletedTask;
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
