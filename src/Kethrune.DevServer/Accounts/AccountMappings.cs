using Microsoft.Data.Sqlite;

namespace Kethrune.DevServer.Accounts;

/// <summary>
/// Other ways to reach an account: an e-mail with a password, a social-network id, a screen name.
/// A mapping belongs to one account; its password is kept only as a salted hash.
/// </summary>
internal static class AccountMappings
{
    public const string Email = "EMAIL";
    public const string Social = "FB";
    public const string ScreenName = "SCREENNAME";
    /// <summary>What the account's screen name reads as, so no other account shows a name that looks the same.</summary>
    public const string ScreenNameKey = "SCREENNAMEKEY";
    /// <summary>The account's friend code: the server draws it, no client names one.</summary>
    public const string FriendCode = "FRIENDCODE";

    public static bool IsKnownType(string type) => type is Email or Social or ScreenName;

    public static AccountMapping? Find(SqliteConnection connection, SqliteTransaction? transaction, string type, string id)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "SELECT account_id, secret_hash, readable FROM account_mappings WHERE mapping_type = $type AND mapping_id = $id;";
        command.Parameters.AddWithValue("$type", type);
        command.Parameters.AddWithValue("$id", id);
        using var reader = command.ExecuteReader();
        if (!reader.Read())
            return null;
        return new AccountMapping(type, id, reader.GetInt64(0), reader.IsDBNull(1) ? null : reader.GetString(1), reader.GetString(2));
    }

    /// <summary>The account's mappings of one type (an account has at most one login name, for one).</summary>
    public static IReadOnlyList<AccountMapping> ForAccount(SqliteConnection connection, SqliteTransaction? transaction, long accountId, string type)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "SELECT mapping_id, secret_hash, readable FROM account_mappings WHERE account_id = $account AND mapping_type = $type ORDER BY created_at;";
        command.Parameters.AddWithValue("$account", accountId);
        command.Parameters.AddWithValue("$type", type);
        var list = new List<AccountMapping>();
        using var reader = command.ExecuteReader();
        while (reader.Read())
            list.Add(new AccountMapping(type, reader.GetString(0), accountId, reader.IsDBNull(1) ? null : reader.GetString(1), reader.GetString(2)));
        return list;
    }

    /// <summary>Adds the mapping, or updates it when the same account already holds it.</summary>
    public static void Put(SqliteConnection connection, SqliteTransaction transaction, string type, string id, long accountId,
        string? secret, string readable, long nowMs)
        => PutHashed(connection, transaction, type, id, accountId, secret is null ? null : CredentialMemo.Hash(secret), readable, nowMs);

    /// <summary>As <see cref="Put"/>, with the secret already in its stored form; true when the account holds the mapping now.</summary>
    public static bool PutHashed(SqliteConnection connection, SqliteTransaction transaction, string type, string id, long accountId,
        string? secretHash, string readable, long nowMs)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = """
            INSERT INTO account_mappings (mapping_type, mapping_id, account_id, secret_hash, readable, created_at)
            VALUES ($type, $id, $account, $secret, $readable, $at)
            ON CONFLICT (mapping_type, mapping_id) DO UPDATE SET
                secret_hash = excluded.secret_hash, readable = excluded.readable
            WHERE account_mappings.account_id = excluded.account_id;
            """;
        command.Parameters.AddWithValue("$type", type);
        command.Parameters.AddWithValue("$id", id);
        command.Parameters.AddWithValue("$account", accountId);
        command.Parameters.AddWithValue("$secret", (object?)secretHash ?? DBNull.Value);
        command.Parameters.AddWithValue("$readable", readable);
        command.Parameters.AddWithValue("$at", nowMs);
        return command.ExecuteNonQuery() == 1;
    }

    public static void Remove(SqliteConnection connection, SqliteTransaction transaction, string type, string id, long accountId)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "DELETE FROM account_mappings WHERE mapping_type = $type AND mapping_id = $id AND account_id = $account;";
        command.Parameters.AddWithValue("$type", type);
        command.Parameters.AddWithValue("$id", id);
        command.Parameters.AddWithValue("$account", accountId);
        command.ExecuteNonQuery();
    }
}
