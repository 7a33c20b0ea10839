using System.Globalization;
using System.Text.Json.Nodes;
using Kethrune.DevServer.Accounts;
using Kethrune.DevServer.Arena;
using Kethrune.DevServer.Batch;
using Kethrune.DevServer.Guilds;
using Kethrune.DevServer.Shared;
using Kethrune.Rules;

namespace Kethrune.DevServer.Residents;

/// <summary>
/// The resident players and guilds: ordinary accounts that no device signs into (their token hash matches no token),
/// drawn from <see cref="ResidentContent"/> with its seed, so the same file makes the same world. Built once into the
/// database in one transaction, so the world appears whole; drawn in chunks, so memory holds only a small record of
/// each resident besides one chunk's stored texts.
/// </summary>
public static class ResidentWorld
{
    public const string UserIdPrefix = "res";
    // Not the "pbkdf2$..." form: no token ever verifies against it, so no device can sign in as a resident.
    private const string NoToken = "resident";
    private static readonly string[] Rows = ["BACK", "FRONT", "FRONT", "BACK", "BACK"];

    /// <summary>What one resident is made of, kept while its guild is drawn; its place in the world stands for its account.</summary>
    private readonly record struct Made(int Index, string UserId, string Name, string Language, string Commander, int Level, int Honor);

    /// <summary>A guild drawn, its members by their place in the world.</summary>
    private sealed record PlannedGuild(string Name, JsonObject Guild, List<int> Members);

    /// <summary>A resident drawn and its stored texts made, waiting for its account's id.</summary>
    private sealed record Planned(Made Made, int Pace, int Streak, int Title, int Wins, int Losses, List<(string Part, string Text)> Rows);

    private static void Ensure(BatchCallContext context)
    {
        using var command = context.CreateCommand("""
            CREATE TABLE IF NOT EXISTS resident_world (seed INTEGER NOT NULL, players INTEGER NOT NULL, built_at INTEGER NOT NULL, moved_hour INTEGER NOT NULL DEFAULT 0);
            CREATE TABLE IF NOT EXISTS resident_accounts (account_id INTEGER PRIMARY KEY REFERENCES accounts(id), week_pace INTEGER NOT NULL);
            """);
        command.ExecuteNonQuery();
    }

    /// <summary>Whether the account is a resident, played by the server.</summary>
    public static bool IsResident(long accountId, BatchCallContext context)
    {
        Ensure(context);
        using var command = context.CreateCommand("SELECT 1 FROM resident_accounts WHERE account_id = $a;");
        command.Parameters.AddWithValue("$a", accountId);
        return command.ExecuteScalar() is not null;
    }

    /// <summary>
    /// Builds the world unless one was built on this database already; answers how many residents it made (0 when
    /// the world stood or <paramref name="cancel"/> ended the build first, which keeps nothing of it).
    /// <paramref name="players"/> overrides the file's number. Its turn at the writer gives way to every request
    /// that comes meanwhile (<see cref="DevDatabase.WriteAside"/>) and is taken again after it;
    /// <paramref name="alsoInTurn"/> is done in the same turn once the world stands in it, so the world appears with it.
    /// </summary>
    public static int Build(DevDatabase database, PlayerStore store, ArenaTitles titles, ResidentContent plan, DateTimeOffset now, int? players = null,
        CancellationToken cancel = default, Action<BatchCallContext, Action>? alsoInTurn = null)
    {
        if (Stands(database)) return 0;
        int count = Math.Clamp(players ?? plan.Players, 0, ResidentContent.MaxPlayers);
        long nowMs = now.ToUnixTimeMilliseconds();
        // Drawn before the writer's turn, so the turn holds only the inserts and a turn given way is taken again from
        // the same drawing; a very large world is drawn in its turn, keeping memory to one chunk of stored texts.
        List<Planned>? ahead = null;
        List<PlannedGuild>? guildsAhead = null;
        if (count <= PlannedAhead)
        {
            var random = new Random(plan.Seed);
            ahead = Plan(store, titles, plan, random, new HashSet<string>(StringComparer.OrdinalIgnoreCase), 0, count, nowMs);
            guildsAhead = PlanGuilds(plan, random, ahead.Select(p => p.Made).ToList(), nowMs);
        }
        int made = 0;
        bool built = database.WriteAside((write, transaction, giveWay) =>
        {
            made = 0;
            var context = new BatchCallContext(BatchChannels.Write, "residents", 0, 0, "", "", now, write.Connection, transaction);
            Ensure(context);
            using (var stands = context.CreateCommand("SELECT COUNT(*) FROM resident_world;"))
                if ((long)stands.ExecuteScalar()! > 0) return;
            var ids = new List<long>(count);
            var guilds = guildsAhead;
            if (ahead is null || guilds is null)
            {
                // Drawn again from the seed on every turn: the same world, whatever turn was given way before.
                var redraw = new Random(plan.Seed);
                var drawn = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
                var all = new List<Made>(count);
                for (int start = 0; start < count; start += PlannedAhead)
                {
                    var chunk = Plan(store, titles, plan, redraw, drawn, start, Math.Min(count - start, PlannedAhead), nowMs);
                    foreach (var planned in chunk)
                    {
                        ids.Add(Insert(context, planned));
                        all.Add(planned.Made);
                        giveWay();
                    }
                }
                guilds = PlanGuilds(plan, redraw, all, nowMs);
            }
            else
            {
                foreach (var planned in ahead)
                {
                    ids.Add(Insert(context, planned));
                    giveWay();
                }
            }
            foreach (var guild in guilds)
            {
                ResidentGuilds.Found(context, guild.Name, guild.Guild, guild.Members.Select(i => ids[i]));
                giveWay();
            }
            using (var mark = context.CreateCommand("INSERT INTO resident_world (seed, players, built_at) VALUES ($s, $p, $at);"))
            {
                mark.Parameters.AddWithValue("$s", plan.Seed);
                mark.Parameters.AddWithValue("$p", count);
                mark.Parameters.AddWithValue("$at", context.NowMs);
                mark.ExecuteNonQuery();
            }
            alsoInTurn?.Invoke(context, giveWay);
            made = count;
        }, cancel);
        return built ? made : 0;
    }

    private const int PlannedAhead = 500;

    // Read beside the writer: a restart on a built world neither draws it nor waits for the writer.
    private static bool Stands(DevDatabase database)
    {
        using var connection = database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name = 'resident_world';";
        if ((long)command.ExecuteScalar()! == 0) return false;
        command.CommandText = "SELECT COUNT(*) FROM resident_world;";
        return (long)command.ExecuteScalar()! > 0;
    }

    private static T Pick<T>(Random random, IReadOnlyList<T> list) => list[random.Next(list.Count)];

    // Low levels and honor are common and the top is thin, as on any live board.
    private static int Skewed(Random random, int min, int max, double power) => min + (int)Math.Round((max - min) * Math.Pow(random.NextDouble(), power));

    private static string Unique(HashSet<string> taken, string name, int maxLength)
    {
        if (name.Length > maxLength) name = name[..maxLength].TrimEnd();
        if (taken.Add(name)) return name;
        for (int n = 2; ; n++)
        {
            string suffix = " " + n.ToString(CultureInfo.InvariantCulture);
            string candidate = (name.Length + suffix.Length > maxLength ? name[..(maxLength - suffix.Length)].TrimEnd() : name) + suffix;
            if (taken.Add(candidate)) return candidate;
        }
    }

    private static List<Planned> Plan(PlayerStore store, ArenaTitles titles, ResidentContent plan, Random random, HashSet<string> names, int from, int count, long nowMs)
    {
        var planned = new List<Planned>(count);
        for (int i = from; i < from + count; i++)
            planned.Add(PlanPlayer(store, titles, plan, random, names, i, nowMs));
        return planned;
    }

    private static Planned PlanPlayer(PlayerStore store, ArenaTitles titles, ResidentContent plan, Random random, HashSet<string> names, int index, long nowMs)
    {
        var content = store.Content;
        var (language, first, last) = plan.Names[index % plan.Names.Count];
        string name = Unique(names, Pick(random, first) + " " + Pick(random, last), ScreenNames.MaxLength);
        string userId = UserIdPrefix + plan.Seed.ToString(CultureInfo.InvariantCulture) + "n" + index.ToString("D6", CultureInfo.InvariantCulture);
        int honor = Skewed(random, 0, plan.MaxHonor, 1.6);
        // Stronger squads stand higher on the board, give or take a few levels.
        double share = plan.MaxHonor > 0 ? (double)honor / plan.MaxHonor : 0;
        int level = Math.Clamp(plan.Levels.Min + (int)Math.Round((plan.Levels.Max - plan.Levels.Min) * Math.Pow(share, 0.8)) + random.Next(-2, 3), plan.Levels.Min, plan.Levels.Max);
        int pace = Skewed(random, 0, plan.WeekMaxHonor, 1.3);
        // The account's id is not in its stored texts, so they are made before it has one.
        var deck = Squad(content, plan, random, level, share, out string commander);
        var player = StartingState.Player(content, new DevAccount(0, userId, name, false), nowMs);
        player["loginDate"] = nowMs - random.Next(1, 72) * 3_600_000L;
        int title = titles.TitleFor(honor);
        int wins = honor / 12 + random.Next(0, 20), losses = random.Next(0, 15 + wins / 2);
        int streak = random.Next(0, 4);
        return new Planned(new Made(index, userId, name, language, commander, level, honor), pace, streak, title, wins, losses, PlayerStore.NewRows(player, deck));
    }

    private static long Insert(BatchCallContext context, Planned planned)
    {
        var r = planned.Made;
        long id;
        // Kept prepared: the writer is held for these, resident after resident.
        var insert = WriterStatements.For(context.Connection, context.Transaction,
            "INSERT INTO accounts (platform_user_id, token_hash, screen_name, created_at, developer) VALUES ($u, $h, $n, $at, 0) RETURNING id;");
        insert.Parameters.AddWithValue("$u", r.UserId);
        insert.Parameters.AddWithValue("$h", NoToken);
        insert.Parameters.AddWithValue("$n", r.Name);
        insert.Parameters.AddWithValue("$at", context.NowMs);
        id = (long)insert.ExecuteScalar()!;
        var mark = WriterStatements.For(context.Connection, context.Transaction, "INSERT INTO resident_accounts (account_id, week_pace) VALUES ($a, $p);");
        mark.Parameters.AddWithValue("$a", id);
        mark.Parameters.AddWithValue("$p", planned.Pace);
        mark.ExecuteNonQuery();
        PlayerStore.SaveNew(new DevAccount(id, r.UserId, r.Name, false), context, planned.Rows);
        ResidentWeek.Enter(id, context, r.Honor, planned.Streak, planned.Title, planned.Wins, planned.Losses, planned.Pace);
        return id;
    }

    // A commander and heroes of the content, at levels about the resident's own, some of them geared.
    // The higher a resident stands, the rarer the heroes it may have drawn: the low ranks field common ones.
    private static JsonObject Squad(DevGameContent content, ResidentContent plan, Random random, int level, double rank, out string commander)
    {
        var commanders = content.Commanders.Count > 0 ? content.Commanders : DevGameContent.FallbackCommanders;
        commander = Pick(random, commanders);
        var heroes = content.DrawnHeroes.Where(h => !commanders.Contains(h))
            .OrderBy(h => BatchArgs.Int(content.ComponentOf(h, "Statistics") ?? new JsonObject(), "Rarity") ?? 0).ThenBy(h => h, StringComparer.Ordinal).ToList();
        heroes = heroes.Take(Math.Max(Math.Min(heroes.Count, plan.SquadSize + 2), (int)Math.Ceiling(heroes.Count * Math.Max(0.3, rank)))).ToList();
        if (heroes.Count == 0) heroes = content.StarterHeroes.ToList();
        var chosen = new List<string> { commander };
        while (chosen.Count < plan.SquadSize && chosen.Count <= heroes.Count)
        {
            string hero = Pick(random, heroes);
            if (!chosen.Contains(hero)) chosen.Add(hero);
        }
        var slots = new JsonArray();
        var cards = new JsonArray();
        for (int i = 0; i < chosen.Count; i++)
        {
            string entityId = "r" + i.ToString(CultureInfo.InvariantCulture);
            var card = StartingState.Card(chosen[i], entityId);
            int cardLevel = Math.Max(1, level - random.Next(0, 4));
            card["persistentData"]!["LevelUp"]!["currentLevel"] = cardLevel;
            Gear(content, plan, random, chosen[i], card);
            cards.Add(card);
            slots.Add(new JsonObject { ["entityId"] = entityId, ["slotIndex"] = i, ["rowPosition"] = Rows[i] });
        }
        return new JsonObject
        {
            ["bench"] = new JsonArray(),
            ["squad"] = new JsonObject
            {
                ["squadConfigurationEntityId"] = FormationFor(content, chosen.Count), ["slots"] = slots, ["cards"] = cards,
                ["primaryCommanderId"] = "r0",
            },
        };
    }

    /// <summary>
    /// The formation whose places are a squad of <paramref name="size"/> in the residents' rows, so that every hero
    /// placed stands on a place of it; the starting formation when the content has none.
    /// </summary>
    public static string FormationFor(DevGameContent content, int size)
    {
        for (int tier = 1; tier <= 8; tier++)
        {
            string name = "e_squad_configuration_tier_" + tier.ToString(CultureInfo.InvariantCulture);
            if (content.ComponentOf(name, "SquadConfiguration")?["Layout"]?["Slots"] is not JsonArray places || places.Count != size) continue;
            if (places.Select((p, i) => (string?)p?["RowPosition"] == Rows[Math.Min(i, Rows.Length - 1)]).All(same => same)) return name;
        }
        return StartingState.SquadConfiguration;
    }

    /// <summary>
    /// A world built before its residents' squads had a formation of their size keeps them whole: each squad larger
    /// than the starting formation is given the one that has its places. Answers how many squads changed.
    /// </summary>
    public static int MendFormations(DevDatabase database, DevGameContent content, CancellationToken cancel = default)
    {
        if (!Stands(database)) return 0;
        int mended = 0;
        int starting = (content.ComponentOf(StartingState.SquadConfiguration, "SquadConfiguration")?["Layout"]?["Slots"] as JsonArray)?.Count ?? 0;
        database.WriteAside((write, transaction, giveWay) =>
        {
            mended = 0;
            for (int size = starting + 1; size <= Rows.Length; size++)
            {
                string formation = FormationFor(content, size);
                if (formation == StartingState.SquadConfiguration) continue;
                using var command = write.Connection.CreateCommand();
                command.Transaction = transaction;
                command.CommandText = """
                    UPDATE deck_state SET deck_json = json_set(deck_json, '$.squad.squadConfigurationEntityId', $f)
                    WHERE account_id IN (SELECT account_id FROM resident_accounts)
                      AND json_extract(deck_json, '$.squad.squadConfigurationEntityId') = $old
                      AND json_array_length(deck_json, '$.squad.slots') = $n;
                    """;
                command.Parameters.AddWithValue("$f", formation);
                command.Parameters.AddWithValue("$old", StartingState.SquadConfiguration);
                command.Parameters.AddWithValue("$n", size);
                mended += command.ExecuteNonQuery();
                giveWay();
            }
        }, cancel);
        return mended;
    }

    private static void Gear(DevGameContent content, ResidentContent plan, Random random, string template, JsonObject card)
    {
        if (content.ComponentOf(template, "GearContainer")?["Slots"] is not JsonObject slots) return;
        var worn = new JsonObject();
        foreach (var (slot, place) in slots)
        {
            // A slot that must first be unlocked stays empty.
            if (place?["Requirements"] is not null || (string?)place?["GearType"] is not string type || random.NextDouble() >= plan.GearChance) continue;
            var fitting = GearOfType(content, type);
            if (fitting.Count > 0) worn[slot] = Pick(random, fitting);
        }
        if (worn.Count > 0) card["persistentData"]!["GearContainer"] = new JsonObject { ["Slots"] = worn };
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<DevGameContent, Dictionary<string, List<string>>> GearByType = new();

    private static List<string> GearOfType(DevGameContent content, string type)
    {
        var table = GearByType.GetValue(content, c =>
        {
            var byType = new Dictionary<string, List<string>>(StringComparer.Ordinal);
            foreach (var (name, t) in c.Templates.OrderBy(kv => kv.Key, StringComparer.Ordinal))
                if (t["components"]?["Gear"]?["GearType"] is JsonValue v && v.TryGetValue(out string? gearType) && !DevGameContent.Tags(t).Contains("abstract"))
                    (byType.TryGetValue(gearType, out var list) ? list : byType[gearType] = []).Add(name);
            return byType;
        });
        return table.TryGetValue(type, out var found) ? found : [];
    }

    private static List<PlannedGuild> PlanGuilds(ResidentContent plan, Random random, List<Made> made, long nowMs)
    {
        var planned = new List<PlannedGuild>();
        if (plan.GuildSizes.Count == 0) return planned;
        int inGuilds = (int)(made.Count * plan.GuildsShare);
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        int next = 0;
        for (int g = 0; next < inGuilds; g++)
        {
            int level = Skewed(random, plan.GuildLevels.Min, plan.GuildLevels.Max, 1.2);
            int capacity = GuildServiceHandlers.StartingCapacity + 5 * (level - 1);
            // Every guild keeps a place free for a newcomer.
            int size = Math.Min(Math.Min(plan.GuildSizes[g % plan.GuildSizes.Count], capacity - 1), inGuilds - next);
            var drawn = made.GetRange(next, size);
            next += size;
            string language = drawn[0].Language;
            // The strongest leads and the next strongest are its officers, as a guild grown from play would have it.
            var members = drawn.OrderByDescending(r => r.Level).ThenByDescending(r => r.Honor).ThenBy(r => r.Index).ToList();
            var (first, last) = plan.GuildNames.TryGetValue(language, out var parts) ? parts : plan.GuildNames.Values.FirstOrDefault();
            string baseName = first is null ? "Guild" : JoinName(Pick(random, first), Pick(random, last));
            string name = Unique(names, baseName.Length < GuildServiceHandlers.MinNameLength ? baseName + " Guild" : baseName, GuildServiceHandlers.MaxNameLength);
            string motd = plan.Motds.TryGetValue(language, out var lines) && lines.Length > 0 ? Pick(random, lines) : "";
            string policy = random.NextDouble() < 0.55 ? GuildRoles.Approval : GuildRoles.Open;
            var roster = new JsonArray();
            var loaded = new JsonObject();
            for (int m = 0; m < members.Count; m++)
            {
                var r = members[m];
                string role = m == 0 ? GuildRoles.Master : m <= Math.Max(1, members.Count / 8) ? GuildRoles.Officer : GuildRoles.Member;
                double given = random.Next(0, 40) * 25;
                roster.Add(new JsonObject
                {
                    ["userId"] = r.UserId, ["role"] = role, ["joinDate"] = nowMs - random.Next(1, 90) * 86_400_000L,
                    ["lastActive"] = nowMs - random.Next(0, 48) * 3_600_000L,
                    ["aetherDonations"] = new JsonObject { [GuildDonations.Aether] = given },
                    ["lifetimeAetherDonations"] = new JsonObject { [GuildDonations.Aether] = given * (1 + random.Next(0, 5)) },
                });
                loaded[r.UserId] = new JsonObject
                {
                    ["championId"] = r.Commander, ["championLevel"] = r.Level, ["honorScore"] = r.Honor, ["lastLoggedIn"] = nowMs,
                    ["lastBattleCompleted"] = 0, ["lastMap"] = "", ["SCREENNAME"] = r.Name, ["guildName"] = name,
                };
            }
            var guild = new JsonObject
            {
                ["name"] = name, ["motd"] = motd, ["description"] = motd, ["policy"] = policy, ["herald"] = Pick(random, GuildRoles.Banners),
                ["level"] = level, ["createdOn"] = nowMs - random.Next(7, 400) * 86_400_000L, ["maps"] = new JsonObject(),
                ["wallet"] = new JsonObject
                {
                    [GuildDonations.Aether] = random.Next(0, 40) * 50, ["e_resource_guild_capacity"] = capacity,
                    [GuildRelicPrices.Capacity] = GuildRelicPrices.StartingCapacity, [GuildRaidRules.KeyPrefix + "1"] = GuildServiceHandlers.StartingRaidKeys,
                },
                ["roster"] = roster, ["pendingInvites"] = new JsonArray(), ["loadedRoster"] = loaded,
                [ResidentGuilds.Rules] = new JsonObject { ["donatedDay"] = (double)(nowMs / 86_400_000L), ["minLevel"] = random.NextDouble() < 0.5 ? plan.ApprovalMinLevel.Min : random.Next(plan.ApprovalMinLevel.Min, plan.ApprovalMinLevel.Max + 1) },
            };
            planned.Add(new PlannedGuild(name, guild, members.Select(r => r.Index).ToList()));
        }
        return planned;
    }

    // "Eisen" + "bund" is one word; "Iron" + "Vanguard" two.
    private static string JoinName(string first, string last) => last.Length > 0 && char.IsLower(last[0]) ? first + last : first + " " + last;
}
