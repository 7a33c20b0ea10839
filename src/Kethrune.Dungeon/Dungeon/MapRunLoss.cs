using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Player;

namespace Kethrune.Dungeon;

/// <summary>
/// A run lost in battle is given up: the server forgets it, the squad's fallen stand at 0 hit points rather than
/// below, and a classic run set aside for this one comes back; otherwise a classic run's squad is healed for the next.
/// </summary>
public static class MapRunLoss
{
    public const string CLASSIC_SLOT = "classic";
    private const string Section = "Dungeon";

    public static void GiveUp(GameContext game)
    {
        if (game.TransactionManager is { } tm) tm.addTransaction(new ClearMapTransaction());
        else GameLog.error("No write channel to give up the lost run", Section);
        var cross = game.CrossSceneState;
        cross.MapNodePlayerOn = null;
        cross.OverrideEncounter = null;
        MapManager.Of(game).BattleOutcome = null;
        var squad = game.Deck?.Squad;
        if (squad != null)
            foreach (var s in squad.Slots)
                if (s.CurrentHp < 0) s.CurrentHp = 0;
        var player = game.Player;
        if (player == null) return;
        if (SetAsideRuns.Restore(player))
        {
            squad?.RefillHp();
            return;
        }
        if (player.CurrentMap?.MapType is null or MapTemplateFacts.CLASSIC) squad?.RefillHp();
        player.CurrentMap = null;
    }
}
