using Kethrune.App;
using Kethrune.Core;
using Kethrune.Pvp;

namespace Kethrune.Battle.Scene;

public sealed partial class BattleScene
{
    /// <summary>
    /// The first rows of the mode choice: an opponent named by the PvP service makes the battle a map, event or
    /// arena fight, whatever else was asked for. Null without an opponent.
    /// </summary>
    private BattleRequest? PreparePvpEncounter()
    {
        var request = PvpBattle.ForCurrentOpponent();
        if (request == null) return null;
        var engine = request.Engine;
        var opponent = GameServices.Get<IPvp>().currentOpponent;
        GameLog.info("PvP fight against " + (opponent?.ScreenName ?? "the substitute team") + " set up", Section);
        // The map and event fights open without their pre-fight panels: the fight starts as the panel's button would.
        if (engine.IsMapPvpBattle)
        {
            engine.StartMapPvP();
            if (opponent != null && !GameServices.Get<IPvp>().FightMapOpponent())
                ServiceLocator.TransactionManager?.addTransaction(new StartPvpBattleTransaction(opponent.UserId, opponent.battleStakes, "map"));
        }
        else if (engine.IsEventPvpBattle || engine.IsMapEventPvpBattle)
        {
            engine.StartEventPvP();
            if (opponent != null) ServiceLocator.TransactionManager?.addTransaction(new StartPvpBattleTransaction(opponent.UserId, opponent.battleStakes, "event"));
        }
        return request;
    }

    /// <summary>The fight has opened: outside map, horde and raid battles both players' name plates show.</summary>
    private void OpenPvpHud()
    {
        var engine = Engine;
        if (Hud == null || engine == null || engine.IsMapBattle || engine.IsHordeBattle || engine.IsRaidBattle || !engine.IsPvpBattle) return;
        var opponent = GameServices.Get<IPvp>().currentOpponent;
        Hud.setupPVPUI(opponent?.ScreenName, opponent?.Guild.SafeGetString("GuildName", null));
    }
}
