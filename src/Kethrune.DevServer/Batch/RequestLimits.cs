using Kethrune.DevServer.Shared;
using Microsoft.Data.Sqlite;

namespace Kethrune.DevServer.Batch;

/// <summary>
/// The paces and totals of the plain calls anyone on the machine can make without a token: account creation (per
/// network address and all together),
/// password-reset requests and log uploads. Log uploads name their user id themselves, so each id has its own
/// pace and total, and all of them together a total of their own; none may take the disk the game needs.
/// </summary>
internal sealed class RequestLimits
{
    /// <summary>The one key of a pace everyone shares.</summary>
    public const string Everyone = "";
    public const double AccountsBurst = 20, AccountsPerSecond = 0.2;
    /// <summary>New accounts from one network address: a few for a household's devices, then one every ten minutes.</summary>
    public const double AccountsPerAddressBurst = 6, AccountsPerAddressPerSecond = 1.0 / 600;
    public const double ResetsBurst = 10, ResetsPerSecond = 0.1;
    public const double ResetsPerAddressBurst = 3, ResetsPerAddressPerSecond = 1.0 / 600;

    private readonly DevServerOptions _options;
    private readonly RequestRate _logPerUser;
    private readonly RequestRate _logAll;
    private readonly Lock _totalsLock = new();
    private readonly Dictionary<long, long> _accountBytes = new();
    private long? _totalBytes;

    public RequestLimits(DevServerOptions options)
    {
        _options = options;
        var clock = options.Clock;
        Accounts = new RequestRate(AccountsBurst, AccountsPerSecond, clock);
        AccountsPerAddress = new RequestRate(AccountsPerAddressBurst, AccountsPerAddressPerSecond, clock);
        Resets = new RequestRate(ResetsBurst, ResetsPerSecond, clock);
        ResetsPerAddress = new RequestRate(ResetsPerAddressBurst, ResetsPerAddressPerSecond, clock);
        double perMinute = Math.Max(1, options.LogBytesPerMinute);
        _logPerUser = new RequestRate(perMinute, perMinute / 60, clock);
        _logAll = new RequestRate(perMinute * 8, perMinute * 8 / 60, clock);
        double trackPerMinute = Math.Max(1, options.TrackBytesPerMinute);
        _trackPerAccount = new RequestRate(trackPerMinute, trackPerMinute / 60, clock);
        NewAccountProofs = new Accounts.NewAccountChallenges(Math.Clamp(options.NewAccountProofBits, 0, Kethrune.Rules.WorkProof.MaxBits), clock);
    }

    /// <summary>The challenges that let a device past the new-account pace by its work.</summary>
    public Accounts.NewAccountChallenges NewAccountProofs { get; }

    private readonly RequestRate _trackPerAccount;
    /// <summary>Null when this account's tracking batch of <paramref name="bytes"/> may be stored; else the status to answer and why.</summary>
    public (int Status, string Why)? CheckTrack(long accountId, long bytes, string dataDir)
    {
        if (FreeBytes(dataDir) is long free && free - bytes < _options.LogDiskReserveBytes)
            return (StatusCodes.Status507InsufficientStorage, $"the data disk has {free} bytes free, and the game keeps {_options.LogDiskReserveBytes}");
        if (!_trackPerAccount.TryTake(accountId.ToString(System.Globalization.CultureInfo.InvariantCulture), bytes))
            return (StatusCodes.Status429TooManyRequests, $"more than {_options.TrackBytesPerMinute} bytes of tracking a minute from account {accountId}");
        return null;
    }

    public RequestRate Accounts { get; }
    public RequestRate AccountsPerAddress { get; }
    public RequestRate Resets { get; }
    public RequestRate ResetsPerAddress { get; }

    /// <summary>Null when this upload may be stored; else the status to answer and why.</summary>
    public (int Status, string Why)? CheckLog(string userKey, long bytes, string dataDir)
    {
        if (bytes > _options.LogBytesPerAccount)
            return (StatusCodes.Status413PayloadTooLarge, "larger than one account's whole share");
        if (FreeBytes(dataDir) is long free && free - bytes < _options.LogDiskReserveBytes)
            return (StatusCodes.Status507InsufficientStorage, $"the data disk has {free} bytes free, and the game keeps {_options.LogDiskReserveBytes}");
        if (!_logPerUser.TryTake(userKey, bytes))
            return (StatusCodes.Status429TooManyRequests, $"more than {_options.LogBytesPerMinute} bytes a minute from '{userKey}'");
        if (!_logAll.TryTake(Everyone, bytes))
            return (StatusCodes.Status429TooManyRequests, "more than the server takes from everyone in a minute");
        return null;
    }

    /// <summary>Stores the upload, then drops the oldest lines of its account, and of everyone, past their totals.</summary>
    public void StoreLog(DevDatabase database, long? accountId, string body)
    {
        long bytes = System.Text.Encoding.UTF8.GetByteCount(body);
        using var write = database.Write();
        var connection = write.Connection;
        using var transaction = write.BeginTransaction();
        using (var insert = Command(connection, transaction, "INSERT INTO log_lines (at_ms, account_id, body) VALUES ($at, $account, $body);"))
        {
            insert.Parameters.AddWithValue("$at", _options.Clock.GetUtcNow().ToUnixTimeMilliseconds());
            insert.Parameters.AddWithValue("$account", (object?)accountId ?? DBNull.Value);
            insert.Parameters.AddWithValue("$body", body);
            insert.ExecuteNonQuery();
        }
        long key = accountId ?? -1;
        lock (_totalsLock)
        {
            _totalBytes ??= Sum(connection, transaction, null, all: true);
            if (!_accountBytes.TryGetValue(key, out long held))
                held = Sum(connection, transaction, accountId, all: false) - bytes;
            _accountBytes[key] = held + bytes;
            _totalBytes += bytes;
            if (_accountBytes[key] > _options.LogBytesPerAccount)
            {
                Trim(connection, transaction, accountId, all: false, _options.LogBytesPerAccount);
                long now = Sum(connection, transaction, accountId, all: false);
                _totalBytes -= _accountBytes[key] - now;
                _accountBytes[key] = now;
            }
            if (_totalBytes > _options.LogBytesTotal)
            {
                Trim(connection, transaction, null, all: true, _options.LogBytesTotal);
                _totalBytes = Sum(connection, transaction, null, all: true);
                // Other accounts lost lines too: their totals are read again when next needed.
                _accountBytes.Clear();
            }
        }
        transaction.Commit();
    }

    private static long Sum(SqliteConnection connection, SqliteTransaction transaction, long? accountId, bool all)
    {
        using var command = Command(connection, transaction, all
            ? "SELECT COALESCE(SUM(length(CAST(body AS BLOB))), 0) FROM log_lines;"
            : "SELECT COALESCE(SUM(length(CAST(body AS BLOB))), 0) FROM log_lines WHERE account_id IS $account;");
        command.Parameters.AddWithValue("$account", (object?)accountId ?? DBNull.Value);
        return (long)command.ExecuteScalar()!;
    }

    // Keeps the newest lines that fit in the cap.
    private static void Trim(SqliteConnection connection, SqliteTransaction transaction, long? accountId, bool all, long cap)
    {
        string where = all ? "" : "WHERE account_id IS $account";
        using var command = Command(connection, transaction, $"""
            DELETE FROM log_lines WHERE id IN (
                SELECT id FROM (SELECT id, SUM(length(CAST(body AS BLOB))) OVER (ORDER BY id DESC) AS kept FROM log_lines {where})
                WHERE kept > $cap);
            """);
        command.Parameters.AddWithValue("$account", (object?)accountId ?? DBNull.Value);
        command.Parameters.AddWithValue("$cap", cap);
        command.ExecuteNonQuery();
    }

    // The free space of the file system that holds the data folder: the mount with the longest matching root.
    private static long? FreeBytes(string dataDir)
    {
        try
        {
            string path = Path.GetFullPath(dataDir);
            DriveInfo? best = null;
            foreach (var drive in DriveInfo.GetDrives())
            {
                string root = drive.RootDirectory.FullName;
                if (path.StartsWith(root, StringComparison.Ordinal) && (best is null || root.Length > best.RootDirectory.FullName.Length) && drive.IsReady)
                    best = drive;
            }
            return best?.AvailableFreeSpace;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static SqliteCommand Command(SqliteConnection connection, SqliteTransaction transaction, string sql)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        return command;
    }
}
