using Kethrune.Shell;

namespace Kethrune.Net;

/// <summary>
/// One read-only call to the game server, carried by the read-only channel. It has no failure callback: a call
/// that runs out of retries is dropped, and a fatal one stops the channel.
/// </summary>
public class ReadOnlyTransaction : BatchedTransaction
{
    public ReadOnlyTransactionSuccessHandler? SuccessCallback;

    private protected override string ChannelName => "read-only channel";

    private protected override bool HandToChannel()
    {
        var channel = ModelServices.Current.ReadOnlyTransactionManager;
        channel?.addTransaction(this);
        return channel != null;
    }

    private protected override void NotifySuccess() => SuccessCallback?.Invoke(this);
}
