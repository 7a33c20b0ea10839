using Kethrune.Heroes;
using Kethrune.Rules;
using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Dungeon;

namespace Kethrune.Battle.Scene;

/// <summary>Fights a map encounter's battle out at once, where no battle scene can show it.</summary>
public static class EncounterResolver
{
    /// <summary>The same battle the scene would play, fought without a screen.</summary>
    public static bool Fight(GameContext game, MapEncounter? encounter)
    {
        if (encounter == null || encounter.Squad.Slots.Count == 0) return true;
        if (MapBattle.Create(game, encounter, game.Deck?.Squad, MapManager.Of(game).CurrentMap) is not { } request) return false;
        var engine = request.Engine;
        // With no screen there is no player to tap: the computer plays the squad.
        engine.AutoBattle = true;
        // Fought without a screen, the battle tells the server nothing: the squad's hit points go back below.
        engine.Environment.Report = static (_, _) => { };
        var squad = request.PlayerTeam.Squad!;
        squad.SaveCurrentHpValues();
        try
        {
            request.SetUp();
            request.AddGuests();
            engine.RunToEnd();
        }
        catch (Exception ex)
        {
            GameLog.error("The encounter's battle failed: " + ex.Message, "Dungeon");
            return false;
        }
        finally
        {
            request.RemoveVisitors();
            squad.ResetToPrecombatHp();
        }
        GameLog.info("Encounter " + encounter.EncounterId + (engine.PlayerWon ? " won" : " lost"), "Dungeon");
        return engine.PlayerWon;
    }
}
