namespace Kethrune.Events;

/// <summary>"settleEventRun": the server pays the thresholds a generic event's total crossed since its last report.</summary>
public sealed class SettleEventRunTransaction : EventsServiceTransaction
{
    public SettleEventRunTransaction(string eventID) : base("settleEventRun")
    {
        Args["eventID"] = eventID;
        FlushImmediately = true;
    }
}
