using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Kethrune.DevServer.Batch;
using Kethrune.DevServer.Shared;
using Microsoft.Data.Sqlite;

namespace Kethrune.DevServer.Accounts;

/// <summary>The server's accounts: creation and the token check every batch goes through.</summary>
public sealed class DevAccounts
{
    private readonly DevDatabase _database;
    private readonly TimeProvider _clock;
    // Checked against when the user id is unknown, so a miss costs as much as a wrong token.
    private readonly Lazy<string> _decoyHash = new(() => TokenHasher.Hash(TokenHasher.NewToken()));
    private readonly TokenKey _tokenKey;
    private readonly byte[] _decoyKeyed;

    internal DevAccounts(DevDatabase database, TimeProvider clock, TokenKey tokenKey)
    {
        _database = database;
        _clock = clock;
        _tokenKey = tokenKey;
        _decoyKeyed = tokenKey.Digest(TokenHasher.NewToken());
    }

    /// <summary>The name the token key's check value is kept under in the database.</summary>
    public const string TokenKeyName = "token-key";

    /// <summary>
    /// Makes <paramref name="key"/> the one the database's digests are known by. Digests made under another key (a
    /// changed or lost key file, another data folder's key), or under a key never named (a database from before check
    /// values were kept), prove nothing either way: they are set aside, each token passes the slow check once more and
    /// none is taken for a retired one. Said in the log, since every device pays for it once.
    /// </summary>
    internal static void AdoptKey(DevDatabase database, TokenKey key, ILogger log)
    {
        using var write = database.Write();
        using var transaction = write.BeginTransaction();
        string? kept;
        using (var read = write.Connection.CreateCommand())
        {
            read.Transaction = transaction;
            read.CommandText = "SELECT check_value FROM server_keys WHERE name = $name;";
            read.Parameters.AddWithValue("$name", TokenKeyName);
            kept = read.ExecuteScalar() as string;
        }
        string check = key.Check;
        if (kept == check)
            return;
        long setAside;
        using (var clear = write.Connection.CreateCommand())
        {
            clear.Transaction = transaction;
            clear.CommandText = "UPDATE accounts SET token_key = NULL WHERE token_key IS NOT NULL;";
            setAside = clear.ExecuteNonQuery();
        }
        using (var put = write.Connection.CreateCommand())
        {
            put.Transaction = transaction;
            put.CommandText = "INSERT INTO server_keys (name, check_value) VALUES ($name, $check) ON CONFLICT (name) DO UPDATE SET check_value = excluded.check_value;";
            put.Parameters.AddWithValue("$name", TokenKeyName);
            put.Parameters.AddWithValue("$check", check);
            put.ExecuteNonQuery();
        }
        transaction.Commit();
        if (setAside == 0)
            return;
        if (kept is null)
            log.LogWarning("The {Count} token digests kept were made under a key the database does not name; they are set aside, and each device's token is checked the slow way once.", setAside);
        else if (key.Fresh)
            log.LogError("The token key file {Path} was missing or unusable, so a new key was made: the {Count} token digests made under the old key are set aside, and each device's token is checked the slow way once; no one is signed out.", key.Path, setAside);
        else
            log.LogError("The token key in {Path} is not the key the {Count} token digests were made under (changed, or another data folder's): they are set aside, and each device's token is checked the slow way once; no one is signed out.", key.Path, setAside);
    }

    /// <summary>A new account with a fresh platform user id and token; only the token's hash is kept.</summary>
    public NewDevAccount Create(string screenName, bool developer = false)
    {
        ArgumentNullException.ThrowIfNull(screenName);
        string token = TokenHasher.NewToken();
        string hash = TokenHasher.Hash(token);
        string keyed = Convert.ToBase64String(_tokenKey.Digest(token));
        // Letters and digits only: the client puts the id into query strings unescaped.
        string platformUserId = Guid.NewGuid().ToString("N");
        using var write = _database.Write();
        using var command = write.Connection.CreateCommand();
        command.CommandText = """
            INSERT INTO accounts (platform_user_id, token_hash, token_key, screen_name, created_at, developer)
            VALUES ($user, $hash, $keyed, $name, $at, $developer)
            RETURNING id;
            """;
        command.Parameters.AddWithValue("$user", platformUserId);
        command.Parameters.AddWithValue("$hash", hash);
        command.Parameters.AddWithValue("$keyed", keyed);
        command.Parameters.AddWithValue("$name", screenName);
        command.Parameters.AddWithValue("$at", _clock.GetUtcNow().ToUnixTimeMilliseconds());
        command.Parameters.AddWithValue("$developer", developer ? 1 : 0);
        long id = (long)command.ExecuteScalar()!;
        return new NewDevAccount(id, platformUserId, token);
    }

    /// <summary>The operator's list of developer accounts: these get the developer flag, every other account loses it.</summary>
    public void SetDevelopers(IEnumerable<string> platformUserIds)
    {
        using var write = _database.Write();
        using var transaction = write.Connection.BeginTransaction();
        using (var clear = write.Connection.CreateCommand())
        {
            clear.Transaction = transaction;
            clear.CommandText = "UPDATE accounts SET developer = 0 WHERE developer <> 0;";
            clear.ExecuteNonQuery();
        }
        foreach (string id in platformUserIds)
        {
            using var set = write.Connection.CreateCommand();
            set.Transaction = transaction;
            set.CommandText = "UPDATE accounts SET developer = 1 WHERE platform_user_id = $user;";
            set.Parameters.AddWithValue("$user", id);
            set.ExecuteNonQuery();
        }
        transaction.Commit();
    }

    /// <summary>
    /// Gives the account a fresh token and forgets the old one: whoever held it is signed out.
    /// Null when the account does not exist.
    /// </summary>
    public string? IssueToken(string platformUserId)
    {
        ArgumentNullException.ThrowIfNull(platformUserId);
        using var write = _database.Write();
        return IssueToken(write.Connection, null, platformUserId);
    }

    /// <summary>As <see cref="IssueToken(string)"/>, on the caller's connection and transaction.</summary>
    internal string? IssueToken(SqliteConnection connection, SqliteTransaction? transaction, string platformUserId)
    {
        string token = TokenHasher.NewToken();
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "UPDATE accounts SET token_hash = $hash, token_key = $keyed WHERE platform_user_id = $user;";
        command.Parameters.AddWithValue("$hash", TokenHasher.Hash(token));
        command.Parameters.AddWithValue("$keyed", Convert.ToBase64String(_tokenKey.Digest(token)));
        command.Parameters.AddWithValue("$user", platformUserId);
        return command.ExecuteNonQuery() == 1 ? token : null;
    }

    /// <summary>As <see cref="IssueToken(string)"/>, inside a batch call's transaction.</summary>
    internal string IssueToken(BatchCallContext context, string platformUserId)
        => IssueToken(context.Connection, context.Transaction, platformUserId)
            ?? throw new InvalidOperationException($"No account {platformUserId} to give a token to.");

    /// <summary>Sets the PIN that "login" checks; kept only as a salted hash.</summary>
    public void SetPin(long accountId, string pin)
    {
        ArgumentException.ThrowIfNullOrEmpty(pin);
        using var write = _database.Write();
        using var command = write.Connection.CreateCommand();
        SetPin(command, accountId, pin);
        command.ExecuteNonQuery();
    }

    internal static void SetPin(SqliteCommand command, long accountId, string pin)
    {
        command.CommandText = "UPDATE accounts SET pin_hash = $pin WHERE id = $id;";
        command.Parameters.AddWithValue("$pin", CredentialMemo.Hash(pin));
        command.Parameters.AddWithValue("$id", accountId);
    }

    /// <summary>
    /// The account named by its platform user id or by a screen-name mapping, when <paramref name="pin"/> is its PIN.
    /// The code is 0 on success, <see cref="UnknownUserCode"/> or <see cref="WrongPinCode"/> otherwise (the login
    /// endpoint answers both as a wrong PIN, so names cannot be probed).
    /// </summary>
    public (int Code, DevAccount? Account) CheckPin(string name, string pin)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(pin);
        using var connection = _database.OpenConnection();
        var account = Read(connection, name, out _);
        if (account is null)
        {
            var mapping = AccountMappings.Find(connection, null, AccountMappings.ScreenName, name.Trim().ToUpperInvariant());
            if (mapping is not null)
                account = ReadById(connection, mapping.AccountId);
        }
        string? stored = account is null ? null : ReadPinHash(connection, account.Id);
        // Always one hash check, so a miss takes as long as a wrong PIN.
        bool match = TokenHasher.Verify(pin, stored ?? _decoyHash.Value);
        if (account is null)
            return (UnknownUserCode, null);
        return match && stored is not null ? (0, account) : (WrongPinCode, account);
    }

    public const int MalformedCode = 1;
    public const int UnknownUserCode = 2;
    public const int WrongPinCode = 3;
    /// <summary>Too many wrong tries of this name: no PIN is checked until the throttle's window has passed.</summary>
    public const int LockedCode = 7;

    private static string? ReadPinHash(SqliteConnection connection, long accountId)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT pin_hash FROM accounts WHERE id = $id;";
        command.Parameters.AddWithValue("$id", accountId);
        return command.ExecuteScalar() as string;
    }

    internal static DevAccount? ReadById(SqliteConnection connection, long accountId, SqliteTransaction? transaction = null)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "SELECT platform_user_id FROM accounts WHERE id = $id;";
        command.Parameters.AddWithValue("$id", accountId);
        return command.ExecuteScalar() is string user ? Read(connection, user, out _, transaction) : null;
    }

    /// <summary>The account with this platform user id, or null.</summary>
    public DevAccount? Find(string platformUserId)
    {
        ArgumentNullException.ThrowIfNull(platformUserId);
        using var connection = _database.OpenConnection();
        return Read(connection, platformUserId, out _);
    }

    /// <summary>
    /// The token checked by its keyed digest alone, which costs next to nothing: right, wrong, or, for an account
    /// whose token was issued before digests were kept, not known without the slow hash. An unknown user id is
    /// wrong after the same work.
    /// </summary>
    public (TokenCheck Check, DevAccount? Account) CheckQuickly(string? platformUserId, string? token)
    {
        DevAccount? account = null;
        string? stored = null, keyed = null;
        if (!string.IsNullOrEmpty(platformUserId))
        {
            using var connection = _database.OpenConnection();
            account = Read(connection, platformUserId, out stored, out keyed);
        }
        byte[] given = _tokenKey.Digest(token ?? "");
        if (keyed is null)
        {
            CryptographicOperations.FixedTimeEquals(given, _decoyKeyed);
            // Residents and the like hold no hash a token could match: wrong without the slow check.
            bool slow = account is not null && token is not null && TokenHasher.IsHash(stored);
            return (slow ? TokenCheck.NeedsSlowCheck : TokenCheck.Wrong, slow ? account : null);
        }
        byte[] expected;
        try { expected = Convert.FromBase64String(keyed); }
        catch (FormatException) { expected = _decoyKeyed; }
        bool right = CryptographicOperations.FixedTimeEquals(given, expected) && token is not null;
        return right ? (TokenCheck.Right, account) : (TokenCheck.Wrong, null);
    }

    /// <summary>One token under one user id, as a key for its own pace: keyed, so the token is not kept in the clear.</summary>
    internal string CallerKey(string platformUserId, string token) => Convert.ToBase64String(_tokenKey.Digest(platformUserId + "\n" + token));

    /// <summary>The account when <paramref name="token"/> is its token; null for an unknown id or a wrong or missing token.</summary>
    public DevAccount? Authenticate(string? platformUserId, string? token)
    {
        var (check, account) = CheckQuickly(platformUserId, token);
        if (check != TokenCheck.NeedsSlowCheck)
            return check == TokenCheck.Right ? account : null;
        string? stored;
        using (var connection = _database.OpenConnection())
            account = Read(connection, platformUserId!, out stored, out _);
        if (account is null || stored is null || !TokenHasher.Verify(token, stored))
            return null;
        // From now on this token is known by its digest, across restarts; a token issued meanwhile is left alone.
        using var write = _database.Write();
        using var command = write.Connection.CreateCommand();
        command.CommandText = "UPDATE accounts SET token_key = $keyed WHERE id = $id AND token_hash = $hash AND token_key IS NULL;";
        command.Parameters.AddWithValue("$keyed", Convert.ToBase64String(_tokenKey.Digest(token!)));
        command.Parameters.AddWithValue("$id", account.Id);
        command.Parameters.AddWithValue("$hash", stored);
        command.ExecuteNonQuery();
        return account;
    }

    private static DevAccount? Read(SqliteConnection connection, string platformUserId, out string? tokenHash, SqliteTransaction? transaction = null)
        => Read(connection, platformUserId, out tokenHash, out _, transaction);

    private static DevAccount? Read(SqliteConnection connection, string platformUserId, out string? tokenHash, out string? tokenKey, SqliteTransaction? transaction = null)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "SELECT id, platform_user_id, screen_name, developer, token_hash, token_key FROM accounts WHERE platform_user_id = $user;";
        command.Parameters.AddWithValue("$user", platformUserId);
        using var reader = command.ExecuteReader();
        if (!reader.Read())
        {
            tokenHash = null;
            tokenKey = null;
            return null;
        }
        tokenHash = reader.GetString(4);
        tokenKey = reader.IsDBNull(5) ? null : reader.GetString(5);
        return new DevAccount(reader.GetInt64(0), reader.GetString(1), reader.GetString(2),
            Convert.ToInt64(reader.GetValue(3), CultureInfo.InvariantCulture) != 0);
    }
}
