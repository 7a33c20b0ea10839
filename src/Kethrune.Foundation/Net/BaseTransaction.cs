using Kethrune.Shell;

namespace Kethrune.Net;

/// <summary>
/// One write call to the game server: service, method and arguments, how it is delivered, and who hears of the
/// outcome. Concrete calls set <see cref="BatchedTransaction.Service"/>, <see cref="BatchedTransaction.Method"/> and
/// <see cref="BatchedTransaction.Args"/> in their constructor and apply <see cref="BatchedTransaction.ResultsRaw"/>
/// in <see cref="BatchedTransaction.onComplete"/>.
/// </summary>
public class BaseTransaction : BatchedTransaction
{
    public TransactionSuccessHandler? SuccessCallback;
    public TransactionFailedHandler? FailureCallback;
    protected bool m_FailureCallbackInvoked;

    public bool FailureCallbackInvoked => m_FailureCallbackInvoked;

    /// <summary>Why the call failed, in the server's words when it gave any; set before the failure callback runs.</summary>
    public string? FailureMessage { get; internal set; }

    /// <summary>Undoes what the call did on the device ahead of the server, then tells the failure callback; at most once.</summary>
    public void onHandleFailure()
    {
        if (m_FailureCallbackInvoked) return;
        m_FailureCallbackInvoked = true;
        onFailed();
        FailureCallback?.Invoke(this);
    }

    /// <summary>The call finally failed: nothing of it happened on the server. Empty in the base.</summary>
    public virtual void onFailed() { }

    private protected override string ChannelName => "write channel";

    private protected override bool HandToChannel()
    {
        var channel = ServiceLocator.TransactionManager;
        channel?.addTransaction(this);
        return channel != null;
    }

    private protected override void NotifySuccess() => SuccessCallback?.Invoke(this);
}
