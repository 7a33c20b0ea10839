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
    private readonly GameContext m_game;

    public ForgetDeviceTransaction(GameContext game) : base("forgetDevice")
    {
        m_game = game;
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
        var store = m_game.persistence ?? new PersistenceManager();
        store.flush();
    }
}
