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

    public SqliteCloudStore(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(dataDir, FileName),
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
        Execute(_writer, "CREATE TABLE IF NOT EXISTS tree (path TEXT NOT NULL PRIMARY KEY, value TEXT NOT NULL) WITHOUT ROWID;");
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

    public ICloudStoreTransaction Begin(CancellationToken cancellationToken = default)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _writerGate.Wait(cancellationToken);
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
