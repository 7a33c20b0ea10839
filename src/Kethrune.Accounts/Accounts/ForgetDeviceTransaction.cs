using Kethrune.Net;
using Kethrune.Core;
using Kethrune.Shell;

namespace Kethrune.Accounts;

/// <summary>
/// "UserService"/"forgetDevice": unties the device from its account. The stored credentials are wiped only when
/// the server answers "success": true; any other answer keeps them, so the device is never left without an account.
/// </summary>
public sealed class ForgetDeviceTransaction : UserServiceTransaction
{
    public bool Successful;

    public ForgetDeviceTransaction() : base("forgetDevice")
    {
        Args["deviceId"] = "";
        FlushImmediately = true;
    }

    public override void onComplete()
    {
        Successful = ResultsRaw?.GetValueOrDefault("success") is true;
        if (!Successful)
        {
            GameLog.warn("forgetDevice was not confirmed; the stored account is kept", TransactionManager.Section);
            return;
        }
        var store = ServiceLocator.persistence ?? new PersistenceManager();
        store.flush();
    }
}
