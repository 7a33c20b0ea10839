/*
 * Keeps asked-for e-mail ties in the email_confirmations table until their link is opened. Request
 * stores the ask and hands back the token, Mail puts that token into the letter, and Confirm later
 * finds the row by the token's hash and makes the tie through AccountMappings. Request and Confirm
 * work inside the caller's transaction and leave the commit to it. Times are in milliseconds and
 * must come from the same clock in both.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Kethrune.DevServer.Accounts;

/// <summary>
/// An e-mail address is tied to an account only once its owner has opened the link the server mailed to it: a
/// tie asked for is kept apart, with the password's hash, until then. A link works once, for
/// <see cref="LinkLifetime"/>, and only while no other account has proven the address meanwhile; an account keeps
/// its <see cref="MaxPending"/> newest asks.
/// </summary>
internal static class EmailConfirmations
{
    /// <summary>
    /// Must match the route EmailConfirmEndpoint maps; it has no leading slash, so that it resolves
    /// below the server's base address.
    /// </summary>
    public const string Path = "api/confirmEmail";
    public static readonly TimeSpan LinkLifetime = TimeSpan.FromDays(1);
    public const int MaxPending = 5;

    /// <summary>Keeps the ask and returns the link's token, to be mailed.</summary>
    public static string Request(SqliteConnection connection, SqliteTransaction transaction, long accountId, string email, string secretHash, long nowMs)
    {
        // The plain token leaves only through the return value; the row holds its hash, so a link
        // cannot be read back from the table.
        string token = TokenHasher.NewToken();
        using (var insert = Command(connection, transaction, """
            INSERT INTO email_confirmations (token_hash, email, account_id, secret_hash, requested_at, expires_at)
            VALUES ($hash, $email, $account, $secret, $at, $expires);
            """))
        {
            insert.Parameters.AddWithValue("$hash", PasswordResetEndpoint.HashOf(token));
            insert.Parameters.AddWithValue("$email", email);
            insert.Parameters.AddWithValue("$account", accountId);
            insert.Parameters.AddWithValue("$secret", secretHash);
            insert.Parameters.AddWithValue("$at", nowMs);
            // A day is 86,400,000 ms, so an ask at 1,000 expires at 86,401,000.
            insert.Parameters.AddWithValue("$expires", nowMs + (long)LinkLifetime.TotalMilliseconds);
            insert.ExecuteNonQuery();
        }
        // Runs after the insert, so the new ask counts among the kept: a sixth ask drops the
        // account's oldest, used ones included, and id settles asks of the same millisecond. The
        // second delete clears expired rows of every account, after which such a link answers
        // "link_invalid" rather than "link_expired".
        using var prune = Command(connection, transaction, """
            DELETE FROM email_confirmations WHERE account_id = $account AND id NOT IN
                (SELECT id FROM email_confirmations WHERE account_id = $account ORDER BY requested_at DESC, id DESC LIMIT $keep);
            DELETE FROM email_confirmations WHERE expires_at < $now;
            """);
        prune.Parameters.AddWithValue("$account", accountId);
        prune.Parameters.AddWithValue("$keep", MaxPending);
        prune.Parameters.AddWithValue("$now", nowMs);
        prune.ExecuteNonQuery();
        return token;
    }

    /// <summary>"confirmed" (with the address), or why not: "link_invalid", "link_expired", "link_used", "address_taken".</summary>
    public static (string Outcome, string? Email) Confirm(SqliteConnection connection, SqliteTransaction transaction, string token, long nowMs)
    {
        if (!PasswordResetEndpoint.IsToken(token))
            return ("link_invalid", null);
        long id, accountId, expires;
        string email, secret;
        using (var find = Command(connection, transaction,
            "SELECT id, email, account_id, secret_hash, expires_at, used_at FROM email_confirmations WHERE token_hash = $hash;"))
        {
            find.Parameters.AddWithValue("$hash", PasswordResetEndpoint.HashOf(token));
            using var reader = find.ExecuteReader();
            if (!reader.Read())
                return ("link_invalid", null);
            // Column 5 is used_at. It is tested before the expiry, so a spent link past its day
            // still reads as used while its row is kept.
            if (!reader.IsDBNull(5))
                return ("link_used", null);
            (id, email, accountId, secret, expires) = (reader.GetInt64(0), reader.GetString(1), reader.GetInt64(2), reader.GetString(3), reader.GetInt64(4));
        }
        // The last millisecond still counts: a link is good when nowMs equals expires, just as the
        // prune spares that row.
        if (nowMs > expires)
            return ("link_expired", null);
        // The password hash kept with the ask goes into the mapping only now. On a refusal the
        // method returns before the link is marked used.
        if (!AccountMappings.PutHashed(connection, transaction, AccountMappings.Email, email, accountId, secret, email, nowMs))
            return ("address_taken", null);
        // The order matters: once this row has used_at, the delete spares it, and opening the link
        // again answers "link_used". Other open asks for the address, from any account, are
        // removed, so their links become invalid.
        using var spend = Command(connection, transaction,
            "UPDATE email_confirmations SET used_at = $now WHERE id = $id; DELETE FROM email_confirmations WHERE email = $email AND used_at IS NULL;");
        spend.Parameters.AddWithValue("$now", nowMs);
        spend.Parameters.AddWithValue("$id", id);
        spend.Parameters.AddWithValue("$email", email);
        spend.ExecuteNonQuery();
        return ("confirmed", email);
    }

    public static string Mail(Uri? serverBase, string token, DateTimeOffset expires)
    {
        // A base path needs its closing slash: /game/ gives /game/api/confirmEmail, while /game
        // would lose its last part.
        string link = (serverBase is null ? "" : new Uri(serverBase, Path).ToString()) + "?token=" + token;
        // The "u" format turns the expiry into UTC, whatever offset it carries.
        return "Someone asked to tie this address to a Kethrune account, so that it can sign in with it on another device.\n\n"
            + "If that was you, open this address in a browser on the machine the game's server runs on:\n\n" + link + "\n\n"
            + "The link works once, until " + expires.ToString("u", CultureInfo.InvariantCulture)
            + ". If you did not ask for it, ignore this mail: the address stays untied.";
    }

    /// <summary>
    /// Sqlite refuses a command that does not carry the connection's open transaction, so the
    /// statements here are built through this. The caller disposes the command.
    /// </summary>
    private static SqliteCommand Command(SqliteConnection connection, SqliteTransaction transaction, string sql)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        return command;
    }
}
