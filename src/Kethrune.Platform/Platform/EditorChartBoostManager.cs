using Kethrune.Contracts;
using Kethrune.Core;

namespace Kethrune.Platform;

/// <summary>The ad network's event service of every build: it only logs, and reaches no network.</summary>
public class EditorChartBoostManager : IChartBoostManager
{
    public virtual void Init() => GameLog.info("Editor Chart Boost Manager Initialized", "ChartBoost");
    public virtual void LogEvent(string eventName) => GameLog.info("Editor Chart Boost Manager Logging " + eventName, "ChartBoost");
}
