using Kethrune.Net;
using Kethrune.Core;

using Kethrune.Battle.Engine;

namespace Kethrune.Battle.Reports;

/// <summary>Where the end of a battle sends its reports and reads the time; tests catch the reports here.</summary>
public static class BattleHooks
{
    /// <summary>Hands a report to the write channel.</summary>
    public static Action<BaseTransaction> Queue { get => S.Queue; set => S.Queue = value; }

    /// <summary>Projected server time in milliseconds.</summary>
    public static Func<double> ServerTimeMs { get => S.ServerTimeMs; set => S.ServerTimeMs = value; }

    private sealed class HostState
    {
        public Action<BaseTransaction> Queue = static t => t.queue();
        public Func<double> ServerTimeMs = static () => global::Kethrune.Player.Player.Now;
    }

    private static HostState S => GameServices.State<HostState>();
}
