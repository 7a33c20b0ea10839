using System.Globalization;
using System.Text.Json.Nodes;
using Kethrune.DevServer.Hosting;
using Kethrune.DevServer.Shared;

namespace Kethrune.Bench;

/// <summary>
/// Plain accounts written straight into a server's database for the load benches: each with a player record holding
/// some event marks in the vault's run under way, a one-hero squad and an arena record, so every board and the
/// arena's ladder hold them, and each <see cref="GuildSize"/> of them a guild of their own, so the guild board holds
/// one guild for that many accounts. They never sign in; their records go through the same tables (and the same index
/// triggers) as a player's.
/// </summary>
public static class ResidentSeeder
{
    public const string BoardCurrency = "e_resource_event_vault_marks", BoardEvent = "e_events_sunken_vault";
    public const int GuildSize = 20;

    /// <summary>Adds accounts until the server holds <paramref name="total"/> seeded ones; returns how many it added.</summary>
    public static int SeedUpTo(DevServerHost server, int total)
    {
        using var write = server.Database.Write();
        var transaction = write.BeginTransaction();
        using var count = write.Connection.CreateCommand();
        count.Transaction = transaction;
        count.CommandText = "SELECT COUNT(*) FROM accounts WHERE platform_user_id LIKE 'resident%';";
        int have = Convert.ToInt32(count.ExecuteScalar(), CultureInfo.InvariantCulture);
        var deck = new JsonObject
        {
            ["bench"] = new JsonArray(),
            ["squad"] = new JsonObject
            {
                ["squadConfigurationEntityId"] = StartingState.SquadConfiguration,
                ["slots"] = new JsonArray(new JsonObject { ["entityId"] = "c1", ["slotIndex"] = 0 }),
                ["cards"] = new JsonArray(StartingState.Card("e_0001_kethrune_war_h1_1", "c1")),
            },
        }.ToJsonString();
        using var insert = write.Connection.CreateCommand();
        insert.Transaction = transaction;
        insert.CommandText = """
            INSERT INTO accounts (platform_user_id, token_hash, screen_name, created_at) VALUES ($user, 'seeded', $name, $at);
            INSERT INTO player_state (account_id, state_json, updated_at) VALUES (last_insert_rowid(), $player, $at);
            INSERT INTO deck_state (account_id, deck_json, updated_at) SELECT id, $deck, $at FROM accounts WHERE platform_user_id = $user;
            INSERT INTO arena_players (account_id, arena_json, updated_at) SELECT id, $arena, $at FROM accounts WHERE platform_user_id = $user;
            INSERT OR IGNORE INTO guilds (name, guild_json) VALUES ($guild, json_object('name', $guild, 'policy', 'Open', 'level', 1, 'roster', json_array()));
            INSERT INTO guild_members (account_id, guild_id) SELECT a.id, g.id FROM accounts a, guilds g WHERE a.platform_user_id = $user AND g.name = $guild;
            """;
        var user = insert.Parameters.Add("$user", Microsoft.Data.Sqlite.SqliteType.Text);
        var name = insert.Parameters.Add("$name", Microsoft.Data.Sqlite.SqliteType.Text);
        var player = insert.Parameters.Add("$player", Microsoft.Data.Sqlite.SqliteType.Text);
        var arena = insert.Parameters.Add("$arena", Microsoft.Data.Sqlite.SqliteType.Text);
        var guild = insert.Parameters.Add("$guild", Microsoft.Data.Sqlite.SqliteType.Text);
        insert.Parameters.AddWithValue("$deck", deck);
        long now = server.Options.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        insert.Parameters.AddWithValue("$at", now);
        for (int i = have; i < total; i++)
        {
            string n = i.ToString(CultureInfo.InvariantCulture);
            user.Value = "resident" + n;
            name.Value = "Resident" + n;
            guild.Value = "Seeded Guild " + (i / GuildSize).ToString(CultureInfo.InvariantCulture);
            player.Value = new JsonObject
            {
                ["wallet"] = new JsonObject { ["e_resource_coin"] = 500, [BoardCurrency] = 1 + (i * 7919L) % 5000 },
                ["flags"] = new JsonObject(),
                // Each takes part in the vault's run under way, so every seeded account is on its board.
                ["events"] = new JsonObject { [BoardEvent] = new JsonObject { ["status"] = "active", ["time_started"] = now, ["extraData"] = new JsonObject() } },
            }.ToJsonString();
            arena.Value = new JsonObject { ["honor"] = (i * 104729L) % 3000, ["streak"] = 0, ["title"] = 0 }.ToJsonString();
            insert.ExecuteNonQuery();
        }
        transaction.Commit();
        return Math.Max(0, total - have);
    }
}
