/*
 * Queues a HordeStartTransaction on the game's transaction manager and turns its outcome into a
 * call to started or refused, whose message may be null.
 */
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Shell;

namespace Kethrune.Events;

/// <summary>The horde run a map's details start: "startHorde", its reply the player's current horde.</summary>
public sealed class HordeRunStarter : IHordeRunStarter
{
    private readonly GameContext m_game;

    public HordeRunStarter(GameContext game) => m_game = game;

    public void Start(string mapName, string eventId, Action started, Action<string?> refused)
    {
        if (m_game.TransactionManager is not { } channel)
        {
            GameLog.error("No server to start the horde " + eventId + " with", "Events");
            refused(null);
            return;
        }
        var start = new HordeStartTransaction(m_game, mapName, eventId);
        start.SuccessCallback = _ =>
        {
            // A call that succeeds can still carry a refusal, so success alone does not mean the
            // run began.
            if (start.RefusalMessage != null) refused(start.RefusalMessage);
            else started();
        };
        start.FailureCallback = t => refused(t.FailureMessage);
        // Queued last, so both callbacks are in place before any outcome.
        channel.addTransaction(start);
    }
}
