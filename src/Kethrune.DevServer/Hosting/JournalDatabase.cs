/*
 * Keeps request rows in a SQLite file behind a bounded in-memory queue. Add queues a row and
 * returns; the loop started by the constructor collects rows into bursts for Write, which calls
 * Trim when the running size passes the cap. Flush sends a marker through the same queue and waits
 * until the loop reaches it; Read, Clear and TotalChars flush first, so they take in rows queued
 * earlier. Dispose completes the queue, which lets the loop drain what is left and end.
 */
using System.Threading.Channels;
using Kethrune.DevServer.Shared;
using Microsoft.Data.Sqlite;

namespace Kethrune.DevServer.Hosting;

/// <summary>
/// The request journal, in a file of its own so it can never fill the game state's. Requests only queue their
/// row: one writer drains the queue in a transaction per burst, so no request waits on the journal's lock, and the
/// oldest rows go once the kept text passes its cap (<see cref="DefaultMaxTotalChars"/> unless set).
/// </summary>
public sealed class JournalDatabase : IDisposable
{
    public const string FileName = "devserver-journal.db";
    public const int MaxBodyChars = 16 * 1024;
    public const int MaxQueryChars = 2 * 1024;
    public const int MaxPathChars = 512;
    public const long DefaultMaxTotalChars = 8L * 1024 * 1024;
    private const int QueueLength = 4096;
    /// <summary>
    /// Charged to each row on top of its text, so rows with little text still count towards the
    /// cap: a GET of /api/live with no query or body counts 64 + 3 + 9 = 76.
    /// </summary>
    private const int RowOverhead = 64;

    private readonly string _connectionString;
    /// <summary>
    /// Carries both JournalEntry rows and the TaskCompletionSource markers of Flush, since their
    /// shared order is what tells a flush that earlier rows are done. Wait mode makes TryWrite
    /// return false on a full queue; a dropping mode could discard a marker.
    /// </summary>
    private readonly Channel<object> _queue = Channel.CreateBounded<object>(new BoundedChannelOptions(QueueLength)
    {
        SingleReader = true,
        FullMode = BoundedChannelFullMode.Wait,
    });
    private readonly Task _writer;
    private readonly ILogger? _log;
    private readonly long _maxTotalChars;
    /// <summary>
    /// Counts the size column, so RowOverhead is included. The writer task and callers of Clear
    /// both change it, hence the Interlocked access.
    /// </summary>
    private long _totalChars;
    private bool _disposed;

    public string FilePath { get; }

    private JournalDatabase(string filePath, ILogger? log, long maxTotalChars)
    {
        FilePath = filePath;
        _log = log;
        _maxTotalChars = maxTotalChars;
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = filePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        using (var connection = Open())
        {
            // With a write-ahead log, Read can run on its own connection while the writer has a
            // transaction open.
            Execute(connection, "PRAGMA journal_mode=WAL;");
            // SQLite fills in id on insert, rising with arrival; Read sorts by it and Trim takes
            // low ids as the oldest rows.
            Execute(connection, """
                CREATE TABLE IF NOT EXISTS request_journal (
                    id INTEGER PRIMARY KEY,
                    at_ms INTEGER NOT NULL,
                    method TEXT NOT NULL,
                    path TEXT NOT NULL,
                    query TEXT NOT NULL,
                    body TEXT NOT NULL,
                    status INTEGER NOT NULL,
                    account_id INTEGER NULL,
                    size INTEGER NOT NULL
                );
                CREATE INDEX IF NOT EXISTS request_journal_path ON request_journal(path);
                """);
            // Rows left by an earlier run count towards the cap too. SUM over an empty table is
            // NULL, which COALESCE turns into 0 so the cast holds.
            using var sum = connection.CreateCommand();
            sum.CommandText = "SELECT COALESCE(SUM(size), 0) FROM request_journal;";
            _totalChars = (long)sum.ExecuteScalar()!;
        }
        // Started last, because the loop needs the table, the connection string and the starting
        // total.
        _writer = Task.Run(WriteLoopAsync);
    }

    /// <summary>Opens (creating if needed) the journal file in <paramref name="dataDir"/>.</summary>
    /// <exception cref="DevDatabaseException">The file cannot be used.</exception>
    public static JournalDatabase Open(string dataDir, ILogger? log = null, long maxTotalChars = DefaultMaxTotalChars)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataDir);
        // A cap below 16384 throws here, outside the try, so it reaches the caller as an argument
        // error and not as a DevDatabaseException.
        ArgumentOutOfRangeException.ThrowIfLessThan(maxTotalChars, MaxBodyChars);
        Directory.CreateDirectory(dataDir);
        string file = Path.Combine(Path.GetFullPath(dataDir), FileName);
        try
        {
            return new JournalDatabase(file, log, maxTotalChars);
        }
        catch (SqliteException ex)
        {
            throw new DevDatabaseException($"Cannot open the request journal {file}: {ex.Message}", ex);
        }
    }

    /// <summary>Queues one row, cut to the journal's limits; false when the writer is too far behind and the row was dropped.</summary>
    public bool Add(long atMs, string method, string path, string query, string body, int status, long? accountId)
    {
        // The 0 is not stored: Write leaves id out of its insert and SQLite assigns one. Cutting
        // before queueing also bounds the memory a full queue can hold.
        var row = new JournalEntry(0, atMs, Cut(method, 16), Cut(path, MaxPathChars), Cut(query, MaxQueryChars), Cut(body, MaxBodyChars), status, accountId);
        // Does not wait: it returns false when the queue is full or Dispose has completed it.
        if (_queue.Writer.TryWrite(row))
            return true;
        if (_disposed)
            return false;
        _log?.LogWarning("The request journal is behind; dropped the row of {Method} {Path}.", row.Method, row.Path);
        return false;
    }

    private static string Cut(string text, int max) => text.Length <= max ? text : text[..max];

    private static readonly TimeSpan FlushTimeout = TimeSpan.FromSeconds(30);

    /// <summary>Returns once every row queued before the call is in the file (or after half a minute, with a warning).</summary>
    public void Flush()
    {
        if (_disposed || _writer.IsCompleted)
            return;
        // Asynchronous continuations keep the waiter's code from running inside the writer loop
        // when it completes the marker.
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Off the caller's synchronization context: a game frame loop on this thread would never run the continuation.
        Task.Run(async () =>
        {
            try
            {
                // Waits for room in a full queue, where TryWrite would lose the marker.
                await _queue.Writer.WriteAsync(done);
            }
            catch (ChannelClosedException)
            {
                // Dispose completed the queue after the check above, so no marker can get in;
                // completing it here ends the wait.
                done.TrySetResult();
            }
            if (await Task.WhenAny(done.Task, Task.Delay(FlushTimeout)) != done.Task)
                _log?.LogWarning("The request journal did not catch up within {Seconds} s.", FlushTimeout.TotalSeconds);
        }).GetAwaiter().GetResult();
    }

    /// <summary>Rows in arrival order, all of them or those of one path ("/api/log").</summary>
    public IReadOnlyList<JournalEntry> Read(string? path = null)
    {
        Flush();
        using var connection = Open();
        using var command = connection.CreateCommand();
        // The path must match the stored text exactly, leading slash included; the index on path
        // serves this lookup.
        command.CommandText = path is null
            ? "SELECT id, at_ms, method, path, query, body, status, account_id FROM request_journal ORDER BY id;"
            : "SELECT id, at_ms, method, path, query, body, status, account_id FROM request_journal WHERE path = $path ORDER BY id;";
        if (path is not null)
            command.Parameters.AddWithValue("$path", path);
        var entries = new List<JournalEntry>();
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            entries.Add(new JournalEntry(
                reader.GetInt64(0), reader.GetInt64(1), reader.GetString(2), reader.GetString(3),
                reader.GetString(4), reader.GetString(5), reader.GetInt32(6),
                reader.IsDBNull(7) ? null : reader.GetInt64(7)));
        }
        return entries;
    }

    public void Clear()
    {
        // Without this, rows still queued would be written after the delete and survive the clear.
        Flush();
        using var connection = Open();
        Execute(connection, "DELETE FROM request_journal;");
        Interlocked.Exchange(ref _totalChars, 0);
    }

    /// <summary>The text the journal keeps, in characters.</summary>
    public long TotalChars
    {
        get
        {
            Flush();
            return Interlocked.Read(ref _totalChars);
        }
    }

    private async Task WriteLoopAsync()
    {
        var reader = _queue.Reader;
        var rows = new List<JournalEntry>();
        var flushes = new List<TaskCompletionSource>();
        // Returns false only once the queue is completed and empty, so rows queued before Dispose
        // are still taken.
        while (await reader.WaitToReadAsync())
        {
            // Limits one transaction to 512 rows; 1200 waiting rows go as 512, 512 and 176.
            // Markers do not count towards the limit.
            while (rows.Count < 512 && reader.TryRead(out var item))
            {
                if (item is JournalEntry row)
                    rows.Add(row);
                else
                    flushes.Add((TaskCompletionSource)item);
            }
            try
            {
                if (rows.Count > 0)
                    Write(rows);
            }
            catch (Exception ex)
            {
                // The writer must outlive any one burst: a dead writer would leave every later flush waiting.
                _log?.LogError(ex, "Could not write {Count} request journal rows.", rows.Count);
            }
            // Also reached after a failed write, so a bad burst is logged and not tried again.
            rows.Clear();
            // Comes after Write, so by now the rows queued ahead of these markers have been
            // handled in this burst or an earlier one.
            foreach (var flush in flushes)
                flush.TrySetResult();
            flushes.Clear();
        }
    }

    private void Write(List<JournalEntry> rows)
    {
        using var connection = Open();
        using var transaction = connection.BeginTransaction();
        using var insert = connection.CreateCommand();
        insert.Transaction = transaction;
        insert.CommandText = """
            INSERT INTO request_journal (at_ms, method, path, query, body, status, account_id, size)
            VALUES ($at, $method, $path, $query, $body, $status, $account, $size);
            """;
        // The parameters are created once and only their values change per row, so one command
        // serves the whole burst.
        var at = insert.Parameters.Add("$at", SqliteType.Integer);
        var method = insert.Parameters.Add("$method", SqliteType.Text);
        var path = insert.Parameters.Add("$path", SqliteType.Text);
        var query = insert.Parameters.Add("$query", SqliteType.Text);
        var body = insert.Parameters.Add("$body", SqliteType.Text);
        var status = insert.Parameters.Add("$status", SqliteType.Integer);
        var account = insert.Parameters.Add("$account", SqliteType.Integer);
        var size = insert.Parameters.Add("$size", SqliteType.Integer);
        long added = 0;
        foreach (var row in rows)
        {
            // Stored in the size column, which the constructor and Trim sum. A POST to /api/log
            // with a 100-character body and no query gives 64 + 4 + 8 + 0 + 100 = 176.
            long rowSize = RowOverhead + row.Method.Length + row.Path.Length + row.Query.Length + row.Body.Length;
            at.Value = row.AtMs;
            method.Value = row.Method;
            path.Value = row.Path;
            query.Value = row.Query;
            body.Value = row.Body;
            status.Value = row.Status;
            account.Value = (object?)row.AccountId ?? DBNull.Value;
            size.Value = rowSize;
            insert.ExecuteNonQuery();
            added += rowSize;
        }
        long total = Interlocked.Add(ref _totalChars, added);
        // Trimming in the same transaction makes the new rows and the removal of old ones visible
        // together.
        if (total > _maxTotalChars)
            Trim(connection, transaction);
        transaction.Commit();
    }

    // Down to three quarters of the cap, so the trim runs once per many rows rather than on every one.
    private void Trim(SqliteConnection connection, SqliteTransaction transaction)
    {
        using var delete = connection.CreateCommand();
        delete.Transaction = transaction;
        // Adds up sizes from the newest row back and deletes the first row that passes $keep, with
        // all older ones. With sizes 10, 20, 30, 40 for ids 1 to 4 and a keep of 75, the sums from
        // id 4 down are 40, 70, 90, 100: ids 1 and 2 go and 70 remains. If no sum passes, the
        // subquery is NULL and nothing is deleted.
        delete.CommandText = """
            DELETE FROM request_journal WHERE id <= (
                SELECT id FROM (SELECT id, SUM(size) OVER (ORDER BY id DESC) AS newer FROM request_journal)
                WHERE newer > $keep ORDER BY id DESC LIMIT 1);
            """;
        // The default cap of 8388608 keeps at most 6291456.
        delete.Parameters.AddWithValue("$keep", _maxTotalChars * 3 / 4);
        delete.ExecuteNonQuery();
        using var sum = connection.CreateCommand();
        sum.Transaction = transaction;
        sum.CommandText = "SELECT COALESCE(SUM(size), 0) FROM request_journal;";
        Interlocked.Exchange(ref _totalChars, (long)sum.ExecuteScalar()!);
    }

    private SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        return connection;
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>Writes what is queued, then closes the pooled connections so the folder can be deleted.</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        // Refuses further items but leaves queued ones readable, so the loop can finish them.
        _queue.Writer.TryComplete();
        try
        {
            _writer.Wait(TimeSpan.FromSeconds(10));
        }
        catch (AggregateException ex)
        {
            // Wait wraps a failure of the loop in an AggregateException; logging it lets the pool
            // still be cleared.
            _log?.LogError(ex, "The request journal writer failed.");
        }
        // Not opened: its connection string only picks out the pool, whose idle connections would
        // keep the file open.
        using var key = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(key);
    }
}
