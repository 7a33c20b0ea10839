namespace Kethrune.Core;

/// <summary>What the root object's idle watch needs of the write batch channel.</summary>
public interface IWriteChannel
{
    /// <summary>Seconds since the last batch reply; 0 before the first.</summary>
    double SecondsSinceLastTransaction { get; }

    /// <summary>Forgets the time of the last reply, so the idle watch fires once.</summary>
    void ClearLastBatchReceivedTime();
}
