using Kethrune.Core;
using Kethrune.Net;
using Kethrune.Shell;

namespace Kethrune.Pvp;

/// <summary>Registers the player for PvP play, then refreshes the arena.</summary>
public sealed class RegisterForPvpTransaction : ServiceCallTransaction
{
    private readonly GameContext m_game;

    public RegisterForPvpTransaction(GameContext game)
        : base("BattleService", "registerForPvp")
    {
        m_game = game;
        FlushImmediately = true;
    }

    public override void onComplete() => m_game.Get<IPvp>().RefreshPvpIds();
}
