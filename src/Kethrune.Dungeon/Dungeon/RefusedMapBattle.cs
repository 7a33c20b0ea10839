using Kethrune.Core;
using Kethrune.Shell;

namespace Kethrune.Dungeon;

/// <summary>
/// A map battle whose report the server refused: the server keeps the run with that battle still to fight (its boss
/// standing), so the board does too. Its win is not landed on, and a board already showing offers the fight again;
/// a timed run is therefore never ended on a win the server did not take.
/// </summary>
public static class RefusedMapBattle
{
    private const string Section = "Dungeon";

    public static void Apply(GameContext game, Map map, MapNode node)
    {
        node.Visited = false;
        if (node.MapEncounter?.IsBossFight == true) map.DefeatedBoss = false;
        var manager = MapManager.Of(game);
        // The board has not taken the outcome yet: it shows the battle waiting on its node instead.
        if (manager.BattleOutcome is var (key, _) && key == node.Key) manager.BattleOutcome = null;
        GameLog.info("The battle at " + node.Key + " of " + map.MapName + " was not counted: it waits to be fought again", Section);
        if (game.SceneManager?.getActiveScene() is DungeonExplorerScene board && ReferenceEquals(board.CurrentMap, map)) board.BattleTakenBack(node);
    }
}
