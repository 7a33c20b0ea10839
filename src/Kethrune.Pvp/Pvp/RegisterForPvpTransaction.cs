using Kethrune.Core;
using Kethrune.Net;

namespace Kethrune.Pvp;

/// <summary>Registers the player for PvP play, then refreshes the arena.</summary>
public sealed class RegisterForPvpTransaction : ServiceCallTransaction
{
    public RegisterForPvpTransaction()
        : base("BattleService", "registerForPvp")
    {
        FlushImmediately = true;
    }

    public override void onComplete() => GameServices.Get<IPvp>().RefreshPvpIds();
}
