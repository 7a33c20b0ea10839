using Kethrune.Core;
using Kethrune.Net;

namespace Kethrune.Guild;

/// <summary>
/// The guild raised to its next level; the caller deducts <see cref="LevelUpCost"/> on success. The level's rewards
/// go to every member's own wallet on the server; this member's new amounts arrive with the answer.
/// </summary>
public sealed class GuildLevelUpTransaction : ServiceCallTransaction
{
    public bool LevelUpSuccessful;
    public string ErrorMessage = "No Error";
    public int LevelUpCost;

    private readonly Kethrune.Shell.GameContext m_game;

    public GuildLevelUpTransaction(Kethrune.Shell.GameContext game, int nextLevel)
        : base("GuildService", "levelUp")
    {
        m_game = game;
        Args["nextLevel"] = nextLevel;
        FlushImmediately = true;
    }

    public override void onComplete()
    {
        var result = RequiredText("result");
        LevelUpSuccessful = result == "OK";
        if (LevelUpSuccessful)
        {
            m_game.Player?.TakeServerAmounts(ReplyObject("wallet"));
            return;
        }
        ErrorMessage = result;
        GameLog.warn(result, "Guild");
    }
}
