using Kethrune.Battle.Reports;
using Kethrune.Contracts;
using Kethrune.Engine;
using Kethrune.Events;
using Kethrune.Shell;

namespace Kethrune.Battle.Outcome;

/// <summary>
/// A PvP fight's end panel shows what the server answers to the fight's report, never figures it may take back:
/// the report goes out as the panel is due, and the panel is built once the answer has come.
/// </summary>
public static class PvpReportWait
{
    /// <summary>
    /// Sends the report (<paramref name="report"/> says whether one went out) and hands the answer to
    /// <paramref name="show"/>, which answers whether it showed it; without a report it is handed none at once.
    /// </summary>
    public static void Report(GameContext game, GameObject owner, Func<bool> report, Func<PvpReportAnswer?, bool> show)
    {
        IDisposable? listening = null;
        listening = game.State<GameEvents>().Subscribe<PvpReportAnswer>(answer =>
        {
            listening?.Dispose();
            listening = null;
            if (owner.IsAlive && show(answer)) answer.Shown = true;
        });
        if (report()) return;
        listening?.Dispose();
        listening = null;
        show(null);
    }

    /// <summary>
    /// The panel for an answer: a refusal's reason with the honor and streak the server kept (the device's streak
    /// back to it), else the honor counted from where the server had it by what the server moved it. Without an
    /// answer the stake is shown, never taking the honor below zero, as the server never does.
    /// </summary>
    public static PvpStreakPanel Panel(GameContext game, GameObject sequence, PvpReportAnswer? answer, bool won, bool revived, int honorBefore, int stake,
        int streak, string streakCounter, StreakRewardsComponent? table, Action<string>? sound)
    {
        if (answer is { Counted: false })
        {
            game.Player?.SetCounterValue(streakCounter, streak);
            return PvpStreakPanel.CreateRefused(sequence, Kethrune.Net.RefusalText.ForPlayer(answer.Refusal), honorBefore, streak, sound);
        }
        int start = honorBefore, delta = Kethrune.Rules.ArenaStanding.HonorDelta(honorBefore, stake);
        if (answer?.NewScore is int after)
        {
            delta = answer.HonorDelta ?? after - honorBefore;
            start = after - delta;
        }
        return PvpStreakPanel.Create(sequence, won, revived, start, delta, streak, table, sound);
    }
}
