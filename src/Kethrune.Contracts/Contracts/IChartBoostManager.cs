namespace Kethrune.Contracts;

/// <summary>The ad network's event service.</summary>
public interface IChartBoostManager
{
    void Init();
    void LogEvent(string eventName);
}
