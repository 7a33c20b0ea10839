namespace Kethrune.DevServer.Batch;

/// <summary>
/// What the store knows of one batch before any call runs: the session's window (the stretch of numbering in
/// which a seqNum names one call: on the write path from one init call to the next, on the read-only path for
/// the life of the client's channel), the stored answers for this batch's seqNums, and whether the batch opens
/// a new window. Read outside the writer, under the account's lock.
/// </summary>
internal sealed class BatchWindow
{
    internal BatchWindow(long? id, bool startOver, int seqFloor, Dictionary<int, StoredAnswer> answers, Dictionary<int, StoredAnswer> replayed)
    {
        Id = id;
        StartOver = startOver;
        SeqFloor = seqFloor;
        Answers = answers;
        Replayed = replayed;
    }

    /// <summary>The session's window row; null until the writer opens it.</summary>
    public long? Id { get; internal set; }
    /// <summary>Numbering started over: the session's old answers go, a new window opens.</summary>
    public bool StartOver { get; }
    /// <summary>SeqNums below this were answered and pruned: they are refused, never run again.</summary>
    public int SeqFloor { get; }
    /// <summary>This session's stored answers for the batch's seqNums (empty when numbering started over).</summary>
    public Dictionary<int, StoredAnswer> Answers { get; }
    /// <summary>Answers another session of the account gave to this same batch: a batch posted again under a new session id.</summary>
    public Dictionary<int, StoredAnswer> Replayed { get; }
    /// <summary>Bytes of the answers stored for this batch so far; counted into the window's total when it is trimmed.</summary>
    internal long AddedBytes { get; set; }
}
