using Kethrune.Core;
using Kethrune.Net;
using Kethrune.Shell;

namespace Kethrune.Pvp;

/// <summary>
/// A fight against the current opponent begins (stakes as JSON text, which the server does not take). The stakes
/// the server answers are the fight's: an event fight, which moves no honor, has none to win or lose.
/// </summary>
public sealed class StartPvpBattleTransaction : ServiceCallTransaction
{
    private readonly GameContext m_game;
    private readonly string m_opponent;

    public StartPvpBattleTransaction(GameContext game, string opponentUserId, object? battleStakes, string pvpType)
        : base("BattleService", "startPvpBattle")
    {
        m_game = game;
        m_opponent = opponentUserId ?? "";
        Args["opponentUserId"] = m_opponent;
        Args["battleStakes"] = Json.Serialize(battleStakes);
        Args["pvpType"] = pvpType ?? "";
    }

    /// <summary>The battle log the server used up with this fight: a revenge's.</summary>
    public string? MessageUsed => ReplyText("messageUsed");

    public override void onComplete()
    {
        if (ReplyObject("battleStakes") is { } stakes && m_game.Get<IPvp>().currentOpponent is { } opponent && opponent.UserId == m_opponent)
            opponent.battleStakes = stakes;
    }
}
