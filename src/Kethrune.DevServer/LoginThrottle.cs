using Microsoft.Data.Sqlite;

namespace Kethrune.DevServer;

/// <summary>
/// PINs are short: after a few wrong tries an account takes no more guesses for a while, right or wrong, so a
/// PIN cannot be walked through. The count lives in the database, so restarting the server lifts nothing.
/// Each way in counts apart: someone guessing the PIN locks the PIN login only, not the owner's e-mail sign-in,
/// and the token that signs every batch is never locked by either.
/// Every method works on the caller's connection and transaction (a batch call's, or a write scope's).
/// </summary>
public sealed class LoginThrottle
{
    public const string Pin = "PIN";
    public const string Email = "EMAIL";
    public const int MaxFailures = 5;
    public static readonly TimeSpan Window = TimeSpan.FromMinutes(15);

    public bool MayTry(SqliteConnection connection, SqliteTransaction? transaction, long accountId, string way, DateTimeOffset now)
    {
        using var command = Command(connection, transaction, "SELECT failures, first_at FROM login_failures WHERE account_id = $account AND way = $way;");
        command.Parameters.AddWithValue("$account", accountId);
        command.Parameters.AddWithValue("$way", way);
        using var reader = command.ExecuteReader();
        if (!reader.Read())
            return true;
        return reader.GetInt32(0) < MaxFailures || now.ToUnixTimeMilliseconds() - reader.GetInt64(1) > (long)Window.TotalMilliseconds;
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
