using Microsoft.Data.Sqlite;

namespace Kethrune.DevServer.Accounts;

/// <summary>
/// PINs are short: after a few wrong tries an account takes no more guesses for a while, right or wrong, so a
/// PIN cannot be walked through. The count lives in the database, so restarting the server lifts nothing.
/// Each way in counts apart: someone guessing the PIN locks the PIN login only, not the owner's e-mail sign-in,
/// and the token that signs every batch is never locked by either. Guesses are counted for the one guessing (the
/// calling account of an e-mail sign-in, the network address of a PIN login), which a few wrong tries lock, and for
/// the account guessed at (<see cref="TargetWay"/>) and the address named, which only many more lock: new accounts
/// or other sources buy no more guesses at one owner, and one guesser's few wrong tries cost only that guesser. Past
/// the account's bound a signed-in guesser is still checked while it has guessed wrong there fewer than
/// <see cref="TriesPastBound"/> times (<see cref="AtWay"/>), so strangers' wrong tries never refuse the owner's right one,
/// nor does the owner's own typo.
/// Every method works on the caller's connection and transaction (a batch call's, or a write scope's).
/// </summary>
public sealed class LoginThrottle
{
    public const string Pin = "PIN";
    public const string Email = "EMAIL";
    public const int MaxFailures = 5;
    /// <summary>Wrong tries at one account (or one named address or name), from anyone, before it takes no more for a while.</summary>
    public const int MaxTargetFailures = 2 * MaxFailures;
    /// <summary>
    /// Wrong tries one signed-in guesser keeps at an account past that account's bound: the owner's new device keeps
    /// room for a typo, while each further few guesses by strangers cost another account.
    /// </summary>
    public const int TriesPastBound = 3;

    /// <summary>The count of wrong tries at an account by all guessers together, of one way in.</summary>
    public static string TargetWay(string way) => way + "-TARGET";

    /// <summary>
    /// The count of one signed-in guesser (a device's own account) at one account or address, kept on the guesser's
    /// row: once the account guessed at has taken its bound, only a guesser that has not guessed wrong at it is
    /// still checked, so the owner's right answer on a new device is let in while each further guess needs another
    /// account, which the new-account pace and its work make dear.
    /// </summary>
    public static string AtWay(string way, string target) => way + ">" + (target.Length > 254 ? target[..254] : target);

    /// <summary>The count of one signed-in guesser's wrong tries at any account of one way in, kept on the guesser's row.</summary>
    public static string GuesserWay(string way) => way + "-BY";

    /// <summary>The count of one PIN guesser (by network address) at one account.</summary>
    public static string FromWay(string way, string source) => way + "@" + (source.Length > 64 ? source[..64] : source);
    public static readonly TimeSpan Window = TimeSpan.FromMinutes(15);

    private readonly Lock _namesLock = new();
    private readonly Dictionary<string, (int Failures, long FirstAt)> _unknownNames = new(StringComparer.Ordinal);
    public const int MaxUnknownNames = 10_000;

    /// <summary>
    /// A name no account has locks as a real one does, so the lock does not tell which names exist. Kept in memory
    /// only, and bounded: past the cap the oldest windows are dropped.
    /// </summary>
    public bool MayTryUnknownName(string name, DateTimeOffset now, int maxFailures = MaxFailures)
    {
        lock (_namesLock)
            return !_unknownNames.TryGetValue(Key(name), out var entry) || entry.Failures < maxFailures
                || now.ToUnixTimeMilliseconds() - entry.FirstAt > (long)Window.TotalMilliseconds;
    }

    public void FailedUnknownName(string name, DateTimeOffset now)
    {
        // The snapshot run of a batch's credential calls counts nothing: the writer's run of the same call counts.
        if (CredentialMemo.IsPreparing)
            return;
        long ms = now.ToUnixTimeMilliseconds();
        lock (_namesLock)
        {
            string key = Key(name);
            if (_unknownNames.TryGetValue(key, out var entry) && ms - entry.FirstAt <= (long)Window.TotalMilliseconds)
                _unknownNames[key] = (entry.Failures + 1, entry.FirstAt);
            else
            {
                if (_unknownNames.Count >= MaxUnknownNames)
                    foreach (var old in _unknownNames.OrderBy(e => e.Value.FirstAt).Take(MaxUnknownNames / 10).Select(e => e.Key).ToList())
                        _unknownNames.Remove(old);
                _unknownNames[key] = (1, ms);
            }
        }
    }

    private static string Key(string name) => name.Trim().ToUpperInvariant();

    /// <summary>Wrong tries at <paramref name="way"/> still counted in the window; 0 when none or the window has passed.</summary>
    public int Failures(SqliteConnection connection, SqliteTransaction? transaction, long accountId, string way, DateTimeOffset now)
    {
        using var command = Command(connection, transaction, "SELECT failures, first_at FROM login_failures WHERE account_id = $account AND way = $way;");
        command.Parameters.AddWithValue("$account", accountId);
        command.Parameters.AddWithValue("$way", way);
        using var reader = command.ExecuteReader();
        if (!reader.Read() || now.ToUnixTimeMilliseconds() - reader.GetInt64(1) > (long)Window.TotalMilliseconds)
            return 0;
        return reader.GetInt32(0);
    }

    public bool MayTry(SqliteConnection connection, SqliteTransaction? transaction, long accountId, string way, DateTimeOffset now, int maxFailures = MaxFailures)
    {
        using var command = Command(connection, transaction, "SELECT failures, first_at FROM login_failures WHERE account_id = $account AND way = $way;");
        command.Parameters.AddWithValue("$account", accountId);
        command.Parameters.AddWithValue("$way", way);
        using var reader = command.ExecuteReader();
        if (!reader.Read())
            return true;
        return reader.GetInt32(0) < maxFailures || now.ToUnixTimeMilliseconds() - reader.GetInt64(1) > (long)Window.TotalMilliseconds;
    }

    public void Failed(SqliteConnection connection, SqliteTransaction? transaction, long accountId, string way, DateTimeOffset now)
    {
        using var command = Command(connection, transaction, """
            INSERT INTO login_failures (account_id, way, failures, first_at) VALUES ($account, $way, 1, $now)
            ON CONFLICT (account_id, way) DO UPDATE SET
                failures = CASE WHEN $now - first_at > $window THEN 1 ELSE failures + 1 END,
                first_at = CASE WHEN $now - first_at > $window THEN $now ELSE first_at END;
            """);
        command.Parameters.AddWithValue("$account", accountId);
        command.Parameters.AddWithValue("$way", way);
        command.Parameters.AddWithValue("$now", now.ToUnixTimeMilliseconds());
        command.Parameters.AddWithValue("$window", (long)Window.TotalMilliseconds);
        command.ExecuteNonQuery();
    }

    public void Succeeded(SqliteConnection connection, SqliteTransaction? transaction, long accountId, string way)
    {
        using var command = Command(connection, transaction, "DELETE FROM login_failures WHERE account_id = $account AND way = $way;");
        command.Parameters.AddWithValue("$account", accountId);
        command.Parameters.AddWithValue("$way", way);
        command.ExecuteNonQuery();
    }

    private static SqliteCommand Command(SqliteConnection connection, SqliteTransaction? transaction, string sql)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        return command;
    }
}
