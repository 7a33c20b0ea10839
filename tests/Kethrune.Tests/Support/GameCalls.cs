using Kethrune.Engine;

namespace Kethrune.Tests;

/// <summary>A call of the game sent through its own channel, as its screens send it, its answer awaited.</summary>
public static class GameCalls
{
    public static T Call<T>(EngineHost host, T xact) where T : Kethrune.Net.BaseTransaction
    {
        bool done = false;
        xact.SuccessCallback = _ => done = true;
        Kethrune.Player.PlayerTransactions.Queue(xact);
        LocalServerGame.StepUntil(host, () => done, 20);
        return xact;
    }
}
