using Kethrune.Core;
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

    /// <summary>
    /// What the call changed on the device before the server answered. With it, a refusal in any form undoes the
    /// change and fails the call, and an agreement's "wallet" is the device's.
    /// </summary>
    public IDeviceEffect? DeviceEffect;

    /// <summary>Undoes what the call did on the device ahead of the server, then tells the failure callback; at most once.</summary>
    public void onHandleFailure()
    {
        if (m_FailureCallbackInvoked) return;
        m_FailureCallbackInvoked = true;
        DeviceEffect?.Undo();
        onFailed();
        FailureCallback?.Invoke(this);
    }

    /// <summary>The server refused the call: the player is told why unless a failure callback will, then the failure is handled.</summary>
    public void Refuse(string message)
    {
        FailureMessage = message;
        try
        {
            if (FailureCallback == null && !FailureCallbackInvoked) UnhandledFailure.Report(this);
            onHandleFailure();
        }
        catch (Exception ex) { GameLog.error("Failure callback of " + Service + ":" + Method + " failed: " + ex, TransactionManager.Section); }
    }

    /// <summary>
    /// A call that changed the device ahead of the server reads a result carrying "errorMessage", or a "result" other
    /// than an agreement, as the refusal it is, and an agreement's "wallet" amounts as the device's.
    /// </summary>
    private protected override bool TookRefusal(Dictionary<string, object?> result)
    {
        if (DeviceEffect == null) return false;
        if (RefusalIn(result) is { } message)
        {
            Refuse(message);
            return true;
        }
        DeviceEffect.Agreed(result);
        // The wallet is the server's as of this call: changes the device made for calls still unanswered stay on it.
        if (result.GetValueOrDefault("wallet") is Dictionary<string, object?> { Count: > 0 } wallet && Model.TransactionManager is { } channel)
            foreach (var later in channel.UnansweredAfter(this))
                if (later.DeviceEffect is { } effect) effect.Reapply(wallet.Keys);
        return false;
    }

    /// <summary>The server's reason when the result is a refusal, else null.</summary>
    public static string? RefusalIn(Dictionary<string, object?>? result) =>
        ErrorIn(result) ?? (result?.GetValueOrDefault("result") is string code && !Agreed(code) ? code : null);

    private static string? ErrorIn(Dictionary<string, object?>? result) =>
        result?.GetValueOrDefault("errorMessage") is { } m && Convert.ToString(m, System.Globalization.CultureInfo.InvariantCulture) is { Length: > 0 } text ? text : null;

    private static bool Agreed(string code) =>
        code.Equals("OK", StringComparison.OrdinalIgnoreCase) || code.Equals("success", StringComparison.OrdinalIgnoreCase);

    /// <summary>The call finally failed: nothing of it happened on the server. Empty in the base.</summary>
    public virtual void onFailed() { }

    private protected override string ChannelName => "write channel";

    private protected override bool HandToChannel()
    {
        var channel = ModelServices.Current.TransactionManager;
        channel?.addTransaction(this);
        return channel != null;
    }

    private protected override void NotifySuccess() => SuccessCallback?.Invoke(this);
}
