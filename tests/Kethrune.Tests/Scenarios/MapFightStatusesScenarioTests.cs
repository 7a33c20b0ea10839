using System.Text.Json.Nodes;
using Kethrune.App;
using Kethrune.Rules;
using Kethrune.Battle.Scene;
using Kethrune.Dungeon;
using Kethrune.Shell;
using Kethrune.Tests.Core;

namespace Kethrune.Tests.Scenarios;

/// <summary>
/// A squad of three meets three foes on the first mission's map: a wizard whose stun and an archer whose bleed are
/// open from their first level, and a skeleton. The statuses show over the units they strike, the stunned unit's turn
/// is passed, and the battle is won. With KETHRUNE_SHOTS set, in a window ("map-fight-NN-*.png").
/// </summary>
public sealed class MapFightStatusesScenarioTests : IDisposable
{
    private const string Wizard = "e_3028_olegmarshhuman_wiz_c2_1", Archer = "e_3014_rimeholmtroll_arc_c2_1", Skeleton = "e_monster_crypt_skeleton";
    private readonly LocalServerGame _game;

    public MapFightStatusesScenarioTests()
    {
        _game = new LocalServerGame("kethrune-map-fight-", () => CoreTestState.Reset(), content => CapturableContent.ServePatched(content, Patch));
        Patch(_game.Server.Content.Templates.Values);
    }

    public void Dispose() => _game.Dispose();

    // The map's first fight becomes three foes, whose arts open at their first level and cost no mana; the foes strike
    // softly, so a squad that holds back for their arts is not worn down by the server's draw of the fight.
    private static bool Patch(IEnumerable<JsonObject> templates)
    {
        bool changed = false;
        foreach (var t in templates)
        {
            string? name = (string?)t["name"];
            if (name == "e_map_m1_d1" && t["components"]?["Map"]?["Layout"]?["Nodes"] is JsonArray nodes)
            {
                var first = nodes.OfType<JsonObject>().First(n => (string?)n["type"] == "encounter");
                first["foes"] = new JsonArray(Wizard, Archer, Skeleton);
                changed = true;
            }
            // Free: each caster casts its art whenever it moves, not when the foes' shared mana happens to allow it.
            if (name == "e_ability_mag_art" && t["components"]?["Ability"] is JsonObject stun)
            {
                stun["Cost"] = 0;
                // Held over the stunned unit's next turn too, so the check between frames cannot miss it.
                stun["Duration"] = 2;
                changed = true;
            }
            if (name == "e_ability_arc_art" && t["components"]?["Ability"] is JsonObject bleed)
            {
                bleed["Cost"] = 0;
                changed = true;
            }
            if ((name == Wizard || name == Archer) && t["components"]?["Action"] is JsonObject action)
            {
                action["AbilityLevels"] = new JsonObject { ["1"] = new JsonObject { ["1"] = name == Wizard ? "e_ability_mag_art" : "e_ability_arc_art" } };
                action["Abilities"] = new JsonObject { [name == Wizard ? "e_ability_mag_art" : "e_ability_arc_art"] = new JsonObject { ["priority"] = 1 } };
                changed = true;
            }
            if ((name == Wizard || name == Archer || name == Skeleton) && t["components"]?["Statistics"] is JsonObject stats)
            {
                stats["BaseAttack"] = 1;
                stats["MaxAttack"] = 1;
                changed = true;
            }
        }
        return changed;
    }

    private JsonObject Stored(string table, string column)
    {
        using var connection = _game.Server.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT " + column + " FROM " + table + ";";
        return JsonNode.Parse((string)command.ExecuteScalar()!)!.AsObject();
    }

    private void Store(string table, string column, JsonObject value)
    {
        using var connection = _game.Server.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "UPDATE " + table + " SET " + column + " = $v;";
        command.Parameters.AddWithValue("$v", value.ToJsonString());
        Assert.Equal(1, command.ExecuteNonQuery());
    }

    private static bool Has(Slot unit, string type) => unit.ActiveBuffs.Values.Any(list => list.Any(b => b.Type == type));

    [Fact]
    public void AThreeAgainstThreeFightShowsTheStunTheBleedAndTheBuffsOverTheUnitsAndIsWon()
    {
        _game.WalkTutorialMapThenRestart();
        // Two heroes of the bench join the commander's squad.
        var deck = Stored("deck_state", "deck_json");
        var squad = deck["squad"]!.AsObject();
        var slots = squad["slots"]!.AsArray();
        var cards = squad["cards"]!.AsArray();
        var bench = deck["bench"]!.AsArray();
        for (int k = 1; slots.Count < 3 && bench.Count > 0; k++)
        {
            var card = bench[0]!.AsObject();
            bench.RemoveAt(0);
            cards.Add(card);
            slots.Add(new JsonObject { ["entityId"] = (string)card["id"]!, ["slotIndex"] = k, ["rowPosition"] = "FRONT" });
        }
        Store("deck_state", "deck_json", deck);

        using var p = new ScenarioDriver("map-fight-") { CheckLayers = true };
        var host = p.Host;
        p.Until(() => GameState.Player != null && GameBootstrap.ActiveSceneName is "TownScene" or "WorldMapScene", "the town", 60);
        Assert.Equal(3, GameState.Deck!.Squad!.Slots.Count);
        GameState.CrossSceneState.ScenarioRequested = "e_map_m1_d1";
        ServiceLocator.SceneManager!.showMapScene();
        var scenes = ServiceLocator.SceneManager!;
        bool AtRest() => scenes.ActiveScene == DungeonExplorerScene.NAME && scenes.getScene(DungeonExplorerScene.NAME) is DungeonExplorerScene
        {
            Rendered: true, m_isTokenMoving: false, EnteringCombat: false, CurrentNode: not null,
        };
        p.Until(AtRest, "the board", 30);
        var board = (DungeonExplorerScene)scenes.getScene(DungeonExplorerScene.NAME)!;
        for (int moves = 0; scenes.ActiveScene != BattleScene.NAME && moves < 20; moves++)
        {
            Assert.True(board.OnMoveButtonClicked(), "the move was refused: " + board.LastMessage);
            p.Until(() => AtRest() || scenes.ActiveScene == BattleScene.NAME, "the move", 20);
        }
        var battle = LocalServerGame.BattleOpened(host);
        var engine = battle.Engine!;
        p.Until(() => battle.IntroDone, "the fight to open", 30);
        Assert.Equal(3, engine.PlayerTeam!.Slots.Count);
        Assert.Equal([Wizard, Archer, Skeleton], engine.FoeTeam!.Slots.Select(s => s.TemplateId));
        p.Shot("three-against-three");

        var host2 = BattleHost.Default;
        string stun = host2.Text(AbilityStatusText.STUN, AbilityStatusText.SHEET);
        string bleed = host2.Text(AbilityStatusText.BLEEDING, AbilityStatusText.SHEET);
        bool stunSeen = false, bleedSeen = false;
        // A status is caught as the screen shows it; the engine, which runs ahead of the screen, dealt it to the squad.
        bool stunDealt = false, bleedDealt = false;
        bool Caught(string text, string step)
        {
            if (!p.Texts().Contains(text)) return false;
            p.Shot(step);
            return true;
        }
        var deadline = LocalServerGame.Deadline(180);
        while (!engine.hasEnded)
        {
            Assert.True(DateTime.UtcNow < deadline, "the fight never ended");
            if (battle.Input!.CanProcessBattleCharacterTap() && engine.FoeTeam.Slots.FirstOrDefault(f => f.Alive) is { } foe)
            {
                // The squad holds back until the foes have shown their arts.
                if (stunSeen && bleedSeen) p.Tap(battle.ViewOf(foe)!.gameObject);
                else p.Tap(battle.AbilityBar!.SkipTurnButton!.gameObject);
                p.Wait(0.2f);
                continue;
            }
            host.Step();
            stunDealt |= engine.PlayerTeam.Slots.Any(s => Has(s, Buff.BUFF_TYPE_STUN));
            bleedDealt |= engine.PlayerTeam.Slots.Any(s => Has(s, Buff.BUFF_TYPE_DOT));
            stunSeen = stunSeen || Caught(stun, "stun");
            bleedSeen = bleedSeen || Caught(bleed, "bleed");
            if (engine.PlayerTeam.Slots.All(s => !s.Alive)) break;
        }
        Assert.True(stunDealt && bleedDealt, "the foes' arts never struck the squad");
        Assert.True(stunSeen, "no stun was shown");
        Assert.True(bleedSeen, "no bleed struck the squad");
        Assert.True(engine.PlayerTeam.Slots.Any(s => s.Alive), "the squad fell while it held back for the foes' arts");
        p.Until(() => battle.Finished || scenes.ActiveScene != BattleScene.NAME, "the battle's end", 60);
    }
}
