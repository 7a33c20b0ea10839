/*
 * Checks a generated population of players and guilds from two sides: what is written to the
 * database, and what a real client is answered when it meets them. WithResidents starts a server
 * that has such a world, Newcomer signs in a human player on it, and Rows reads the tables
 * straight, so a reply can be held against the stored data or against SQL that works out the same
 * answer. Tests that depend on time pass a FixedClock; those that need time to move on set its Now
 * or pass later moments themselves. Where a server is started a second time on the same folder,
 * the first host is disposed before it.
 */
using System.Text.Json.Nodes;

namespace Kethrune.DevServer.Tests;

/// <summary>
/// The resident world: drawn from the content's seed, built once into the database, and played by the server
/// (opponents, boards, guilds that answer requests); the new opponent, map-fight and guild calls and their refusals.
/// </summary>
public class ResidentWorldTests
{
    /// <summary>
    /// A null clock leaves the option's own clock in place, and a null count is handed on as it is,
    /// which the tests expect to give the 300 residents of the built content. Tests that compare
    /// two worlds must pass the same clock.
    /// </summary>
    private static TestServer WithResidents(TimeProvider? clock = null, int? count = null) => new(o =>
    {
        o.ContentDir = AccountTests.BuiltContent;
        o.Residents = true;
        o.ResidentCount = count;
        if (clock is not null) o.Clock = clock;
    });

    /// <summary>
    /// Flattens each row to its columns joined by '|', so whole tables compare as plain string
    /// lists. The text isn't escaped: a caller may split on '|' only as far as the columns before
    /// the wanted one hold no bar, and JSON that may contain one has to be cut out by position. It
    /// opens its own connection, so it sees committed data only.
    /// </summary>
    private static List<string> Rows(TestServer server, string sql)
    {
        using var connection = server.Host.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        using var reader = command.ExecuteReader();
        var rows = new List<string>();
        while (reader.Read()) rows.Add(string.Join("|", Enumerable.Range(0, reader.FieldCount).Select(i => reader.GetValue(i)?.ToString())));
        return rows;
    }

    /// <summary>
    /// The columns are, by split index, 0 user id, 1 screen name, 2 arena JSON and 3 deck JSON; the
    /// tests rely on that order. The joins are inner, so a resident lacking an arena or deck row
    /// would drop out and show up as a wrong count. Ordering by id makes two separately built
    /// worlds comparable line by line.
    /// </summary>
    private const string World = "SELECT a.platform_user_id, a.screen_name, p.arena_json, d.deck_json FROM accounts a JOIN resident_accounts r ON r.account_id = a.id "
        + "JOIN arena_players p ON p.account_id = a.id JOIN deck_state d ON d.account_id = a.id ORDER BY a.id";
    private const string Guilds = "SELECT name, guild_json FROM guilds ORDER BY id";

    /// <summary>
    /// The first batch carries the init call as number 0 and the commander choice as number seq, so
    /// with the default a test numbers its own write calls from 2. Read-only batches start again
    /// from 1 in these tests.
    /// </summary>
    private static async Task<BatchTestClient> Newcomer(TestServer server, int seq = 1)
    {
        var (user, token) = await AccountTests.CreateAccount(server);
        var client = new BatchTestClient(server, user, token);
        await client.PostAsync(TestCall.Init(), HonestFight.PickCommander(seq));
        return client;
    }

    /// <summary>
    /// Compares two databases built independently with the same clock, then looks at how varied the
    /// one world is. Equality alone would also pass for a world of identical residents, so the
    /// later checks ask for spread in honor, titles, gear, levels, guild sizes and policies.
    /// </summary>
    [Fact]
    public async Task TheSameSeedMakesTheSameWorldOnceAndOfEveryShippedLanguage()
    {
        var clock = new FixedClock(new DateTimeOffset(2026, 3, 4, 12, 0, 0, TimeSpan.Zero));
        List<string> first, firstGuilds;
        using (var a = WithResidents(clock))
        {
            // Read before the host is disposed, since the lists must outlive this server to be
            // compared with the second world.
            first = Rows(a, World);
            firstGuilds = Rows(a, Guilds);
            // A second start on the same folder builds nothing more.
            a.Host.Dispose();
            // Started on the first server's DataDir, so it finds the residents already stored. The
            // count must equal the first one: a second build would either add rows or fail.
            using var again = DevServerHost.Start(new DevServerOptions { Port = 0, DataDir = a.DataDir, ContentDir = AccountTests.BuiltContent, Clock = clock });
            using var connection = again.Database.OpenConnection();
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT COUNT(*) FROM resident_accounts";
            Assert.Equal((long)first.Count, (long)command.ExecuteScalar()!);
        }
        using var b = WithResidents(clock);
        Assert.Equal(first, Rows(b, World));
        Assert.Equal(firstGuilds, Rows(b, Guilds));

        Assert.Equal(300, first.Count);
        // Screen names must differ even when case is ignored, so two residents called "Otto X" and
        // "otto x" would make the distinct count 299 instead of 300.
        Assert.Equal(first.Count, first.Select(r => r.Split('|')[1]).Distinct(StringComparer.OrdinalIgnoreCase).Count());
        // Names of each language's style: a German and a Japanese one among them.
        Assert.Contains(first, r => r.Split('|')[1].Split(' ')[0] is "Dietrich" or "Brunhild" or "Anselm" or "Otto" or "Ulrich" or "Hagen");
        Assert.Contains(first, r => r.Split('|')[1].Split(' ')[0] is "Haruto" or "Akira" or "Sora" or "Kenji" or "Yui" or "Rin");
        var arenas = first.Select(r => JsonNode.Parse(r.Split('|')[2])!).ToList();
        var honors = arenas.Select(a => (int)a["honor"]!).ToList();
        // Both ends are needed: the maximum shows that some residents stand high, the minimum that
        // a beginner still finds some near the bottom.
        Assert.True(honors.Max() > 2000 && honors.Min() < 200, "honor is spread over the board");
        Assert.True(arenas.Select(a => (int)a["title"]!).Distinct().Count() >= 3, "titles are spread");
        // The deck is found by its opening key and not by splitting, because a '|' inside any JSON
        // text would shift the split. This holds as long as "bench" is the first property of the
        // stored deck; the + 1 steps over the bar itself.
        var decks = first.Select(r => JsonNode.Parse(r[(r.IndexOf("|{\"bench\"", StringComparison.Ordinal) + 1)..])!).ToList();
        Assert.All(decks, d => Assert.Equal(5, d["squad"]!["cards"]!.AsArray().Count));
        Assert.Contains(decks, d => d["squad"]!["cards"]!.AsArray().Any(c => c!["persistentData"]!["GearContainer"] is not null));
        Assert.Contains(decks, d => d["squad"]!["cards"]!.AsArray().Any(c => (int)c!["persistentData"]!["LevelUp"]!["currentLevel"]! > 10));

        // Cuts at the first bar only, so a bar in the guild's own texts, such as its motd, stays
        // inside the JSON. A guild name must therefore not contain one.
        var guilds = firstGuilds.Select(g => JsonNode.Parse(g[(g.IndexOf('|') + 1)..])!).ToList();
        Assert.True(guilds.Count >= 10);
        Assert.True(guilds.Select(g => g["roster"]!.AsArray().Count).Distinct().Count() >= 4, "guilds of several sizes");
        Assert.True(guilds.Select(g => (int)g["level"]!).Distinct().Count() >= 2, "guilds of several levels");
        // Distinct values are sorted before comparing, so this demands that both policies occur
        // and that no third one does.
        Assert.Equal(new[] { "Approval", "Open" }, guilds.Select(g => (string)g["policy"]!).Distinct().Order());
        Assert.All(guilds, g => Assert.False(string.IsNullOrEmpty((string?)g["motd"])));
        Assert.True(guilds.Select(g => (string)g["herald"]!).Distinct().Count() >= 5);
        // A guild's leader stands at least as high as its officers, and they as high as its members.
        foreach (var g in guilds)
        {
            var loaded = g["loadedRoster"]!.AsObject();
            // The highest champion level among the holders of a role, looked up through
            // loadedRoster by user id. A role nobody holds gives 0, which anything above it
            // satisfies.
            int Strength(string role) => g["roster"]!.AsArray().Where(m => (string)m!["role"]! == role).Select(m => (int)loaded[(string)m!["userId"]!]!["championLevel"]!).DefaultIfEmpty(0).Max();
            // The lowest level in a role, or int.MaxValue when nobody holds it, so an empty rank
            // can't fail the comparison below. With officers at 12 and 15 and members at 9 and 12,
            // the weakest officer equals the strongest member and passes: ties are allowed.
            int Weakest(string role) => g["roster"]!.AsArray().Where(m => (string)m!["role"]! == role).Select(m => (int)loaded[(string)m!["userId"]!]!["championLevel"]!).DefaultIfEmpty(int.MaxValue).Min();
            Assert.True(Weakest("MASTER") >= Strength("OFFICER") && Weakest("OFFICER") >= Strength("MEMBER"), (string)g["name"]! + ": a leader or officer below those it leads");
        }
    }

    /// <summary>
    /// The cases fail at different depths: text that is no JSON, JSON whose root is an array, an
    /// object with no language in its names, and a language with no last names to draw from. In
    /// each, Load has to answer null instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"seed\": 1, \"players\": 5, \"names\": {}}")]
    [InlineData("{\"seed\": 1, \"players\": 5, \"names\": {\"en\": {\"first\": [\"Ann\"], \"last\": []}}}")]
    public void AnUnreadableResidentsFileMakesNoWorldAndNoCrash(string text)
    {
        using var folder = new TempFolder();
        string dir = folder.Sub("content");
        // Load is given the content folder and looks for Data/residents.json beneath it, so the
        // subfolder must exist before the file is written.
        Directory.CreateDirectory(Path.Combine(dir, "Data"));
        File.WriteAllText(Path.Combine(dir, "Data", "residents.json"), text);
        Assert.Null(ResidentContent.Load(dir, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance));
        // The file's number of residents is bounded whatever it asks.
        var huge = ResidentContent.Parse(JsonNode.Parse("{\"players\": 99999999, \"names\": {\"en\": {\"first\": [\"Ann\"], \"last\": [\"Lee\"]}}}")!.AsObject());
        Assert.Equal(ResidentContent.MaxPlayers, huge.Players);
    }

    // Stopped while its world is built beside the first answers, a server keeps all of it or none; the next start on
    // the folder builds the same world whole.
    [Fact]
    public void AServerStoppedWhileItsWorldIsBuiltKeepsNoneOfItHalfMadeAndTheNextStartBuildsItWhole()
    {
        var clock = new FixedClock(new DateTimeOffset(2026, 3, 4, 12, 0, 0, TimeSpan.Zero));
        List<string> whole;
        int guilds;
        // The reference world comes from an undisturbed server. Both reads happen inside the
        // using, while its database is still there, and only the number of guilds is kept for the
        // check on the stopped server.
        using (var once = WithResidents(clock)) (whole, guilds) = (Rows(once, World), Rows(once, Guilds).Count);
        using var folder = new TempFolder();
        // Both starts use the same folder and clock and differ only in ResidentsBeside. Residents
        // isn't set, so the test relies on its default to have the world built.
        DevServerOptions Options(bool beside) => new()
        {
            Port = 0, DataDir = folder.Sub("data"), ContentDir = AccountTests.BuiltContent, Clock = clock, ResidentsBeside = beside,
        };
        // The empty body is the point: the host is disposed as soon as Start returns, while the
        // build beside it may be not yet begun, under way or finished.
        using (var stopped = DevServerHost.Start(Options(beside: true)))
        {
        }
        // Opens the database file directly, because starting a server to look would itself build
        // the missing world. Pooling is off so that disposing the connection really closes the
        // file before the next host opens it.
        using (var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(folder.Sub("data"), DevDatabase.FileName)};Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            // Both counts come from one statement and so from one state of the database; accounts
            // without their guilds would show as "300|0".
            command.CommandText = "SELECT (SELECT COUNT(*) FROM accounts) || '|' || (SELECT COUNT(*) FROM guilds)";
            // How far the build got depends on timing, so either end is accepted: nothing at all,
            // or all 300 accounts with as many guilds as the reference has. Any other pair is a
            // half-made world.
            Assert.Contains((string)command.ExecuteScalar()!, new[] { "0|0", $"300|{guilds}" });
        }
        // With beside false the world has to be complete when Start returns, since the query
        // follows at once. Depending on what the stopped server left, this start builds the world
        // or finds it, and the rows must be the same either way.
        using var again = DevServerHost.Start(Options(beside: false));
        using var read = again.Database.OpenConnection();
        using var world = read.CreateCommand();
        world.CommandText = World;
        var rows = new List<string>();
        using (var reader = world.ExecuteReader())
            while (reader.Read()) rows.Add(string.Join("|", Enumerable.Range(0, reader.FieldCount).Select(i => reader.GetValue(i)?.ToString())));
        Assert.Equal(whole, rows);
    }

    // Every hero of a resident's squad stands on a place of its formation, in the place's row, so that the device
    // loads the whole squad; a world stored before that is mended at the next start, its heroes kept.
    [Fact]
    public void EveryResidentsHeroStandsOnAPlaceOfItsFormationAndAnOlderWorldIsMendedAtTheNextStart()
    {
        // Forty residents are enough to include formations of more than three places, which the
        // test needs further down, and are quicker to build than the full world.
        var clock = new FixedClock(new DateTimeOffset(2026, 3, 4, 12, 0, 0, TimeSpan.Zero));
        using var server = WithResidents(clock, count: 40);
        var content = server.Host.Content;
        // Looks up the formation named by the squad in the content and compares its places with
        // the stored slots. The two must be equal in number, and each slot's slotIndex must point
        // at a place with the same RowPosition; an index beyond the layout throws and so fails the
        // test too.
        void AllPlaced(List<string> decks)
        {
            Assert.Equal(40, decks.Count);
            foreach (var text in decks)
            {
                var squad = JsonNode.Parse(text)!["squad"]!;
                var places = content.ComponentOf((string?)squad["squadConfigurationEntityId"], "SquadConfiguration")!["Layout"]!["Slots"]!.AsArray();
                var slots = squad["slots"]!.AsArray();
                Assert.Equal(slots.Count, places.Count);
                foreach (var slot in slots)
                    Assert.Equal((string?)slot!["rowPosition"], (string?)places[(int)slot["slotIndex"]!]!["RowPosition"]);
            }
        }
        // Ordered by account, because the decks before and after the mending are compared position
        // by position at the end.
        const string Decks = "SELECT d.deck_json FROM deck_state d JOIN resident_accounts r ON r.account_id = d.account_id ORDER BY d.account_id";
        var built = Rows(server, Decks);
        AllPlaced(built);
        // Guards the rest of the test: if each squad had only three places, forcing the
        // three-place formation below would break nothing and the mending would go untested.
        Assert.Contains(built, d => JsonNode.Parse(d)!["squad"]!["slots"]!.AsArray().Count > 3);

        // As a world built before stands: every squad on the starting formation of three places.
        using (var connection = server.Host.Database.OpenConnection())
        using (var command = connection.CreateCommand())
        {
            // Changes only the formation's id and leaves the slots alone, so a squad with, say,
            // five slots now names a formation with three places, which AllPlaced would reject.
            command.CommandText = "UPDATE deck_state SET deck_json = json_set(deck_json, '$.squad.squadConfigurationEntityId', 'e_squad_configuration_tier_3') "
                + "WHERE account_id IN (SELECT account_id FROM resident_accounts)";
            // One row per resident, which proves that the damage really reached the stored decks.
            Assert.Equal(40, command.ExecuteNonQuery());
        }
        server.Host.Dispose();
        // No count is passed, yet AllPlaced again expects 40 decks: a start on a stored world
        // mends it and doesn't enlarge it to the content's own number.
        using var again = DevServerHost.Start(new DevServerOptions { Port = 0, DataDir = server.DataDir, ContentDir = AccountTests.BuiltContent, Clock = clock, Residents = true });
        using var read = again.Database.OpenConnection();
        using var decks = read.CreateCommand();
        decks.CommandText = Decks;
        var mended = new List<string>();
        using (var reader = decks.ExecuteReader())
            while (reader.Read()) mended.Add(reader.GetString(0));
        AllPlaced(mended);
        // Only the formation changed: the same heroes on the same places.
        Assert.Equal(built.Select(d => JsonNode.Parse(d)!["squad"]!["slots"]!.ToJsonString()), mended.Select(d => JsonNode.Parse(d)!["squad"]!["slots"]!.ToJsonString()));
    }

    /// <summary>
    /// Calls ResidentWorld.Build directly, on a server started without asking for residents, so
    /// that the number built and the memory still held afterwards can be measured around that one
    /// call.
    /// </summary>
    [Fact]
    public void TenThousandResidentsAreBuiltResidentByResidentInBoundedMemory()
    {
        using var server = new TestServer(o => o.ContentDir = AccountTests.BuiltContent);
        var plan = ResidentContent.Load(AccountTests.BuiltContent, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance)!;
        var store = new PlayerStore(server.Host.Content);
        // Forces a full collection here and again after the build, so the difference shows what is
        // still referenced and not garbage waiting to be collected.
        long before = GC.GetTotalMemory(forceFullCollection: true);
        int made = ResidentWorld.Build(server.Host.Database, store, ArenaTitles.Lowest, plan, DateTimeOffset.UtcNow, 10_000);
        long after = GC.GetTotalMemory(forceFullCollection: true);
        Assert.Equal(10_000, made);
        // What stays is a small record per resident, not their stored states.
        Assert.True(after - before < 32L * 1024 * 1024, $"{(after - before) / 1024 / 1024} MB kept after the build");
        Assert.Equal(10_000, Rows(server, "SELECT account_id FROM resident_accounts").Count);
        // The second call finds the residents stored and reports 0 made, so Build can be repeated
        // on the same database without doubling the world.
        Assert.Equal(0, ResidentWorld.Build(server.Host.Database, store, ArenaTitles.Lowest, plan, DateTimeOffset.UtcNow, 10_000));
    }

    /// <summary>
    /// The newcomer is the only human account on this server, so whoever turns up as an opponent,
    /// on a board or in a guild has to come from the resident world.
    /// </summary>
    [Fact]
    public async Task ALonePlayerMeetsResidentsInTheArenaOnTheBoardsAndInGuilds()
    {
        using var server = WithResidents();
        var me = await Newcomer(server);
        // Six calls travel in one batch, and each answer is fetched by the sequence number of its
        // call. The numbers start at 2 because Newcomer used 0 and 1.
        var reply = await me.PostAsync(new TestCall("BattleService", "getPvpTargetSet", 2, new JsonObject()),
            new TestCall("BattleService", "getWeeklyLeaderboardScores", 3, new JsonObject()),
            new TestCall("BattleService", "getLeaderBoardScores", 4, new JsonObject()),
            new TestCall("BattleService", "getGuildLeaderBoardScores", 5, new JsonObject()),
            new TestCall("BattleService", "getPvpTargetsFromRank", 6, new JsonObject()),
            new TestCall("BattleService", "getMapPvpTargetsFromLeaderBoard", 7, new JsonObject()));
        var targets = reply.Data(2)["targets"]!.AsObject();
        Assert.Equal(3, targets.Count);
        // The targets are keyed by user id, and the prefix tells residents from human accounts.
        Assert.All(targets, t => Assert.StartsWith(ResidentWorld.UserIdPrefix, t.Key));
        Assert.True(reply.Data(3)["targets"]!.AsArray().Count > 10, "the weekly board holds the residents of the week");
        // A newcomer who has not fought this week has no place in its tournament.
        Assert.Equal(0, (int)reply.Data(3)["myRank"]!);
        Assert.Empty(reply.Data(3)["neighbors"]!.AsArray());
        // The world holds more residents than a board has rows, so the board must come back full
        // and cut at BoardSize.
        Assert.Equal(ArenaServiceHandlers.BoardSize, reply.Data(4)["targets"]!.AsArray().Count);
        var guildBoard = reply.Data(5)["targets"]!.AsArray();
        Assert.True(guildBoard.Count >= 10);
        // Guild rows are arrays of name and score, so index 1 is the score. Only the first two are
        // compared; the whole order is checked in the guild board's own test.
        Assert.True((long)guildBoard[0]![1]! >= (long)guildBoard[1]![1]!, "best first");
        Assert.Equal(3, reply.Data(6)["targets"]!.AsObject().Count);
        Assert.Equal(3, reply.Data(7)["targets"]!.AsObject().Count);
        var recommended = (await me.PostAsync(new[] { new TestCall("GuildService", "readOnlyGetRecommendedGuilds", 1, new JsonObject()) }, readOnly: true)).Data(1);
        Assert.True(recommended["matches"]!.AsObject().Count > 0);
    }

    // The guild board worked out the long way: every guild's members' honor summed.
    private const string GuildsByHonor = """
        SELECT g.name || '=' || COALESCE(SUM(CAST(json_extract(p.arena_json, '$.honor') AS INTEGER)), 0) FROM guilds g
        LEFT JOIN guild_members m ON m.guild_id = g.id LEFT JOIN arena_players p ON p.account_id = m.account_id
        GROUP BY g.id ORDER BY COALESCE(SUM(CAST(json_extract(p.arena_json, '$.honor') AS INTEGER)), 0) DESC, g.id LIMIT 50
        """;

    /// <summary>
    /// Changes honor and membership behind the server's back and, after that, through a real join,
    /// and compares the board with the slow sum. The query plans at the end show that the quick
    /// answer doesn't come from adding up the members at each call.
    /// </summary>
    [Fact]
    public async Task TheGuildBoardFollowsHonorAndMembershipWithoutReadingEveryGuild()
    {
        using var server = WithResidents();
        var me = await Newcomer(server);
        int seq = 1;
        // Raises seq once per call and reads the reply under that same number; the argument is
        // evaluated before Data(seq) runs. Rows are written as name=score to match the SQL above.
        async Task<List<string>> Board()
        {
            var rows = (await me.PostAsync(new TestCall("BattleService", "getGuildLeaderBoardScores", ++seq, new JsonObject()))).Data(seq)["targets"]!.AsArray();
            return rows.Select(r => (string)r![0]! + "=" + (long)r[1]!).ToList();
        }
        Assert.Equal(Rows(server, GuildsByHonor), await Board());

        // A resident's honor leaps, one leaves its guild, one moves to another, a guild goes: the board keeps up.
        var ids = Rows(server, "SELECT id FROM guilds ORDER BY id");
        // Leaves out ids[1], which is deleted below; otherwise the player could later try to join
        // a guild that is gone.
        string open = Rows(server, "SELECT id FROM guilds WHERE json_extract(guild_json, '$.policy') = 'Open' AND id <> " + ids[1] + " ORDER BY id DESC LIMIT 1")[0];
        var members = Rows(server, "SELECT account_id FROM guild_members ORDER BY account_id LIMIT 3");
        // Writes to the tables without passing through any call handler. The board can only match
        // afterwards if its sums follow the tables themselves, and not just the changes made by
        // the server's own calls.
        void Exec(string sql)
        {
            using var connection = server.Host.Database.OpenConnection();
            using var command = connection.CreateCommand();
            command.CommandText = sql;
            command.ExecuteNonQuery();
        }
        Exec($"UPDATE arena_players SET arena_json = json_set(arena_json, '$.honor', 90000) WHERE account_id = {members[0]};");
        Exec($"DELETE FROM guild_members WHERE account_id = {members[1]};");
        Exec($"UPDATE guild_members SET guild_id = {ids[2]} WHERE account_id = {members[2]};");
        // The members go before the guild, so no membership row is left pointing at a deleted
        // guild.
        Exec($"DELETE FROM guild_members WHERE guild_id = {ids[1]}; DELETE FROM guilds WHERE id = {ids[1]};");
        Assert.Equal(Rows(server, GuildsByHonor), await Board());
        var joined = (await me.PostAsync(new TestCall("GuildService", "joinGuild", ++seq, new JsonObject { ["guildId"] = open }))).Data(seq);
        Assert.True((bool)joined["joinSuccess"]!, joined.ToJsonString());
        var full = (await me.PostAsync(new TestCall("BattleService", "getFullGuildLeaderBoardScores", ++seq, new JsonObject()))).Data(seq);
        // The player's guild may stand below the fiftieth place, so the rank is looked up in the
        // ranking without its limit.
        var all = Rows(server, GuildsByHonor.Replace("LIMIT 50", ""));
        string mine = Rows(server, $"SELECT name FROM guilds WHERE id = {open}")[0];
        // FindIndex counts from 0 and ranks from 1, hence the + 1. The "=" after the name prevents
        // a guild "Oak" from matching the row of "Oak Hall". The newcomer's own honor is in both
        // figures, as the SQL is run after the join.
        Assert.Equal(all.FindIndex(r => r.StartsWith(mine + "=", StringComparison.Ordinal)) + 1, (int)full["myGuildRank"]!);

        // Read by index: no statement of the board walks the guilds or their members.
        foreach (var sql in new[] { GuildBoard.TopSql, GuildBoard.PlaceSql })
        {
            // Rows binds no parameters, so the placeholders are replaced by literal numbers before
            // SQLite is asked for its plan.
            var plan = string.Join("\n", Rows(server, "EXPLAIN QUERY PLAN " + sql.Replace("$limit", "50").Replace("$offset", "0").Replace("$g", "1")));
            Assert.DoesNotContain("guild_members", plan);
            // SQLite writes "SCAN guilds" for a walk through the table and "SCAN guilds USING ..."
            // when it goes through an index. The lookahead lets the second pass, since an ordered
            // index scan can stop at the limit.
            Assert.DoesNotMatch(@"SCAN (guilds|guild_scores)(?! USING)", plan);
        }
    }

    // Drawn on a reader beside the calls, the figures and the kept boards of ended runs are those a call would make,
    // and a second draw within the hour moves nothing.
    [Fact]
    public void FiguresBroughtUpBesideTheCallsAreThoseACallMakes()
    {
        var run = new DateTimeOffset(2026, 1, 5, 0, 0, 0, TimeSpan.Zero);
        // Two equal worlds of 60 residents, one advanced by each way of drawing. The moments are
        // passed in explicitly below, so the servers' clocks stay at 24 hours throughout.
        using var beside = WithResidents(new FixedClock(run.AddHours(24)), 60);
        using var inCall = WithResidents(new FixedClock(run.AddHours(24)), 60);
        // Does what a write call would: a transaction on the write connection, wrapped in a batch
        // context that carries the moment. Without the commit, Rows would see none of it, as it
        // reads on another connection.
        void InCall(DateTimeOffset now)
        {
            using var write = inCall.Host.Database.Write();
            using var transaction = write.BeginTransaction();
            var context = new Batch.BatchCallContext(Batch.BatchChannels.Write, "t", 0, 0, "", "", now, write.Connection, transaction);
            Residents.ResidentEvents.Advance(context, inCall.Host.Content, Events.EventsServiceHandlers.EventTemplatesOf(inCall.Host.Content));
            transaction.Commit();
        }
        const string States = "SELECT s.state_json FROM player_state s JOIN resident_accounts r ON r.account_id = s.account_id ORDER BY s.account_id";
        const string Kept = "SELECT * FROM event_run_standings ORDER BY 1, 2, 3, 4";
        // The first moment lies inside the run. The second, 171 hours, is seven days and three
        // hours after its start, by when the run has ended and its standings are kept. Both worlds
        // go through the same two steps, because the second draw builds on the state the first one
        // left.
        foreach (var now in new[] { run.AddHours(24), run.AddHours(171) })
        {
            Residents.ResidentEvents.AdvanceNow(beside.Host.Database, beside.Host.Content, now);
            InCall(now);
            Assert.Equal(Rows(inCall, States), Rows(beside, States));
        }
        // This check and the next keep the comparisons from passing on nothing: two worlds in
        // which no event had been drawn would be equal as well.
        Assert.Contains(Rows(beside, States), s => s.Contains("time_started"));
        Assert.NotEmpty(Rows(beside, Kept));
        Assert.Equal(Rows(inCall, Kept), Rows(beside, Kept));
        var before = Rows(beside, States);
        // Half an hour after the last draw and within the same hour, so the stored states must
        // stay exactly as they were.
        Residents.ResidentEvents.AdvanceNow(beside.Host.Database, beside.Host.Content, run.AddHours(171.5));
        Assert.Equal(before, Rows(beside, States));
    }

    /// <summary>
    /// Follows one run on a single server by moving the shared clock: 24 hours in, 96 hours in, and
    /// 171 hours after the start, when the run is over and its result is handed out.
    /// </summary>
    [Fact]
    public async Task ARunningEventsBoardsHoldResidentsWhoseFiguresGrowAsTheRunGoesAndAnEndedRunRanksAmongThem()
    {
        var run = new DateTimeOffset(2026, 1, 5, 0, 0, 0, TimeSpan.Zero);
        var clock = new FixedClock(run.AddHours(24));
        using var server = WithResidents(clock);
        var me = await Newcomer(server);
        int seq = 10;
        // Fixes the number in a local before the call, so the request and the lookup of its reply
        // agree. A reply without targets throws with its full text, which says more than a null
        // reference would.
        async Task<List<(string Name, double Score)>> Board(string board, int number = 1)
        {
            int at = ++seq;
            var data = (await me.PostAsync(new TestCall("EventsService", "getEventLeaderboard", at, new JsonObject { ["LeaderBoardName"] = board, ["BoardNum"] = number }))).Data(at);
            var rows = data["targets"]?.AsArray() ?? throw new Xunit.Sdk.XunitException("no board: " + data.ToJsonString());
            return rows.Select(r => ((string)r![0]!, (double)r[1]!)).ToList();
        }
        var early = await Board("lb_sunken_vault");
        Assert.True(early.Count > 10, "the vault's board holds the residents who play it");
        // Compares scores and not names, so residents with equal scores may stand in any order.
        Assert.Equal(early.OrderByDescending(r => r.Score).Select(r => r.Score), early.Select(r => r.Score));
        // The horde ranks what its residents earned and their best wave.
        Assert.True((await Board("lb_horde_tide")).Count > 10);
        Assert.True((await Board("lb_horde_tide_round", 2)).Count > 10);

        // Later in the run the same residents stand higher; within the hour nothing moves.
        clock.Now = run.AddHours(96);
        var later = await Board("lb_sunken_vault");
        var leader = early[0].Name;
        // Single also requires that the early leader is still on the board exactly once; it throws
        // if the name is missing or doubled.
        Assert.True(later.Single(r => r.Name == leader).Score > early[0].Score, "the leader's marks did not grow");

        // A player with a few marks when the run ends is ranked among the residents at the next run, and keeps
        // that rank however many residents have moved on to the new run by then.
        await me.PostAsync(new[] { new TestCall("EventsService", "getActiveEvents", ++seq, new JsonObject { ["allEventNames"] = "[]" }) }, readOnly: true);
        using (var connection = server.Host.Database.OpenConnection())
        using (var command = connection.CreateCommand())
        {
            // Sets the marks directly in the stored wallet, for the one account that isn't a
            // resident. The count of 1 confirms that the newcomer, and nobody else, was changed.
            command.CommandText = "UPDATE player_state SET state_json = json_set(state_json, '$.wallet.e_resource_event_vault_marks', 40) WHERE account_id NOT IN (SELECT account_id FROM resident_accounts);";
            Assert.Equal(1, command.ExecuteNonQuery());
        }
        clock.Now = run.AddHours(171);
        int last = ++seq;
        var results = (await me.PostAsync(new[] { new TestCall("EventsService", "getActiveEvents", last, new JsonObject { ["allEventNames"] = "[]" }) }, readOnly: true))
            .Data(last)["eventResults"]!["e_events_sunken_vault"]!;
        // The total is the 40 marks written above, so the result belongs to the ended run and the
        // marks were counted before the new one.
        Assert.Equal(40, (double)results["total"]!);
        // With only 40 marks the player must come behind more than ten residents. A rank near 1
        // would mean that the ended run was ranked without them.
        Assert.True((int)results["rank1"]! > 10, "the ended run's residents were not on its board");
    }

    /// <summary>
    /// Uses two guilds of the "Approval" policy, one whose minimum level a newcomer meets and one
    /// whose minimum is higher. The answer comes in the reply to the join call itself, with no
    /// human officer to wait for.
    /// </summary>
    [Fact]
    public async Task AResidentOfficerTakesOrTurnsAwayARequestByTheGuildsRule()
    {
        using var server = WithResidents();
        var guilds = Rows(server, Guilds).Select(g => JsonNode.Parse(g[(g.IndexOf('|') + 1)..])!.AsObject()).ToList();
        // Ordered by id just as the Guilds query is, so a position found in guilds is also the
        // position of that guild's id here.
        var ids = Rows(server, "SELECT id FROM guilds ORDER BY id");
        int Index(Func<JsonObject, bool> match) => guilds.FindIndex(g => (string)g["policy"]! == "Approval" && match(g));
        // FindIndex gives -1 when nothing matches, which the assertion below catches before it's
        // used as an index into ids.
        int easy = Index(g => (int)g["residentRules"]!["minLevel"]! <= 1), hard = Index(g => (int)g["residentRules"]!["minLevel"]! > 1);
        Assert.True(easy >= 0 && hard >= 0, "the sample has approval guilds of both rules");

        var me = await Newcomer(server);
        // The refusal is tried first, while the player is in no guild, so "Declined" can only come
        // from the guild's rule and not from an existing membership.
        var refused = (await me.PostAsync(new TestCall("GuildService", "joinGuild", 2, new JsonObject { ["guildId"] = ids[hard] }))).Data(2);
        Assert.Equal((false, "Declined"), ((bool)refused["joinSuccess"]!, (string)refused["result"]!));
        var taken = (await me.PostAsync(new TestCall("GuildService", "joinGuild", 3, new JsonObject { ["guildId"] = ids[easy] }))).Data(3);
        Assert.Equal((true, "OK"), ((bool)taken["joinSuccess"]!, (string)taken["result"]!));
        var presence = (await me.PostAsync(new[] { new TestCall("GuildService", "readOnlyUpdateGuildPresence", 1, new JsonObject()) }, readOnly: true)).Data(1);
        var guild = presence["guild"]!.AsObject();
        Assert.Contains(guild["roster"]!.AsArray(), m => (string)m!["userId"]! == me.UserId);
        Assert.False(guild.ContainsKey("residentRules"), "the residents' rules stay on the server");
        // Guild rows start with the guild's name, so the player's own guild must be found among
        // its neighbors on the full board.
        var full = (await me.PostAsync(new TestCall("BattleService", "getFullGuildLeaderBoardScores", 4, new JsonObject()))).Data(4);
        Assert.True((int)full["myGuildRank"]! > 0);
        Assert.Contains(full["neighbors"]!.AsArray(), r => (string)r![0]! == (string)guild["name"]!);
    }

    [Fact]
    public async Task TheResidentsOfAGuildStrikeARaidItsNewMemberSummonsAndLeaveTheBossHalfItsHealth()
    {
        using var server = WithResidents();
        var open = Rows(server, "SELECT id FROM guilds WHERE json_extract(guild_json, '$.policy') = 'Open' ORDER BY id LIMIT 1")[0];
        var me = await Newcomer(server);
        var joined = (await me.PostAsync(new TestCall("GuildService", "joinGuild", 2, new JsonObject { ["guildId"] = open }))).Data(2);
        Assert.Equal("OK", (string)joined["result"]!);
        // Made an officer of it, so that the raid is the player's to summon.
        using (var db = server.Host.Database.OpenConnection())
        using (var edit = db.CreateCommand())
        {
            // The player has just joined and is taken to be the last entry of the roster, so the
            // path is built from its length: with 8 members it's '$.roster[7].role'. If joining
            // put new members elsewhere, a resident would be promoted here.
            edit.CommandText = "UPDATE guilds SET guild_json = json_set(guild_json, '$.roster[' || (json_array_length(json_extract(guild_json, '$.roster')) - 1) || '].role', 'OFFICER') WHERE id = $g";
            edit.Parameters.AddWithValue("$g", long.Parse(open));
            edit.ExecuteNonQuery();
        }
        var summoned = (await me.PostAsync(new TestCall("GuildService", "joinRaidBattleTransaction", 3, new JsonObject { ["raidId"] = "e_raid_crypt_lord" }))).Data(3);
        Assert.Equal((0, true), ((int)summoned["messageCode"]!, (bool)summoned["raidStarter"]!));
        var raid = GuildRaidHandlers.RaidOf(server.Host.Content, "e_raid_crypt_lord")!;
        int damage = (int)summoned["damageTaken"]!;
        // The residents together must do at least 1 damage and at most half the boss's health, so
        // the summoner always has a fight left. The division is in whole numbers: a boss of 1001
        // would allow 500.
        Assert.InRange(damage, 1, raid.BossMaxHp / 2);
        var attackers = summoned["attackers"]!.AsObject();
        Assert.True(attackers.Count >= 2, "residents beside the summoner");
        // Leaves out the summoner's own entry, because the player has only called the raid so far:
        // all damage at this point has to come from the residents.
        Assert.Equal(damage, attackers.Where(a => a.Key != me.UserId).Sum(a => (int)a.Value!["damage"]!));
    }

    [Fact]
    public async Task AGuildsResidentsGiveAetherOnceADayAsTheDaysGo()
    {
        var clock = new FixedClock(new DateTimeOffset(2026, 3, 4, 12, 0, 0, TimeSpan.Zero));
        using var server = WithResidents(clock);
        var open = Rows(server, "SELECT id FROM guilds WHERE json_extract(guild_json, '$.policy') = 'Open' ORDER BY id LIMIT 1")[0];
        var me = await Newcomer(server);
        Assert.Equal("OK", (string)(await me.PostAsync(new TestCall("GuildService", "joinGuild", 2, new JsonObject { ["guildId"] = open }))).Data(2)["result"]!);
        // Reads the guild's wallet from an init reply, where the init call is number 0. Each init
        // gives the server an occasion to bring the gifts up to date, which is why the test sends
        // it repeatedly.
        double Aether(TestBatchReply init) => (double)init.Data(0)["guild"]!["wallet"]![Kethrune.Rules.GuildDonations.Aether]!;
        double first = Aether(await me.PostAsync(TestCall.Init()));
        // The same day gives nothing more; three days on, the residents have given for each of them.
        Assert.Equal(first, Aether(await me.PostAsync(TestCall.Init())));
        clock.Now = clock.Now.AddDays(3);
        double later = Aether(await me.PostAsync(TestCall.Init()));
        Assert.True(later > first, $"{first} -> {later}");
        // Repeating init after the jump adds nothing, so the days that were caught up are marked
        // as given and aren't paid twice.
        Assert.Equal(later, Aether(await me.PostAsync(TestCall.Init())));
    }

    [Fact]
    public async Task TheNewCallsRefuseWhatTheRulesForbid()
    {
        // A moment of no PvP event run: the sample's event starts with its weeks.
        using var server = WithResidents(new FixedClock(new DateTimeOffset(2025, 6, 1, 0, 0, 0, TimeSpan.Zero)));
        var me = await Newcomer(server);
        // Each case pairs a call with its own test of refusal, because the calls refuse in
        // different shapes: an errorMessage, the result "fail", or a named result such as
        // "NotInGuild". The numbers run on from 2, and each call is sent in its own batch, so one
        // refusal can't hide another.
        var cases = new (TestCall Call, Func<JsonObject, bool> Refused)[]
        {
            (new("BattleService", "getEventPvpTargetsFromRank", 2, new JsonObject()), r => r.ContainsKey("errorMessage")),
            (new("BattleService", "getMapPvpTargetInfo", 3, new JsonObject { ["UserId"] = "nobody" }), r => (string?)r["result"] == "fail"),
            (new("BattleService", "getMapPvpTargetInfo", 4, new JsonObject { ["UserId"] = me.UserId }), r => (string?)r["result"] == "fail"),
            (new("BattleService", "startPvpBattle", 5, new JsonObject { ["opponentUserId"] = "res7781n000001", ["pvpType"] = "map" }), r => r.ContainsKey("errorMessage")),
            (new("BattleService", "reportMapPvpResults", 6, new JsonObject { ["opponentUserId"] = "res7781n000001", ["playerWon"] = true }), r => r.ContainsKey("errorMessage")),
            (new("BattleService", "getFullGuildLeaderBoardScores", 7, new JsonObject()), r => (string?)r["result"] == "NotInGuild"),
            (new("GuildService", "updateGuildInventory", 8, new JsonObject { ["resourceId"] = "e_resource_guild_capacity", ["delta"] = 5 }), r => r.ContainsKey("errorMessage")),
        };
        foreach (var (call, refused) in cases)
        {
            var data = (await me.PostAsync(call)).Data(call.SeqNum);
            Assert.True(refused(data), call.Method + ": " + data.ToJsonString());
        }
        // Sent as a read-only batch and therefore kept out of the table, whose calls are all
        // posted as writes.
        var presence = (await me.PostAsync(new[] { new TestCall("GuildService", "readOnlyUpdateGuildPresence", 1, new JsonObject()) }, readOnly: true)).Data(1);
        Assert.True(presence.ContainsKey("errorMessage"), "no presence outside a guild");
    }

    /// <summary>
    /// The player founds the guild and so leads it, and the option makes the account a developer.
    /// What is left to test is which resource and which amounts are accepted.
    /// </summary>
    [Fact]
    public async Task ADevelopersGuildInventoryChangeIsBoundedAndOnlyALeaders()
    {
        using var server = new TestServer(o => { o.ContentDir = AccountTests.BuiltContent; o.EveryAccountIsDeveloper = true; });
        var me = await Newcomer(server);
        var made = (await me.PostAsync(new TestCall("GuildService", "createGuild", 2, new JsonObject { ["name"] = "Testers Hall", ["herald"] = "Owl1", ["policy"] = "Open", ["description"] = "" }))).Data(2);
        Assert.Equal("OK", (string)made["result"]!);
        var cases = new (string Resource, int Delta, bool Taken)[]
        {
            ("e_resource_guild_capacity", 5, true), ("e_resource_guild_capacity", -1000, false), ("e_resource_coin", 5, false),
            ("e_resource_guild_capacity", 0, false), ("e_resource_guild_capacity", 1001, false),
        };
        int seq = 3;
        foreach (var (resource, delta, taken) in cases)
        {
            // The call takes the current number and Data(seq++) reads the same one before raising
            // it, so each case gets a fresh number.
            var data = (await me.PostAsync(new TestCall("GuildService", "updateGuildInventory", seq, new JsonObject { ["resourceId"] = resource, ["delta"] = delta }))).Data(seq++);
            // The "is" binds tighter than "==", so this reads as taken == (result is "OK"): a case
            // expected to fail must not say OK, whatever else it answers.
            Assert.True(taken == (string?)data["result"] is "OK", resource + " " + delta + ": " + data.ToJsonString());
        }
        var guild = (await me.PostAsync(new[] { new TestCall("GuildService", "readOnlyUpdateGuildPresence", 1, new JsonObject()) }, readOnly: true)).Data(1)["guild"]!;
        // Only the + 5 was accepted, so the wallet shows that the refused changes left nothing
        // behind, not even in part.
        Assert.Equal(GuildServiceHandlers.StartingCapacity + 5, (int)guild["wallet"]!["e_resource_guild_capacity"]!);
    }
}
