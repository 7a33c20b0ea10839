using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Dungeon;
using Kethrune.Shell;

namespace Kethrune.Battle.Scene;

/// <summary>The battles of the board's encounters: the scene's fight built from the hand-over, or fought out at once.</summary>
public sealed class BoardBattles(GameContext game) : IMapBattles
{
    public bool Prepare(MapEncounterHandOver encounter)
    {
        var node = encounter.Node as MapNode;
        // A duel on the node: the next rival waiting for the maps becomes the opponent, whose squad stands there.
        if (node?.MapEncounter is { PvP: true, EventPvP: false })
        {
            var pvp = game.Get<Kethrune.Pvp.IPvp>();
            if (pvp.LoadNextMapOpponent() is not { } rival) return false;
            GameLog.debug("have oponent", "Battle");
            node.MapEncounter.Squad = rival.Squad;
            if (PvpBattle.ForCurrentOpponent(game) is not { } duel)
            {
                pvp.currentOpponent = null;
                return false;
            }
            BattleScene.Pending = duel;
            return true;
        }
        if (MapBattle.ForNode(game, node, encounter.Run as Map) is not { } request) return false;
        BattleScene.Pending = request;
        return true;
    }

    public void PlayEntry(Kethrune.Engine.Camera board, Action then) => CombatCameraZoomEffect.Play(board, then);

    public bool FightAtOnce(IMapEncounter? encounter) => EncounterResolver.Fight(game, encounter as MapEncounter);
}

/// <summary>No battles in this host: nothing is set up, and an encounter cannot be won.</summary>
public sealed class NoMapBattles : IMapBattles
{
    public bool Prepare(MapEncounterHandOver encounter) => false;

    public void PlayEntry(Kethrune.Engine.Camera board, Action then) => then();

    public bool FightAtOnce(IMapEncounter? encounter)
    {
        GameLog.error("No battles in this host: the encounter is not fought", "Battle");
        return false;
    }
}
