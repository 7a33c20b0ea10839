using Kethrune.App;
using Kethrune.Battle.Engine;
using Kethrune.Core;

namespace Kethrune.Dungeon;

/// <summary>Fights a map encounter out on the battle engine, without a screen, with the player's squad.</summary>
public static class EncounterResolver
{
    public static bool Fight(MapEncounter? encounter)
    {
        var squad = GameState.Deck?.Squad;
        if (encounter == null || encounter.Squad.Slots.Count == 0) return true;
        if (squad == null || squad.Slots.Count == 0)
        {
            GameLog.error("No squad to fight the encounter with", "Dungeon");
            return false;
        }
        foreach (var s in encounter.Squad.Slots) s.RefillHp();
        var player = new BattleTeam { TeamId = BattleTeam.PLAYER_TEAM_ID, Type = BattleTeam.TYPE_PLAYER, Squad = squad };
        var foe = new BattleTeam { TeamId = 2, Type = BattleTeam.TYPE_NPC, Squad = encounter.Squad };
        var engine = new BattleEngine(null, new BattleEnvironment { HasMapNode = true, Report = (_, _) => { } })
        {
            IsMapBattle = true, AutoBattle = true,
            CurrentEncounter = new BattleEncounter
            {
                StartingMana = encounter.StartingMana, PlayerStartingMana = encounter.PlayerStartingMana,
                MaxMana = encounter.MaxMana, ManaInc = encounter.ManaInc,
            },
        };
        // The stand-in sends no battle report, so the squad's hit points go back to what the server knows.
        squad.SaveCurrentHpValues();
        try
        {
            engine.SimulateBattle(player, foe);
            engine.RunToEnd();
        }
        catch (Exception ex)
        {
            GameLog.error("The encounter's battle failed: " + ex.Message, "Dungeon");
            return false;
        }
        finally
        {
            squad.ResetToPrecombatHp();
        }
        GameLog.info("Encounter " + encounter.EncounterId + (engine.PlayerWon ? " won" : " lost"), "Dungeon");
        return engine.PlayerWon;
    }
}
