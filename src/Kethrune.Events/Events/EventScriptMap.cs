namespace Kethrune.Events;

/// <summary>One map an event opens for a while; durations in milliseconds.</summary>
public sealed class EventScriptMap
{
    public string? MapEntityId;
    public string? CostCurrency;
    public double CostAmount;
    public double OpenDuration;
    public double CooldownDuration;
    public double CooldownCost;
    public double ClosingWarningNotificationTime;
}
