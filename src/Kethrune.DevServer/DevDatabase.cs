using Microsoft.Data.Sqlite;

namespace Kethrune.DevServer;

/// <summary>
/// The server's SQLite file. Kestrel serves requests on many threads, so every operation takes
/// its own pooled connection; WAL lets readers run beside the one writer.
/// </summary>
public sealed class DevDatabase : IDisposable
{
    public const string FileName = "devserver.db";

    private readonly string _connectionString;
    private readonly IReadOnlyList<DevMigration> _migrations;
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

    /// <summary>A new open connection for one operation; dispose it when done.</summary>
    public SqliteConnection OpenConnection()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        return connection;
    }

    public long AddJournalEntry(long atMs, string method, string path, string query, string body, int status, long? accountId)
    {
        using var connection = OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = """
            INSERT INTO request_journal (at_ms, method, path, query, body, status, account_id)
            VALUES ($at, $method, $path, $query, $body, $status, $account)
            RETURNING id;
            """;
        command.Parameters.AddWithValue("$at", atMs);
        command.Parameters.AddWithValue("$method", method);
        command.Parameters.AddWithValue("$path", path);
        command.Parameters.AddWithValue("$query", query);
        command.Parameters.AddWithValue("$body", body);
        command.Parameters.AddWithValue("$status", status);
        command.Parameters.AddWithValue("$account", (object?)accountId ?? DBNull.Value);
        return (long)command.ExecuteScalar()!;
    }

    /// <summary>Journal entries in arrival order, all of them or those of one path ("/api/log").</summary>
    public IReadOnlyList<JournalEntry> ReadJournal(string? path = null)
    {
        using var connection = OpenConnection();
        using var command = connection.CreateCommand();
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

    public void ClearJournal()
    {
        using var connection = OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "DELETE FROM request_journal;";
        command.ExecuteNonQuery();
    }

    public long AddLogLine(long? accountId, string body)
    {
        using var connection = OpenConnection();
        using var command = connection.CreateCommand();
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
        using var key = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(key);
    }
}
