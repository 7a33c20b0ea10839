/*
 * Stores each guild as one JSON document in SQLite, with a second table mapping an account to its
 * guild. Callers find a guild id by account or name, load the record, change the JsonObject in
 * memory and pass it to Save, which rewrites the whole document. Batch work goes through the
 * BatchCallContext, while the chat room check opens its own connection. Records leave for the
 * client through ForDevice or Digest, which build new objects and leave the stored record as it
 * was.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Kethrune.DevServer.Batch;
using Kethrune.DevServer.Shared;
using Microsoft.Data.Sqlite;

namespace Kethrune.DevServer.Guilds;

/// <summary>
/// The guilds and who belongs to which, on the call's own transaction. Tables are made on first use so a data
/// folder from before guilds keeps working.
/// </summary>
internal static class GuildStore
{
    /// <summary>
    /// Runs before the lookups and inserts; IF NOT EXISTS makes repeats harmless. With account_id
    /// as the primary key of guild_members, an account can be in only one guild at a time.
    /// </summary>
    private static void Ensure(BatchCallContext context)
    {
        using var command = context.CreateCommand("""
            CREATE TABLE IF NOT EXISTS guilds (id INTEGER PRIMARY KEY AUTOINCREMENT, name TEXT NOT NULL UNIQUE COLLATE NOCASE, guild_json TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS guild_members (account_id INTEGER NOT NULL PRIMARY KEY, guild_id INTEGER NOT NULL);
            """);
        command.ExecuteNonQuery();
    }

    public static long? GuildIdOf(DevAccount account, BatchCallContext context) => GuildIdOf(account.Id, context);

    public static long? GuildIdOf(long accountId, BatchCallContext context)
    {
        Ensure(context);
        using var command = context.CreateCommand("SELECT guild_id FROM guild_members WHERE account_id = $a;");
        command.Parameters.AddWithValue("$a", accountId);
        // No row gives null, which fails the pattern; SQLite integers arrive as boxed long, so the
        // test must be for long, not int.
        return command.ExecuteScalar() is long id ? id : null;
    }

    /// <summary>The accounts on a guild's member list.</summary>
    public static List<long> MemberAccountIds(BatchCallContext context, long guildId)
    {
        Ensure(context);
        using var command = context.CreateCommand("SELECT account_id FROM guild_members WHERE guild_id = $g ORDER BY account_id;");
        command.Parameters.AddWithValue("$g", guildId);
        var ids = new List<long>();
        using var reader = command.ExecuteReader();
        while (reader.Read()) ids.Add(reader.GetInt64(0));
        return ids;
    }

    /// <summary>
    /// A null guildId takes the account out of its guild. Otherwise the upsert moves it: account 7
    /// in guild 3, set to 5, keeps its single row, now pointing at 5. Nothing here checks that the
    /// guild exists or touches the roster inside the guild's JSON.
    /// </summary>
    public static void SetMembership(BatchCallContext context, long accountId, long? guildId)
    {
        Ensure(context);
        using var command = context.CreateCommand(guildId is null
            ? "DELETE FROM guild_members WHERE account_id = $a;"
            : "INSERT INTO guild_members (account_id, guild_id) VALUES ($a, $g) ON CONFLICT (account_id) DO UPDATE SET guild_id = excluded.guild_id;");
        command.Parameters.AddWithValue("$a", accountId);
        if (guildId is not null) command.Parameters.AddWithValue("$g", guildId.Value);
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// The name column is unique without regard to ASCII case, so inserting "wolves" beside
    /// "Wolves" throws a SqliteException. Callers that want a gentler answer must look with
    /// FindByName first.
    /// </summary>
    public static long Insert(BatchCallContext context, string name, JsonObject guild)
    {
        Ensure(context);
        using var command = context.CreateCommand("INSERT INTO guilds (name, guild_json) VALUES ($n, $j) RETURNING id;");
        command.Parameters.AddWithValue("$n", name);
        command.Parameters.AddWithValue("$j", guild.ToJsonString());
        return (long)command.ExecuteScalar()!;
    }

    /// <summary>
    /// Replaces the whole document, so pass a complete record from Load, not a ForDevice copy,
    /// which lacks server keys. The name column is left alone: changing the name inside the JSON
    /// does not change what FindByName matches. Ensure is not called, so the tables must already
    /// exist, and an unknown id updates nothing.
    /// </summary>
    public static void Save(BatchCallContext context, long id, JsonObject guild)
    {
        using var command = context.CreateCommand("UPDATE guilds SET guild_json = $j WHERE id = $id;");
        command.Parameters.AddWithValue("$j", guild.ToJsonString());
        command.Parameters.AddWithValue("$id", id);
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Removes only the guild's row. Membership rows stay until SetMembership is called with null
    /// for each account; until then GuildIdOf still returns this id while Load returns null.
    /// </summary>
    public static void Delete(BatchCallContext context, long id)
    {
        using var command = context.CreateCommand("DELETE FROM guilds WHERE id = $id;");
        command.Parameters.AddWithValue("$id", id);
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Null when there is no such row or the JSON is not an object; malformed JSON throws.
    /// </summary>
    public static JsonObject? Load(BatchCallContext context, long id)
    {
        Ensure(context);
        using var command = context.CreateCommand("SELECT guild_json FROM guilds WHERE id = $id;");
        command.Parameters.AddWithValue("$id", id);
        return command.ExecuteScalar() is string json ? JsonNode.Parse(json) as JsonObject : null;
    }

    public static (long Id, JsonObject Guild)? FindByName(BatchCallContext context, string name)
    {
        Ensure(context);
        // The comparison takes the column's NOCASE collation, so "wolves" finds "Wolves".
        using var command = context.CreateCommand("SELECT id, guild_json FROM guilds WHERE name = $n;");
        command.Parameters.AddWithValue("$n", name);
        using var reader = command.ExecuteReader();
        if (!reader.Read() || JsonNode.Parse(reader.GetString(1)) is not JsonObject guild) return null;
        return (reader.GetInt64(0), guild);
    }

    /// <summary>Up to <paramref name="limit"/> guilds, newest first.</summary>
    public static List<(long Id, JsonObject Guild)> Open(BatchCallContext context, int limit)
    {
        Ensure(context);
        // AUTOINCREMENT ids only grow, so descending id means newest first. The limit counts rows
        // before records that are not objects are skipped, so the list can come out shorter.
        using var command = context.CreateCommand("SELECT id, guild_json FROM guilds ORDER BY id DESC LIMIT $l;");
        command.Parameters.AddWithValue("$l", limit);
        using var reader = command.ExecuteReader();
        var found = new List<(long, JsonObject)>();
        while (reader.Read())
            if (JsonNode.Parse(reader.GetString(1)) is JsonObject g) found.Add((reader.GetInt64(0), g));
        return found;
    }

    /// <summary>An account by its platform user id or, as some rows send it, its screen name.</summary>
    public static (long AccountId, string UserId)? AccountByUserIdOrName(BatchCallContext context, string idOrName)
    {
        // The comparison in ORDER BY yields 1 or 0, so a user id match beats another account whose
        // screen name is the same text.
        using var command = context.CreateCommand("SELECT id, platform_user_id FROM accounts WHERE platform_user_id = $v OR (screen_name <> '' AND screen_name = $v) ORDER BY platform_user_id = $v DESC LIMIT 1;");
        command.Parameters.AddWithValue("$v", idOrName);
        using var reader = command.ExecuteReader();
        return reader.Read() ? (reader.GetInt64(0), reader.GetString(1)) : null;
    }

    /// <summary>The guild as the device reads it: the stored record with its id and chat channel, without the server's own bookkeeping.</summary>
    public static JsonObject ForDevice(long id, JsonObject guild, long nowMs)
    {
        // Everything below edits this deep clone; working on the record itself would strip server
        // keys that a later Save would then lose.
        var copy = (JsonObject)guild.DeepClone();
        GuildEventScores.ToDevice(copy, nowMs);
        GuildBoardPrizes.ToDevice(copy);
        string key = id.ToString(CultureInfo.InvariantCulture);
        copy.Remove(ResidentGuilds.Rules);
        copy["id"] = key;
        copy["realTimeChannel"] = RoomPrefix + key;
        foreach (var m in (copy["roster"] as JsonArray ?? []).OfType<JsonObject>())
        {
            m.Remove("donationDay");
            m.Remove("donationsToday");
        }
        return copy;
    }

    /// <summary>
    /// A short summary of a guild. The leader's name comes from the profile in loadedRoster under
    /// the first MASTER's user id, and is empty when there is no master or no stored profile.
    /// </summary>
    public static JsonObject Digest(long id, JsonObject guild)
    {
        var roster = (guild["roster"] as JsonArray ?? []).OfType<JsonObject>().ToList();
        string? leaderId = roster.FirstOrDefault(m => (string?)m["role"] == "MASTER")?["userId"]?.GetValue<string>();
        string leader = leaderId is null ? "" : guild["loadedRoster"]?[leaderId]?["SCREENNAME"]?.GetValue<string>() ?? "";
        // Values are cloned because a JsonNode can have only one parent; attaching the guild's own
        // nodes would throw.
        return new JsonObject
        {
            ["id"] = id.ToString(CultureInfo.InvariantCulture), ["name"] = guild["name"]?.DeepClone(), ["herald"] = guild["herald"]?.DeepClone(),
            ["level"] = guild["level"]?.DeepClone(), ["capacity"] = guild["wallet"]?["e_resource_guild_capacity"]?.DeepClone(),
            ["memberCount"] = roster.Count, ["leaderName"] = leader, ["policy"] = guild["policy"]?.DeepClone(),
        };
    }

    /// <summary>
    /// ForDevice builds room ids with this and IsRoomMember parses them back, so guild 42 is
    /// "guild_42" in both.
    /// </summary>
    public const string RoomPrefix = "guild_";

    /// <summary>Whether the account of that user id belongs to the guild whose chat room this is; asked by the chat server on a join.</summary>
    public static bool IsRoomMember(DevDatabase database, string userId, string roomId)
    {
        if (!roomId.StartsWith(RoomPrefix, StringComparison.Ordinal) || !long.TryParse(roomId.AsSpan(RoomPrefix.Length), out long guildId)) return false;
        try
        {
            using var connection = database.OpenConnection();
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT 1 FROM guild_members m JOIN accounts a ON a.id = m.account_id WHERE a.platform_user_id = $u AND m.guild_id = $g;";
            command.Parameters.AddWithValue("$u", userId);
            command.Parameters.AddWithValue("$g", guildId);
            return command.ExecuteScalar() is not null;
        }
        catch (SqliteException)
        {
            // No guild has been made on this data folder yet.
            return false;
        }
    }

    /// <summary>The caller's guild for the init reply, or null.</summary>
    /// <summary>A member's session: its public profile in the guild's roster is brought up to date and it counts as active now.</summary>
    public static void TouchMember(DevAccount account, BatchCallContext context, JsonObject profile)
    {
        // Does nothing for an account without a guild or whose guild row is gone.
        if (GuildIdOf(account, context) is not long id || Load(context, id) is not { } guild) return;
        if (guild["roster"] is JsonArray roster && roster.OfType<JsonObject>().FirstOrDefault(m => (string?)m["userId"] == account.PlatformUserId) is { } me)
            me["lastActive"] = context.NowMs;
        if (guild["loadedRoster"] is not JsonObject loaded) guild["loadedRoster"] = loaded = new JsonObject();
        // The profile becomes part of the guild record, so it must not already belong to another
        // JSON tree.
        loaded[account.PlatformUserId] = profile;
        Save(context, id, guild);
    }

    public static JsonObject? GuildFor(DevAccount account, BatchCallContext context) =>
        GuildIdOf(account, context) is long id && Load(context, id) is { } guild ? ForDevice(id, guild, context.NowMs) : null;
}
