using Kethrune.Core;

namespace Kethrune.Net;

/// <summary>
/// One read-only call to the game server, carried by the read-only channel. It has no failure callback: a call
/// that runs out of retries is dropped, and a fatal one stops the channel.
/// </summary>
public class ReadOnlyTransaction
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
    public ReadOnlyTransactionSuccessHandler? SuccessCallback;
    public bool FlushImmediately;
    public bool HoldTheDoor;
    public int RetryCount;
    public int RetryMax = GameConstants.TRANSACTION_RETRY_MAX_ATTEMPTS;
    public int RetryBackoffMs = GameConstants.TRANSACTION_RETRY_BACKOFF_MS;

    /// <summary>Set once the channel has handled this call's result; a re-post of its batch leaves it out.</summary>
    public bool Dispatched { get; internal set; }

    public virtual void onQueue() { }

    public virtual void onBatched() { }

    public virtual void onComplete() { }

    /// <summary>Hands the call to the read-only channel.</summary>
    public void queue()
    {
        var channel = ServiceLocator.ReadOnlyTransactionManager;
        if (channel == null)
        {
            GameLog.error("No read-only channel to queue " + GetType().Name + " (" + Service + "." + Method + ")", TransactionManager.Section);
            return;
        }
        channel.addTransaction(this);
    }

    public void onHandleSuccess(Dictionary<string, object?> result)
    {
        ResultsRaw = result;
        onComplete();
        SuccessCallback?.Invoke(this);
    }
}
