using Kethrune.Net;
using Kethrune.Core;

namespace Kethrune.Player;

/// <summary>
/// "UserService"/"initUser": the call that opens every session. The write channel numbers it 0 and drops what was
/// queued before it. The player model applies the reply through <see cref="ReplyHandler"/>.
/// </summary>
public sealed class InitUserTransaction : BaseTransaction
{
    /// <summary>Builds the player's state from the reply; filled by the player model.</summary>
    public static Action<InitUserTransaction>? ReplyHandler { get => S.ReplyHandler; set => S.ReplyHandler = value; }

    public InitUserTransaction()
    {
        Service = "UserService";
        Method = "initUser";
        Args["clientVersion"] = GameConstants.APP_VERSION;
        IsInitTransaction = true;
        FlushImmediately = true;
    }

    public override void onComplete()
    {
        var handler = ReplyHandler;
        if (handler == null)
        {
            GameLog.warn("initUser reply arrived with nothing to apply it to", TransactionManager.Section);
            return;
        }
        handler(this);
    }

    /// <summary>This host's values of the fields above.</summary>
    private sealed class HostState
    {
        public Action<InitUserTransaction>? ReplyHandler;
    }

    private static HostState S => GameServices.State<HostState>();
}
