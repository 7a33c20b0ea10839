using Kethrune.Shell;
using Kethrune.Core;

namespace Kethrune.Net;

/// <summary>
/// A developer call of "AdminService". Only a developer build sends one: elsewhere it is logged and never reaches a
/// channel. The server refuses it anyway for an account without its developer flag.
/// </summary>
public abstract class AdminServiceTransaction : BaseTransaction
{
    protected AdminServiceTransaction(string method, bool flushImmediately = true)
    {
        Service = "AdminService";
        Method = method;
        FlushImmediately = flushImmediately;
    }

    private protected override bool HandToChannel()
    {
        if (DeveloperBuild.IsDeveloperBuild) return base.HandToChannel();
        GameLog.warn("Not sending " + Service + "." + Method + ": developer calls go only from a developer build", TransactionManager.Section);
        return true;
    }
}
