using Kethrune.Core;

namespace Kethrune.Net;

/// <summary>
/// What every call carried in a batch has, whichever channel carries it: its wire identity, its delivery and
/// retry settings, and how it takes its reply. Only the write and read-only call types derive from it.
/// </summary>
public abstract class BatchedTransaction
{
    public bool IsInitTransaction;
    public double EnqueueTime;
    public double BatchTime;
    public double ResponseTime;
    public bool Fatal = true;
    public int TransactionId;
    public string Service = "";
    public string Method = "";
    public Dictionary<string, object?> Args = new(StringComparer.Ordinal);
    public Dictionary<string, object?>? ResultsRaw;
    public bool FlushImmediately;
    public bool HoldTheDoor;
    public int RetryCount;
    public int RetryMax = GameConstants.TRANSACTION_RETRY_MAX_ATTEMPTS;
    public int RetryBackoffMs = GameConstants.TRANSACTION_RETRY_BACKOFF_MS;

    private protected BatchedTransaction() { }

    private Kethrune.Shell.ModelServices? m_model;

    /// <summary>
    /// The model's services of the host whose channel carries this call, which its outcome applies to; a call that
    /// was never queued (a reply handed over directly) takes the running host's.
    /// </summary>
    public Kethrune.Shell.ModelServices Model
    {
        get => m_model ?? Kethrune.Shell.ModelServices.Current;
        internal set => m_model = value;
    }

    /// <summary>Set once the channel has handed this call its outcome; a re-post of its batch leaves it out.</summary>
    public bool Dispatched { get; internal set; }

    public virtual void onQueue() { }

    public virtual void onBatched() { }

    public virtual void onComplete() { }

    /// <summary>Hands the call to its channel.</summary>
    public void queue()
    {
        if (!HandToChannel())
            GameLog.error("No " + ChannelName + " to queue " + GetType().Name + " (" + Service + "." + Method + ")", TransactionManager.Section);
    }

    /// <summary>Stores the result, applies it, then tells the success callback. Exceptions are the channel's to catch.</summary>
    public void onHandleSuccess(Dictionary<string, object?> result)
    {
        ResultsRaw = result;
        if (TookRefusal(result)) return;
        onComplete();
        NotifySuccess();
    }

    /// <summary>True when the result is a refusal the call has already handled as a failure.</summary>
    private protected virtual bool TookRefusal(Dictionary<string, object?> result) => false;

    private protected abstract string ChannelName { get; }

    /// <summary>Adds the call to its channel; false when there is no channel.</summary>
    private protected abstract bool HandToChannel();

    private protected abstract void NotifySuccess();
}
