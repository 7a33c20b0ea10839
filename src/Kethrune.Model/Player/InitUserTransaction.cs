using Kethrune.Net;
using Kethrune.Core;

namespace Kethrune.Player;

/// <summary>
/// "UserService"/"initUser": the call that opens every session. The write channel numbers it 0 and drops what was
/// queued before it. The player model applies the reply through this host's <see cref="InitUserReplyHandler"/>.
/// </summary>
public sealed class InitUserTransaction : BaseTransaction
{
    public InitUserTransaction()
    {
        Service = "UserService";
        Method = "initUser";
        Args["clientVersion"] = GameConstants.APP_VERSION;
        IsInitTransaction = true;
        FlushImmediately = true;
    }

    public override void onComplete() => Model.Get<InitUserReplyHandler>().Apply(this);
}

/// <summary>Builds the player's state from the initUser reply; the player model registers its own.</summary>
public sealed record InitUserReplyHandler(Action<InitUserTransaction> Apply)
{
    public static readonly InitUserReplyHandler None = new(static _ =>
        GameLog.warn("initUser reply arrived with nothing to apply it to", TransactionManager.Section));
}
