/*
 * Checks the server's SQLite database on real files: queued and interruptible writes, schema
 * versions and migrations, refusal of unusable files, and release on dispose. Each test works in
 * its own temporary folder, so the tests share no data. The write tests judge the outcome by which
 * log lines remain and in what order. The schema tests close the database first, then read or
 * alter the file through SchemaDump and Exec, whose own connections bypass DevDatabase and so show
 * what is really on disk.
 */
using Microsoft.Data.Sqlite;

namespace Kethrune.DevServer.Tests;

public class DevDatabaseTests
{
    /// <summary>
    /// Renders the schema as text that can be compared: one row for each schema object, sorted by
    /// name, then the applied versions. The versions row must stay last, as callers match it with
    /// EndsWith.
    /// </summary>
    private static string SchemaDump(string file)
    {
        // Without pooling, disposing the connection really closes the file, so no handle outlives
        // the helper to disturb a later open or the folder's removal.
        using var connection = new SqliteConnection($"Data Source={file};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        // Indexes SQLite makes by itself have a NULL sql; without COALESCE the whole concatenation
        // would be NULL and GetString would throw.
        command.CommandText = "SELECT type || ' ' || name || ' ' || COALESCE(sql, '') FROM sqlite_master ORDER BY name; ";
        var rows = new List<string>();
        using (var reader = command.ExecuteReader())
            while (reader.Read()) rows.Add(reader.GetString(0));
        using var versions = connection.CreateCommand();
        versions.CommandText = "SELECT group_concat(version) FROM schema_version;";
        rows.Add("versions " + versions.ExecuteScalar());
        return string.Join("\n", rows);
    }

    private static void Exec(string file, string sql)
    {
        using var connection = new SqliteConnection($"Data Source={file};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    [Fact]
    public async Task CommitsQueuedBehindTheWriterAreKeptOnceItIsFreeAndAFailingOneIsUndoneAlone()
    {
        using var folder = new TempFolder();
        using var db = DevDatabase.Open(folder.Path);
        // A failing insert throws only after its row is written, so the row's absence later proves
        // a rollback and not merely a skipped write.
        static Action<SqliteConnection, SqliteTransaction> Insert(string body, bool fail = false) => (connection, transaction) =>
        {
            using var command = connection.CreateCommand();
            command.Transaction = transaction;
            command.CommandText = "INSERT INTO log_lines (at_ms, account_id, body) VALUES (1, NULL, $body);";
            command.Parameters.AddWithValue("$body", body);
            command.ExecuteNonQuery();
            if (fail) throw new InvalidOperationException("refused after its write");
        };

        Task first, failing, last;
        // Holding the writer forces all three commits to queue; they can finish only after this
        // block ends.
        using (db.Write())
        {
            first = db.CommitAsync(Insert("first"));
            failing = db.CommitAsync(Insert("undone", fail: true));
            last = db.CommitAsync(Insert("last"));
            // Gives a commit that wrongly ignored the held writer time to complete and be caught
            // by the next line.
            await Task.Delay(100);
            Assert.False(first.IsCompleted || failing.IsCompleted || last.IsCompleted);
        }
        await first;
        await last;
        // The exception reaches only the task of the commit that threw; the one queued after it
        // has already succeeded.
        Assert.Equal("refused after its write", (await Assert.ThrowsAsync<InvalidOperationException>(() => failing)).Message);
        Assert.Equal(["first", "last"], db.ReadLogLines().Select(l => l.Body));
    }

    /// <summary>
    /// Adds a line inside the caller's transaction without committing, so the row stands or falls
    /// with that transaction.
    /// </summary>
    private static void AddLine(SqliteConnection connection, SqliteTransaction transaction, string body)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "INSERT INTO log_lines (at_ms, account_id, body) VALUES (1, NULL, $body);";
        command.Parameters.AddWithValue("$body", body);
        command.ExecuteNonQuery();
    }

    // The server's own work must never hold a request's write: the request that queues mid-way goes first, and the
    // work, taken again from the start after it, is kept once and whole.
    [Fact]
    public async Task AWriteAsideGivesWayToAWriterThatQueuesAndIsKeptOnceAfterIt()
    {
        using var folder = new TempFolder();
        using var db = DevDatabase.Open(folder.Path);
        int turns = 0;
        Task? request = null;
        // The callback may run more than once, so its database work has to be repeatable; turns
        // and request live outside it to carry over between runs.
        bool kept = db.WriteAside((write, transaction, giveWay) =>
        {
            turns++;
            AddLine(write.Connection, transaction, "aside 1");
            // Only the first turn queues a request; the second finds it set and runs through to
            // the end.
            if (request is null)
            {
                // Not awaited here: the request needs the writer that this callback holds, so
                // waiting for it would block both.
                request = db.CommitAsync((c, t) => AddLine(c, t, "request"));
                var deadline = DateTime.UtcNow.AddSeconds(30);
                while (DateTime.UtcNow < deadline)
                {
                    // Polled because the request may take a moment to queue. Once it has, giveWay
                    // leaves the callback by throwing; the failure below is reached only if it
                    // kept returning for 30 seconds.
                    giveWay();
                    Thread.Sleep(1);
                }
                Assert.Fail("the aside did not give way to the queued writer");
            }
            AddLine(write.Connection, transaction, "aside 2");
        });
        await request!;
        Assert.True(kept);
        // Turn one wrote "aside 1" and was undone, turn two wrote both lines, so "aside 1" appears
        // once and after "request".
        Assert.Equal(2, turns);
        Assert.Equal(["request", "aside 1", "aside 2"], db.ReadLogLines().Select(l => l.Body));
    }

    [Fact]
    public void AWriteAsideCancelledMidWayKeepsNothingAndLeavesTheWriterFree()
    {
        using var folder = new TempFolder();
        using var db = DevDatabase.Open(folder.Path);
        using var stop = new CancellationTokenSource();
        Assert.False(db.WriteAside((write, transaction, giveWay) =>
        {
            AddLine(write.Connection, transaction, "given up");
            stop.Cancel();
            // With the token cancelled, giveWay does not return, so the second line is not written
            // and the first is rolled back.
            giveWay();
            AddLine(write.Connection, transaction, "never");
        }, stop.Token));
        // A token cancelled beforehand gives false without running the callback at all.
        Assert.False(db.WriteAside((_, _, _) => Assert.Fail("begun after the stop"), stop.Token));
        // This write would not get through if the cancelled work still held the writer.
        db.AddLogLine(null, "after");
        Assert.Equal(["after"], db.ReadLogLines().Select(l => l.Body));
    }

    [Fact]
    public void OpeningTwiceChangesNothing()
    {
        using var folder = new TempFolder();
        string file;
        using (var db = DevDatabase.Open(folder.Path))
        {
            file = db.FilePath;
            Assert.Equal(DevDatabase.KnownVersion, db.SchemaVersion());
            db.AddLogLine(null, "kept");
        }
        // Taken after the first database is disposed, as the baseline for the dump after the
        // second opening.
        string first = SchemaDump(file);
        Assert.Contains("table accounts", first);
        Assert.Contains("table player_state", first);
        // The request journal has a file of its own.
        Assert.DoesNotContain("table request_journal", first);
        Assert.Contains("table log_lines", first);

        using (var again = DevDatabase.Open(folder.Path))
        {
            Assert.Equal(DevDatabase.KnownVersion, again.SchemaVersion());
            Assert.Equal("kept", Assert.Single(again.ReadLogLines()).Body);
        }
        // The dump includes the applied versions, so a migration recorded twice would show here
        // even if the tables were unchanged.
        Assert.Equal(first, SchemaDump(file));
    }

    [Fact]
    public void NewerSchemaIsRefusedClearly()
    {
        using var folder = new TempFolder();
        string file;
        using (var db = DevDatabase.Open(folder.Path))
            file = db.FilePath;
        int newer = DevDatabase.KnownVersion + 5;
        // Marks the file as migrated five versions past what this build knows, with no change to
        // the tables themselves.
        Exec(file, $"INSERT INTO schema_version (version, name, applied_at) VALUES ({newer}, 'future', 0);");

        var error = Assert.Throws<DevDatabaseException>(() => DevDatabase.Open(folder.Path));
        Assert.Contains($"version {newer}", error.Message);
        Assert.Contains("newer", error.Message);

        // The server refuses to start on it rather than half-working.
        Assert.Throws<DevDatabaseException>(() => DevServerHost.Start(new DevServerOptions { DataDir = folder.Path }));
    }

    [Fact]
    public void LaterMigrationsApplyOnceOnAnExistingFile()
    {
        using var folder = new TempFolder();
        string file = Path.Combine(folder.Path, "t.db");
        // Plain CREATE TABLE: running a step a second time would fail.
        var one = new DevMigration(1, "a", "CREATE TABLE a (x INTEGER);");
        var two = new DevMigration(2, "b", "CREATE TABLE b (y INTEGER);");
        using (var db = DevDatabase.OpenFile(file, [one]))
            Assert.Equal(1, db.SchemaVersion());
        using (var db = DevDatabase.OpenFile(file, [one, two]))
            Assert.Equal(2, db.SchemaVersion());
        using (var db = DevDatabase.OpenFile(file, [one, two]))
            Assert.Equal(2, db.SchemaVersion());
        // Each version is recorded once, although the first step was offered three times and the
        // second twice.
        Assert.EndsWith("versions 1,2", SchemaDump(file));
        // The steps must be listed in ascending version order, even when the file already has them
        // all.
        Assert.Throws<ArgumentException>(() => DevDatabase.OpenFile(file, [two, one]));
    }

    [Fact]
    public void FailedMigrationLeavesTheFileAsItWas()
    {
        using var folder = new TempFolder();
        string file = Path.Combine(folder.Path, "t.db");
        var one = new DevMigration(1, "a", "CREATE TABLE a (x INTEGER);");
        // The first statement succeeds and the second fails because table a exists, so table b is
        // left behind unless the whole step is rolled back.
        var broken = new DevMigration(2, "b", "CREATE TABLE b (y INTEGER); CREATE TABLE a (x INTEGER);");
        using (DevDatabase.OpenFile(file, [one])) { }
        Assert.Throws<DevDatabaseException>(() => DevDatabase.OpenFile(file, [one, broken]));
        Assert.DoesNotContain("table b", SchemaDump(file));
        Assert.EndsWith("versions 1", SchemaDump(file));
    }

    [Fact]
    public void CorruptFileGivesAClearError()
    {
        using var folder = new TempFolder();
        // 4096 bytes of text lack the SQLite header, so the file exists but cannot be read as a
        // database.
        File.WriteAllText(Path.Combine(folder.Path, DevDatabase.FileName), new string('x', 4096));
        var error = Assert.Throws<DevDatabaseException>(() => DevDatabase.Open(folder.Path));
        Assert.Contains(DevDatabase.FileName, error.Message);
    }

    [Fact]
    public void UsesWalAndReleasesTheFileOnDispose()
    {
        using var folder = new TempFolder();
        var server = DevServerHost.Start(new DevServerOptions { DataDir = folder.Path });
        string file = server.Database.FilePath;
        // This connection is closed before the server is disposed; left open, it would keep the
        // WAL file alive and fail the check below.
        using (var connection = server.Database.OpenConnection())
        {
            using var command = connection.CreateCommand();
            command.CommandText = "PRAGMA journal_mode;";
            Assert.Equal("wal", command.ExecuteScalar());
        }
        server.Dispose();
        // The last connection closing removes the WAL file; a pooled one left open would keep it.
        Assert.False(File.Exists(file + "-wal"));
        Assert.Throws<ObjectDisposedException>(() => server.Database.OpenConnection());
    }

    [Fact]
    public async Task ConcurrentWritesAllLand()
    {
        using var folder = new TempFolder();
        using var db = DevDatabase.Open(folder.Path);
        // Eight tasks add 25 lines each, 8 × 25 = 200; WhenAll rethrows a failed write, and the
        // count reveals a lost one.
        await Task.WhenAll(Enumerable.Range(0, 8).Select(t => Task.Run(() =>
        {
            for (int i = 0; i < 25; i++)
                db.AddLogLine(t, $"{t}:{i}");
        })));
        Assert.Equal(200, db.ReadLogLines().Count);
    }
}
