using Kethrune.Core;
using Kethrune.Shell;
using Kethrune.Dungeon;
using Kethrune.Player;

namespace Kethrune.Events;

/// <summary>"startHorde": the reply's "horde" becomes the player's current horde run.</summary>
public sealed class HordeStartTransaction : HordeServiceTransaction
{
    public IMapRun? Horde;

    /// <summary>The server's words when it would not start the run (a closed map, a cost not met); null when it started.</summary>
    public string? RefusalMessage;

    private readonly GameContext m_game;

    public HordeStartTransaction(GameContext game, string mapName, string eventID) : base("startHorde")
    {
        m_game = game;
        Args["mapName"] = mapName;
        Args["eventID"] = eventID;
        FlushImmediately = true;
    }

    public override void onComplete()
    {
        // A refusal is an answer, not a broken reply: no run starts and the caller says why.
        if (ResultsRaw?.GetValueOrDefault("errorMessage") is { } refused)
        {
            RefusalMessage = refused as string ?? refused.ToString() ?? "";
            GameLog.warn("The server did not start the horde run: " + RefusalMessage, "Events");
            return;
        }
        if (ResultsRaw?.GetValueOrDefault("horde") is not Dictionary<string, object?> horde)
            throw new InvalidDataException("the startHorde reply has no \"horde\" object");
        Horde = m_game.Get<IMapRuns>().LoadHorde(horde) ?? throw new InvalidDataException("the started horde run could not be read");
        if (m_game.Player is { } player) player.CurrentHorde = Horde;
        // The run starts with the squad at full health; a refused start leaves it as it was.
        RefillSquadHp();
    }
}
