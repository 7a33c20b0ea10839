using Kethrune.App;
using Kethrune.Battle.Engine;
using Kethrune.Core;

namespace Kethrune.Dungeon;

/// <summary>Sets up a map encounter's battle with the player's squad, for the battle scene or fought out at once.</summary>
public static class EncounterResolver
{
    /// <summary>The encounter's battle, set up and not yet fought; null when the player has no squad to fight with.</summary>
    public static (BattleEngine Engine, BattleTeam Player, BattleTeam Foe)? Prepare(MapEncounter encounter)
    {
        var squad = GameState.Deck?.Squad;
        if (squad == null || squad.Slots.Count == 0)
        {
            GameLog.error("No squad to fight the encounter with", "Dungeon");
            return null;
        }
        foreach (var s in encounter.Squad.Slots) s.RefillHp();
        var player = new BattleTeam { TeamId = BattleTeam.PLAYER_TEAM_ID, Type = BattleTeam.TYPE_PLAYER, Squad = squad };
        var foe = new BattleTeam { TeamId = BattleTeam.FOE_TEAM_ID, Type = BattleTeam.TYPE_NPC, Squad = encounter.Squad };
        // No battle report is sent for a map battle yet: the squad's hit points go back to what the server knows.
        var engine = new BattleEngine(null, new BattleEnvironment { HasMapNode = true, Report = (_, _) => { } })
        {
            IsMapBattle = true, AutoBattle = true,
            CurrentEncounter = new BattleEncounter
            {
                StartingMana = encounter.StartingMana, PlayerStartingMana = encounter.PlayerStartingMana,
                MaxMana = encounter.MaxMana, ManaInc = encounter.ManaInc,
            },
        };
        return (engine, player, foe);
    }

    /// <summary>Fights the encounter out at once, without a screen.</summary>
    public static bool Fight(MapEncounter? encounter)
    {
        if (encounter == null || encounter.Squad.Slots.Count == 0) return true;
        if (Prepare(encounter) is not var (engine, player, foe)) return false;
        var squad = player.Squad!;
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
