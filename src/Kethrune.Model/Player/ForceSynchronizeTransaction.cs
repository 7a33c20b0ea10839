using Kethrune.Net;
using Kethrune.Core;

namespace Kethrune.Player;

/// <summary>"UserService"/"forceSynchronize": flushes the channel and calls back once the server has answered.</summary>
public sealed class ForceSynchronizeTransaction : UserServiceTransaction
{
    public Callback? m_OnSuccess;

    public ForceSynchronizeTransaction(Callback? onSuccess = null) : base("forceSynchronize")
    {
        m_OnSuccess = onSuccess;
        FlushImmediately = true;
    }

    public override void onComplete() => m_OnSuccess?.Invoke();
}
