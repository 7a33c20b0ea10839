using Kethrune.Contracts;
using Kethrune.Net;
using Kethrune.Core;

namespace Kethrune.Player;

/// <summary>"GuildService"/"readOnlyUpdateGuildPresence" on the read-only channel; the guild refreshes when it completes.</summary>
public sealed class UpdateGuildPresenceTransaction : ReadOnlyTransaction
{
    public UpdateGuildPresenceTransaction()
    {
        Service = "GuildService";
        Method = "readOnlyUpdateGuildPresence";
        FlushImmediately = true;
    }

    public override void onComplete() => Model.Get<IGuildPresence>().PresenceUpdated();
}
