using Microsoft.Data.Sqlite;

namespace Kethrune.DevServer.Shared;

/// <summary>
/// The server's SQLite file. Kestrel serves requests on many threads: reads take their own pooled connection,
/// and writes queue for the one writer connection (<see cref="Write"/>), so writers wait their turn in order
/// instead of colliding on the file lock and sleeping it off. WAL lets readers run beside the writer.
/// </summary>
public sealed class DevDatabase : IDisposable
{
    public const string FileName = "devserver.db";

    private readonly string _connectionString;
    private readonly IReadOnlyList<DevMigration> _migrations;
    private readonly SemaphoreSlim _writeGate = new(1, 1);
    private SqliteConnection? _writer;
    private bool _disposed;

    /// <summary>Full path of the database file.</summary>
    public string FilePath { get; }

    /// <summary>The newest schema version this server knows.</summary>
    public static int KnownVersion => DevSchema.Migrations[^1].Version;

    private DevDatabase(string filePath, IReadOnlyList<DevMigration> migrations)
    {
        FilePath = filePath;
        _migrations = migrations;
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = filePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            ForeignKeys = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    /// <summary>Opens (creating if needed) the database in <paramref name="dataDir"/> and brings its schema up to date.</summary>
    public static DevDatabase Open(string dataDir)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataDir);
        Directory.CreateDirectory(dataDir);
        return OpenFile(Path.Combine(Path.GetFullPath(dataDir), FileName), DevSchema.Migrations);
    }

    internal static DevDatabase OpenFile(string filePath, IReadOnlyList<DevMigration> migrations)
    {
        for (int i = 1; i < migrations.Count; i++)
        {
            if (migrations[i].Version <= migrations[i - 1].Version)
                throw new ArgumentException($"Migration versions must rise: {migrations[i - 1].Version} then {migrations[i].Version}.", nameof(migrations));
        }
        var db = new DevDatabase(filePath, migrations);
        try
        {
            db.Migrate();
            return db;
        }
        catch (SqliteException ex)
        {
            db.Dispose();
            throw new DevDatabaseException($"Cannot open the dev server database {filePath}: {ex.Message}", ex);
        }
        catch
        {
            db.Dispose();
            throw;
        }
    }

    private void Migrate()
    {
        using var connection = OpenConnection();
        using (var wal = connection.CreateCommand())
        {
            // Persistent in the file; has to run outside a transaction.
            wal.CommandText = "PRAGMA journal_mode=WAL;";
            wal.ExecuteNonQuery();
        }
        // IMMEDIATE: two servers opening one folder at once must not both migrate.
        using var transaction = connection.BeginTransaction(deferred: false);
        Execute(connection, transaction, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL PRIMARY KEY, name TEXT NOT NULL, applied_at INTEGER NOT NULL);");
        int current = ReadVersion(connection, transaction);
        int known = _migrations.Count == 0 ? 0 : _migrations[^1].Version;
        if (current > known)
        {
            throw new DevDatabaseException(
                $"The dev server database {FilePath} has schema version {current}, newer than this server knows ({known}). " +
                "Use a newer dev server or another data folder.");
        }
        foreach (var migration in _migrations)
        {
            if (migration.Version <= current)
                continue;
            Execute(connection, transaction, migration.Sql);
            using var record = connection.CreateCommand();
            record.Transaction = transaction;
            record.CommandText = "INSERT INTO schema_version (version, name, applied_at) VALUES ($version, $name, $at);";
            record.Parameters.AddWithValue("$version", migration.Version);
            record.Parameters.AddWithValue("$name", migration.Name);
            record.Parameters.AddWithValue("$at", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
            record.ExecuteNonQuery();
        }
        transaction.Commit();
    }

    private static void Execute(SqliteConnection connection, SqliteTransaction transaction, string sql)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static int ReadVersion(SqliteConnection connection, SqliteTransaction? transaction)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "SELECT COALESCE(MAX(version), 0) FROM schema_version;";
        return Convert.ToInt32(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The schema version recorded in the file.</summary>
    public int SchemaVersion()
    {
        using var connection = OpenConnection();
        return ReadVersion(connection, null);
    }

    /// <summary>A new open connection for one operation; dispose it when done. Writes go through <see cref="Write"/>.</summary>
    public SqliteConnection OpenConnection()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        // SQLite's own busy handler backs off in milliseconds; the driver's retry sleeps 150 ms at a time.
        using var busy = connection.CreateCommand();
        busy.CommandText = "PRAGMA busy_timeout = " + BusyTimeoutMs.ToString(System.Globalization.CultureInfo.InvariantCulture) + ";";
        busy.ExecuteNonQuery();
        return connection;
    }

    public const int BusyTimeoutMs = 10_000;

    /// <summary>The writer connection, once the caller's turn comes; dispose the scope to hand it on.</summary>
    public DevWriteScope Write()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Interlocked.Increment(ref _waiting);
        try { _writeGate.Wait(); }
        finally { Interlocked.Decrement(ref _waiting); }
        return Claim();
    }

    /// <inheritdoc cref="Write"/>
    public async Task<DevWriteScope> WriteAsync(CancellationToken cancel)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Interlocked.Increment(ref _waiting);
        try { await _writeGate.WaitAsync(cancel); }
        finally { Interlocked.Decrement(ref _waiting); }
        return Claim();
    }

    // Callers queued for the writer, and when it was last handed on: what a write aside gives way to.
    private int _waiting;
    private long _freedAtMs;

    /// <summary>How often a write aside gives way before it keeps its turn like any writer.</summary>
    public const int MostTimesGivenWay = 20;
    private const int FirstQuietMs = 25, MostQuietMs = 1000;

    /// <summary>
    /// Work no request should wait for (the server's own), run on the writer in one transaction: begun once the
    /// writer has been free a moment, and undone when another writer queues meanwhile, to be begun again after it,
    /// each time after a longer quiet. <paramref name="work"/> calls the action it is handed between its steps; that
    /// is where it gives way. After <see cref="MostTimesGivenWay"/> times it keeps its turn, so a busy server still
    /// gets it done. False when <paramref name="cancel"/> ended it before it was committed (nothing of it is kept).
    /// </summary>
    public bool WriteAside(Action<DevWriteScope, SqliteTransaction, Action> work, CancellationToken cancel = default)
    {
        int quietMs = FirstQuietMs;
        for (int given = 0; ; given++)
        {
            bool givesWay = given < MostTimesGivenWay;
            if (givesWay && !WaitForQuiet(quietMs, cancel)) return false;
            if (cancel.IsCancellationRequested) return false;
            using var write = Write();
            var transaction = write.BeginTransaction();
            try
            {
                work(write, transaction, () =>
                {
                    cancel.ThrowIfCancellationRequested();
                    if (givesWay && Volatile.Read(ref _waiting) > 0) throw new GaveWay();
                });
                transaction.Commit();
                return true;
            }
            // The scope's end rolls the transaction back.
            catch (GaveWay) { }
            catch (OperationCanceledException) when (cancel.IsCancellationRequested) { return false; }
            quietMs = Math.Min(MostQuietMs, quietMs * 2);
        }
    }

    private sealed class GaveWay : Exception;

    private bool WaitForQuiet(int quietMs, CancellationToken cancel)
    {
        while (!cancel.IsCancellationRequested)
        {
            long idle = Environment.TickCount64 - Volatile.Read(ref _freedAtMs);
            if (Volatile.Read(ref _waiting) == 0 && _writeGate.CurrentCount > 0 && idle >= quietMs) return true;
            cancel.WaitHandle.WaitOne(Math.Clamp(quietMs - (int)Math.Max(0, idle), 2, 10));
        }
        return false;
    }

    private readonly Lock _queueLock = new();
    private List<(Action<SqliteConnection, SqliteTransaction> Keep, TaskCompletionSource Done)> _queued = [];

    /// <summary>
    /// Runs <paramref name="keep"/> on the writer's transaction and completes once it is committed. Whoever gets the
    /// writer's turn commits everything queued by then in one transaction, each in a savepoint of its own, so many
    /// batches share one sync of the file; a keep that throws is undone alone and its caller gets the exception.
    /// </summary>
    public async Task CommitAsync(Action<SqliteConnection, SqliteTransaction> keep)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_queueLock) _queued.Add((keep, done));
        // Not cancelled: once queued it is committed, by this caller or the one before it.
        using (var write = await WriteAsync(CancellationToken.None))
        {
            if (!done.Task.IsCompleted) CommitQueued(write);
        }
        await done.Task;
    }

    private void CommitQueued(DevWriteScope write)
    {
        List<(Action<SqliteConnection, SqliteTransaction> Keep, TaskCompletionSource Done)> group;
        lock (_queueLock)
        {
            group = _queued;
            _queued = [];
        }
        var kept = new List<TaskCompletionSource>(group.Count);
        try
        {
            var transaction = write.BeginTransaction();
            foreach (var (keep, done) in group)
            {
                // Statements kept prepared: the transaction's own savepoint calls parse theirs each time.
                WriterStatements.For(write.Connection, transaction, "SAVEPOINT keep;").ExecuteNonQuery();
                try
                {
                    keep(write.Connection, transaction);
                    WriterStatements.For(write.Connection, transaction, "RELEASE keep;").ExecuteNonQuery();
                    kept.Add(done);
                }
                catch (Exception ex) when (ex is not SqliteException { SqliteErrorCode: 10 or 11 or 13 })
                {
                    WriterStatements.For(write.Connection, transaction, "ROLLBACK TO keep;").ExecuteNonQuery();
                    WriterStatements.For(write.Connection, transaction, "RELEASE keep;").ExecuteNonQuery();
                    done.TrySetException(ex);
                }
            }
            transaction.Commit();
        }
        catch (Exception ex)
        {
            // Nothing of the group is kept: every caller hears it (and its client posts again).
            foreach (var (_, done) in group) done.TrySetException(ex);
            return;
        }
        foreach (var done in kept) done.TrySetResult();
    }

    private DevWriteScope Claim()
    {
        try
        {
            _writer ??= OpenConnection();
            return new DevWriteScope(_writer, this);
        }
        catch
        {
            _writeGate.Release();
            throw;
        }
    }

    internal void Release(bool broken)
    {
        if (broken)
        {
            // A failed statement can leave the connection mid-transaction: the next writer starts on a fresh one.
            _writer?.Dispose();
            _writer = null;
        }
        Volatile.Write(ref _freedAtMs, Environment.TickCount64);
        _writeGate.Release();
    }

    public long AddLogLine(long? accountId, string body)
    {
        using var write = Write();
        using var command = write.Connection.CreateCommand();
        command.CommandText = "INSERT INTO log_lines (at_ms, account_id, body) VALUES ($at, $account, $body) RETURNING id;";
        command.Parameters.AddWithValue("$at", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        command.Parameters.AddWithValue("$account", (object?)accountId ?? DBNull.Value);
        command.Parameters.AddWithValue("$body", body);
        return (long)command.ExecuteScalar()!;
    }

    public IReadOnlyList<LogLine> ReadLogLines()
    {
        using var connection = OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT id, at_ms, account_id, body FROM log_lines ORDER BY id;";
        var lines = new List<LogLine>();
        using var reader = command.ExecuteReader();
        while (reader.Read())
            lines.Add(new LogLine(reader.GetInt64(0), reader.GetInt64(1), reader.IsDBNull(2) ? null : reader.GetInt64(2), reader.GetString(3)));
        return lines;
    }

    /// <summary>Closes the pooled connections so the folder can be deleted.</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _writeGate.Wait(TimeSpan.FromSeconds(10));
        _writer?.Dispose();
        _writer = null;
        using var key = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(key);
    }
}
