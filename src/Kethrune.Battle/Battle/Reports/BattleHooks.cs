using Kethrune.Net;
using Kethrune.Core;

using Kethrune.Rules;

namespace Kethrune.Battle.Reports;

/// <summary>Where the end of a battle sends its reports and reads the time, through this host's <see cref="BattleReportChannel"/>.</summary>
public static class BattleHooks
{
    /// <summary>Hands a report to the write channel.</summary>
    public static void Queue(Kethrune.Shell.GameContext game, BaseTransaction report) => game.Get<BattleReportChannel>().Queue(report);

    /// <summary>Projected server time in milliseconds.</summary>
    public static double ServerTimeMs(Kethrune.Shell.GameContext game) => game.Get<BattleReportChannel>().ServerTimeMs();
}

/// <summary>Takes a battle's reports and gives the projected server time in milliseconds; tests catch the reports here.</summary>
public sealed record BattleReportChannel(Action<BaseTransaction> Queue, Func<double> ServerTimeMs)
{
    public static readonly BattleReportChannel Game = new(static t => t.queue(), static () => global::Kethrune.Player.Player.Now);
}
