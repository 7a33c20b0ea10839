namespace Kethrune.DevServer;

/// <summary>
/// The stretch of numbering in which a seqNum names one call: on the write path from one init call
/// to the next, on the read-only path for the life of the client's channel.
/// </summary>
internal sealed class BatchWindow(long number, Dictionary<int, StoredAnswer> answers)
{
    public long Number { get; } = number;
    public Dictionary<int, StoredAnswer> Answers { get; } = answers;
}
