using System.Text.Json.Nodes;
using Kethrune.Battle.Scene;
using Kethrune.Core;
using Kethrune.DevServer.Battle;
using Kethrune.Dungeon;
using Kethrune.Pvp;
using Kethrune.Shell;
using Kethrune.Tests.Core;
using Kethrune.Town;
using static Kethrune.Tests.RoadSteps;
using static Kethrune.Tests.TownSteps;
using static Kethrune.Tests.Scenarios.SquadBattlesScenarioTests;

namespace Kethrune.Tests.Scenarios;

/// <summary>
/// A guild member's battles: the player founds a guild, which buys the titan idol (it takes the guild's free relic
/// slot), places a full squad in the armory, and fights a map battle, a horde wave and an arena fight by taps, a blow
/// by hand and then the auto switch. The server replays each with the guild's relic and counts it; afterwards the
/// device's wallet, experience, levels and event currency are the server's stored figures.
/// </summary>
[LongScenario]
public sealed class GuildMemberBattlesScenarioTests : IDisposable
{
    private const string HordeEvent = "e_events_horde_tide", HordeMarks = "e_resource_event_horde_marks";
    private const string TitanIdol = "e_gear_relic_titan_idol";
    private readonly LocalServerGame _game = new("kethrune-guild-battles-", () => CoreTestState.Reset());

    public void Dispose() => _game.Dispose();

    private long Me()
    {
        using var db = _game.Server.Database.OpenConnection();
        using var c = db.CreateCommand();
        c.CommandText = "SELECT account_id FROM deck_state ORDER BY account_id LIMIT 1;";
        return Convert.ToInt64(c.ExecuteScalar());
    }

    private JsonObject StoredGuild()
    {
        using var db = _game.Server.Database.OpenConnection();
        using var c = db.CreateCommand();
        c.CommandText = "SELECT guild_json FROM guilds;";
        return JsonNode.Parse(Assert.IsType<string>(c.ExecuteScalar()))!.AsObject();
    }

    /// <summary>The guild's level and aether, as its members' donations would have raised them.</summary>
    private void RaiseGuild(int level, double aether)
    {
        var guild = StoredGuild();
        guild["level"] = level;
        if (guild["wallet"] is not JsonObject wallet) guild["wallet"] = wallet = new JsonObject();
        wallet[Kethrune.Rules.GuildRelicPrices.Aether] = aether;
        using var db = _game.Server.Database.OpenConnection();
        using var c = db.CreateCommand();
        c.CommandText = "UPDATE guilds SET guild_json = $j;";
        c.Parameters.AddWithValue("$j", guild.ToJsonString());
        c.ExecuteNonQuery();
    }

    /// <summary>A rival in the arena with a squad of the player's own commander, both at some honor.</summary>
    private void RivalInTheArena(long me)
    {
        var rival = _game.Server.Accounts.Create("guild-battles-rival");
        using var db = _game.Server.Database.OpenConnection();
        void Exec(string sql, long account, string json)
        {
            using var c = db.CreateCommand();
            c.CommandText = sql;
            c.Parameters.AddWithValue("$a", account);
            c.Parameters.AddWithValue("$j", json);
            c.ExecuteNonQuery();
        }
        var deck = Stored(_game.Server, "deck_state", "deck_json", me);
        var squad = deck["squad"]!.AsObject();
        string commander = (string)squad["primaryCommanderId"]!;
        // The rival fields the commander alone, at level 1.
        var card = squad["cards"]!.AsArray().OfType<JsonObject>().First(c => (string?)c["id"] == commander).DeepClone().AsObject();
        card["persistentData"]!["LevelUp"]!["currentLevel"] = 1;
        var theirs = new JsonObject
        {
            ["bench"] = new JsonArray(),
            ["squad"] = new JsonObject
            {
                ["primaryCommanderId"] = commander, ["squadConfigurationEntityId"] = (string?)squad["squadConfigurationEntityId"],
                ["slots"] = new JsonArray(new JsonObject { ["entityId"] = commander, ["slotIndex"] = 0 }), ["cards"] = new JsonArray(card),
            },
        };
        Exec("INSERT INTO deck_state (account_id, deck_json, updated_at) VALUES ($a, $j, 0);", rival.AccountId, theirs.ToJsonString());
        Exec("CREATE TABLE IF NOT EXISTS arena_players (account_id INTEGER PRIMARY KEY REFERENCES accounts(id), arena_json TEXT NOT NULL, updated_at INTEGER NOT NULL);", 0, "");
        foreach (long id in new[] { me, rival.AccountId })
            Exec("INSERT INTO arena_players (account_id, arena_json, updated_at) VALUES ($a, $j, 0);", id,
                new JsonObject { ["honor"] = 100, ["streak"] = 0, ["title"] = 2, ["titlePaid"] = 2 }.ToJsonString());
        EditStored(_game.Server, "player_state", "state_json", me, player => player["counters"]!.AsObject()["e_research_cmd_leadership_2_complete"] = 1);
    }

    private JsonObject StoredArena(long me)
    {
        using var db = _game.Server.Database.OpenConnection();
        using var c = db.CreateCommand();
        c.CommandText = "SELECT arena_json FROM arena_players WHERE account_id = $a;";
        c.Parameters.AddWithValue("$a", me);
        return JsonNode.Parse((string)c.ExecuteScalar()!)!.AsObject();
    }

    private long HordeWavesWon(long me)
    {
        using var connection = _game.Server.Database.OpenConnection();
        return Kethrune.DevServer.Shared.PlayerStore.ReadStored(connection, me)!["hordeState"]?["wavesWon"] is JsonValue v && v.TryGetValue(out double d) ? (long)d : -1;
    }

    /// <summary>
    /// A blow by a tap on the first standing foe, then the auto switch, to the fight's end; the fight shows the
    /// squad's five heroes with the relic's health, as the server sets them up.
    /// </summary>
    private void FightByTaps(ScenarioDriver p, BattleScene battle, long me, string shot)
    {
        var engine = battle.Engine!;
        LocalServerGame.StepUntil(p.Host, () => battle is { Engine.hasBegun: true, AbilityBar: not null, Hud: not null }, 30);
        var heroes = engine.PlayerTeam!.Slots.Where(s => !s.Minion).ToList();
        Assert.Equal(5, heroes.Count);
        var expected = new ServerBattleReplay(ServerBattleRules.Of(_game.Server.Content))
            .SquadMaxHp(Stored(_game.Server, "deck_state", "deck_json", me), [TitanIdol]);
        Assert.Equal(expected.OrderBy(e => e.Key).ToList(), heroes.ToDictionary(s => s.EntityId!, s => s.MaxHp).OrderBy(e => e.Key).ToList());
        foreach (var hero in heroes) Assert.NotNull(battle.ViewOf(hero));
        ManualBlow(p, battle);
        p.Shot(shot + "-manual-blow");
        Assert.Equal(BattleScene.NAME, p.ActiveScene);
        Assert.Empty(p.RawKeys());
        LocalServerGame.StepUntil(p.Host, () => engine.hasEnded || battle.Input!.CanProcessBattleCharacterTap(), 60);
        if (!engine.hasEnded && !engine.AutoBattle) LocalServerGame.PressAutoBattle(p.Host, battle);
        Assert.True(engine.hasEnded || engine.AutoBattle, "the auto switch did not take");
        LocalServerGame.StepUntil(p.Host, () => engine.hasEnded, 180);
        Assert.True(engine.PlayerWon, "the " + shot + " was lost");
        LocalServerGame.StepUntilEventsSettled(p.Host, 30);
        p.Shot(shot + "-won");
        Assert.Empty(p.RawKeys());
    }

    /// <summary>An arena fight from the town, against the rival, by taps; counted by the server, which raises the honor.</summary>
    private void ArenaFight(ScenarioDriver q, long me, GameLogCapture log, string language)
    {
        q.Until(() => Active<TownScene>() is { TownElements: not null } && DoorsOpen, "the town after the map", 90);
        int honorBefore = (int)StoredArena(me)["honor"]!;
        // The town may greet the player first: a spotlight tapped or a popup closed, then the arena's building.
        for (int tries = 0; Active<Kethrune.Pvp.ArenaLobbyScene>() is null; tries++)
        {
            Assert.True(tries < 8, "the town's arena opens no hall; popup " + ServiceLocator.Popups?.CurrentPopup?.GetType().Name + ", scene " + q.ActiveScene);
            if (Kethrune.UI.SpotlightMaskPopup.ActiveInstance?.SpotlightTarget is { ActiveInHierarchy: true } target) q.Tap(target);
            // The arena asks a player without a screen name for one first.
            else if (ServiceLocator.Popups?.CurrentPopup is Kethrune.Accounts.Popups.CreateScreennamePopup { TextField: not null, CreateButton: not null } naming)
            {
                TypeInto(q, naming.TextField, "IdolKeeper" + language);
                q.Tap(naming.CreateButton);
                q.Until(() => ServiceLocator.Popups?.CurrentPopup is not Kethrune.Accounts.Popups.CreateScreennamePopup, "the screen name taken", 20);
            }
            else if (ServiceLocator.Popups?.CurrentPopup is not null) q.Press(Kethrune.Engine.Key.Escape);
            else q.Tap(Active<TownScene>()!.TownElements!.PVPButton!);
            q.Wait(1.5f);
        }
        q.Until(() => Active<Kethrune.Pvp.ArenaLobbyScene>() is not null && DoorsOpen, "the arena hall", 30);
        var lobby = Active<Kethrune.Pvp.ArenaLobbyScene>()!;
        q.Wait(1f);
        q.Tap(lobby.FightButton!.gameObject);
        q.Until(() => ServiceLocator.Popups?.CurrentPopup is ArenaOpponentPopup { Entries.Count: > 0 }, "the offered opponents", 30);
        var choice = (ArenaOpponentPopup)ServiceLocator.Popups!.CurrentPopup!;
        q.Wait(0.3f);
        q.Tap(choice.Entries[0].Button.gameObject);
        var arena = LocalServerGame.BattleOpened(q.Host);
        FightByTaps(q, arena, me, "arena-fight");
        q.Until(() => StoredArena(me)["fight"] is null, "the server to count the arena fight", 60);
        AssertCounted(log.Text);
        Assert.True((int)StoredArena(me)["honor"]! > honorBefore, "the won fight raised no honor on the server");
        // The won fight leads back to the town, or to the hall and from its home button to the town; by then the
        // victory has shown what the server paid and the heroes stand where it stores them.
        q.Until(() => (Active<TownScene>() is not null || Active<Kethrune.Pvp.ArenaLobbyScene>() is not null) && DoorsOpen, "the town or the hall after the fight", 60);
        AssertTheDeviceIsTheServer(_game.Server, me);
        if (Active<Kethrune.Pvp.ArenaLobbyScene>() is { } hall) q.Tap(hall.HomeButton!.gameObject);

    }

    [Theory]
    [InlineData("EN")]
    [InlineData("DE")]
    public void AGuildMembersMapBattleHordeWaveAndArenaFightWithTheTitanIdolAreCounted(string language)
    {
        _game.RunOnlyEvents(HordeEvent);
        _game.WalkTutorialMapThenRestart();
        long me = Me();
        EditStored(_game.Server, "deck_state", "deck_json", me, deck =>
        {
            var bench = deck["bench"]!.AsArray();
            foreach (var (template, id) in SquadBattlesScenarioTests.Heroes)
            {
                var card = Kethrune.DevServer.Shared.StartingState.Card(template, id);
                card["persistentData"]!["LevelUp"]!["currentLevel"] = 4;
                bench.Add(card);
            }
            deck["squad"]!["squadConfigurationEntityId"] = "e_squad_configuration_tier_8";
        });
        EditStored(_game.Server, "player_state", "state_json", me, player =>
        {
            var counters = player["counters"]!.AsObject();
            foreach (var done in new[] { "e_map_ftue_1", "e_mission_ftue", "e_map_m1_d1" }) counters[done + "_complete"] = 1;
            // Room for the formation's five places.
            player["wallet"]!.AsObject()["e_resource_squad_capacity"] = 5;
        });
        SpeakIn(language);
        using var log = new GameLogCapture();

        // The guild founded and its relic bought by the game's own calls; the squad filled in the armory.
        using (var p = new ScenarioDriver("guild-battles-setup-" + language + "-"))
        {
            p.Until(() => Active<TownScene>() is { TownElements: not null } && DoorsOpen, "the town", 90);
            GameCalls.Call(p.Host, new Kethrune.Guild.CreateGuildTransaction("Idol Keepers", "", "Open", "Wolf1"));
            RaiseGuild(5, 1500);
            GameCalls.Call(p.Host, new Kethrune.Guild.GuildBuyRelicTransaction(TitanIdol));
            Assert.Equal(new[] { TitanIdol }, StoredGuild()["activerelics"]!.AsArray().Select(n => (string?)n));
            PlaceInTheArmory(p, 1, 2, 3, 4);
            Assert.Equal(5, GameState.Deck!.Squad.Slots.Count);
        }
        RivalInTheArena(me);
        _game.NextRun();
        using (var q = new ScenarioDriver("guild-battles-" + language + "-"))
        {
        q.Until(() => Active<TownScene>() is { TownElements: not null } && DoorsOpen, "the town", 90);
        q.Until(() => GameState.Player!.Guild is Kethrune.Guild.Guild { ActiveRelicIds.Count: > 0 }, "the guild with its relic", 30);
        Assert.Equal(new[] { TitanIdol }, ((Kethrune.Guild.Guild)GameState.Player!.Guild!).ActiveRelicIds);

        // A map battle.
        var board = Enter(q, WorldMapFromTown(q), "e_mission_1", "e_map_m1_d1", DungeonExplorerScene.NAME);
        int fights = 0;
        Walk(q, board, battle =>
        {
            if (fights++ == 0) FightByTaps(q, battle, me, "map-battle");
            else
            {
                LocalServerGame.PlayBattle(q.Host, battle, 120);
                Assert.True(battle.Engine!.PlayerWon, "a later map battle was lost");
                LocalServerGame.StepUntilEventsSettled(q.Host, 30);
            }
        });
        Assert.True(fights > 0, "the map had no battle");
        LocalServerGame.StepUntilEventsSettled(q.Host, 30);
        AssertCounted(log.Text);
        AssertTheDeviceIsTheServer(_game.Server, me);

        ArenaFight(q, me, log, language);

        // A horde wave.
        var horde = EventRunSteps.HordeFromTheTown(q, HordeEvent);
        LocalServerGame.StepUntil(q.Host, () => horde is { Engine.hasBegun: true, CharsWalking: false, AbilityBar: not null, Hud: not null }, 60);
        FightByTaps(q, horde, me, "horde-wave");
        q.Until(() => HordeWavesWon(me) >= 1 || horde.WaveRefusal != null || log.Text.Contains("does not replay", StringComparison.Ordinal), "the server to count the wave", 60);
        AssertCounted(log.Text);
        Assert.Null(horde.WaveRefusal);
        Assert.Equal(1, HordeWavesWon(me));
        LocalServerGame.StepUntilEventsSettled(q.Host, 30);
        AssertTheDeviceIsTheServer(_game.Server, me, HordeMarks);
        Assert.DoesNotContain("[ERROR]", log.Text, StringComparison.OrdinalIgnoreCase);
        }
    }
}
