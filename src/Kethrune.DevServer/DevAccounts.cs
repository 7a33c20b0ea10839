using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Kethrune.DevServer;

/// <summary>The server's accounts: creation and the token check every batch goes through.</summary>
public sealed class DevAccounts
{
    private readonly DevDatabase _database;
    private readonly TimeProvider _clock;
    // Checked against when the user id is unknown, so a miss costs as much as a wrong token.
    private readonly Lazy<string> _decoyHash = new(() => TokenHasher.Hash(TokenHasher.NewToken()));

    internal DevAccounts(DevDatabase database, TimeProvider clock)
    {
        _database = database;
        _clock = clock;
    }

    /// <summary>A new account with a fresh platform user id and token; only the token's hash is kept.</summary>
    public NewDevAccount Create(string screenName, bool developer = false)
    {
        ArgumentNullException.ThrowIfNull(screenName);
        string token = TokenHasher.NewToken();
        string hash = TokenHasher.Hash(token);
        // Letters and digits only: the client puts the id into query strings unescaped.
        string platformUserId = Guid.NewGuid().ToString("N");
        using var connection = _database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = """
            INSERT INTO accounts (platform_user_id, token_hash, screen_name, created_at, developer)
            VALUES ($user, $hash, $name, $at, $developer)
            RETURNING id;
            """;
        command.Parameters.AddWithValue("$user", platformUserId);
        command.Parameters.AddWithValue("$hash", hash);
        command.Parameters.AddWithValue("$name", screenName);
        command.Parameters.AddWithValue("$at", _clock.GetUtcNow().ToUnixTimeMilliseconds());
        command.Parameters.AddWithValue("$developer", developer ? 1 : 0);
        long id = (long)command.ExecuteScalar()!;
        return new NewDevAccount(id, platformUserId, token);
    }

    /// <summary>The account with this platform user id, or null.</summary>
    public DevAccount? Find(string platformUserId)
    {
        ArgumentNullException.ThrowIfNull(platformUserId);
        using var connection = _database.OpenConnection();
        return Read(connection, platformUserId, out _);
    }

    /// <summary>The account when <paramref name="token"/> is its token; null for an unknown id or a wrong or missing token.</summary>
    public DevAccount? Authenticate(string? platformUserId, string? token)
    {
        DevAccount? account = null;
        string? stored = null;
        if (!string.IsNullOrEmpty(platformUserId))
        {
            using var connection = _database.OpenConnection();
            account = Read(connection, platformUserId, out stored);
        }
        bool match = TokenHasher.Verify(token ?? "", stored ?? _decoyHash.Value);
        return match && account is not null && token is not null ? account : null;
    }

    private static DevAccount? Read(SqliteConnection connection, string platformUserId, out string? tokenHash)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT id, platform_user_id, screen_name, developer, token_hash FROM accounts WHERE platform_user_id = $user;";
        command.Parameters.AddWithValue("$user", platformUserId);
        using var reader = command.ExecuteReader();
        if (!reader.Read())
        {
            tokenHash = null;
            return null;
        }
        tokenHash = reader.GetString(4);
        return new DevAccount(reader.GetInt64(0), reader.GetString(1), reader.GetString(2),
            Convert.ToInt64(reader.GetValue(3), CultureInfo.InvariantCulture) != 0);
    }
}
