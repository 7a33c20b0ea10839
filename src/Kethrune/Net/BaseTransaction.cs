using Kethrune.Core;

namespace Kethrune.Net;

/// <summary>
/// One write call to the game server: service, method and arguments, how it is delivered, and who hears of the
/// outcome. Concrete calls set <see cref="Service"/>, <see cref="Method"/> and <see cref="Args"/> in their
/// constructor and apply <see cref="ResultsRaw"/> in <see cref="onComplete"/>.
/// </summary>
public class BaseTransaction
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
    public TransactionSuccessHandler? SuccessCallback;
    public TransactionFailedHandler? FailureCallback;
    protected bool m_FailureCallbackInvoked;
    public bool FlushImmediately;
    public bool HoldTheDoor;
    public int RetryCount;
    public int RetryMax = GameConstants.TRANSACTION_RETRY_MAX_ATTEMPTS;
    public int RetryBackoffMs = GameConstants.TRANSACTION_RETRY_BACKOFF_MS;

    /// <summary>Set once the channel has handed this call its outcome; a re-post of its batch leaves it out.</summary>
    public bool Dispatched { get; internal set; }

    public bool FailureCallbackInvoked => m_FailureCallbackInvoked;

    public virtual void onQueue() { }

    public virtual void onBatched() { }

    public virtual void onComplete() { }

    /// <summary>Hands the call to the write channel.</summary>
    public void queue()
    {
        var channel = ServiceLocator.TransactionManager;
        if (channel == null)
        {
            GameLog.error("No write channel to queue " + GetType().Name + " (" + Service + "." + Method + ")", TransactionManager.Section);
            return;
        }
        channel.addTransaction(this);
    }

    /// <summary>Stores the result, applies it, then tells the success callback. Exceptions are the channel's to catch.</summary>
    public void onHandleSuccess(Dictionary<string, object?> result)
    {
        ResultsRaw = result;
        onComplete();
        SuccessCallback?.Invoke(this);
    }

    /// <summary>Tells the failure callback, at most once.</summary>
    public void onHandleFailure()
    {
        if (m_FailureCallbackInvoked) return;
        m_FailureCallbackInvoked = true;
        FailureCallback?.Invoke(this);
    }
}
