using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Net;
using Kethrune.Player;

namespace Kethrune.Pvp;

/// <summary>
/// A reached arena title seen by the player. The server paid its reward when the title was reached; its answer
/// names the rank seen and the wallet amounts of the reward, which the device takes as they stand there, so the
/// device's count follows the server's however often this is sent.
/// </summary>
public sealed class TitleCollectTransaction : ServiceCallTransaction
{
    private readonly GameContext m_game;

    public TitleCollectTransaction(double rank, GameContext game)
        : base("BattleService", "titleCollect")
    {
        m_game = game;
        Args["rank"] = rank;
    }

    public override void onComplete()
    {
        if (ReplyText("result") == "fail")
        {
            GameLog.error("Error collecting title: " + RequiredText("errorMessage"), "Pvp");
            return;
        }
        var player = m_game.Player;
        if (player != null && ReplyObject("wallet") is { } wallet)
            foreach (var (resource, value) in wallet)
                if (JsonValues.TryDouble(value, out double total) && !double.IsNaN(total))
                {
                    double delta = total - player.GetResourceValue(resource);
                    if (delta != 0) player.GrantResource(resource, delta);
                }
        if (ResultsRaw != null && ResultsRaw.ContainsKey("rank")) player?.setFlag("seenTitleUp", ResultsRaw.SafeGetInt("rank", 0));
    }
}
