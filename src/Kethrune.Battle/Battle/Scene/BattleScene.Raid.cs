using Kethrune.Shell;
using Kethrune.Battle.Outcome;
using Kethrune.Core;
using Kethrune.Dungeon;

namespace Kethrune.Battle.Scene;

public sealed partial class BattleScene
{
    /// <summary>The raid being fought (its template id), or null outside raids.</summary>
    public string? RaidID => Engine?.IsRaidBattle == true ? Engine.RaidID : Request?.Engine.IsRaidBattle == true ? Request.Engine.RaidID : null;

    /// <summary>
    /// The requested raid, consumed so it cannot open a second battle, fought against the raid's encounter (the
    /// override encounter). A raid the content does not know is refused.
    /// </summary>
    private BattleRequest? PrepareRaidEncounter()
    {
        var cross = m_game.CrossSceneState;
        string raidId = cross.RaidBattleRequested ?? "";
        cross.RaidBattleRequested = null;
        int? seed = cross.RaidBattleSeed;
        cross.RaidBattleSeed = null;
        // The boss starts at the damage the server counts for the whole guild.
        var request = RaidBattle.Create(m_game, raidId, cross.OverrideEncounter as MapEncounter, m_game.Deck?.Squad,
            m_game.Get<Kethrune.Contracts.IGuildPresence>().RaidDamageTaken(raidId), seed);
        if (request == null) Refused = BattleMode.Raid;
        else GameLog.info("Raid battle " + raidId + " set up", Section);
        return request;
    }
}
