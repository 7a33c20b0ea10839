using Kethrune.Core;
using Kethrune.Net;

namespace Kethrune.Guild;

/// <summary>A guild event's currency passed a reward threshold.</summary>
public sealed class UpdateGuildEventThresholdTransaction : ServiceCallTransaction
{
    public UpdateGuildEventThresholdTransaction()
        : base("GuildService", "updateGuildEventThresholdStatus")
    {
        FlushImmediately = true;
    }

    public override void onComplete() => GuildChat.Send(Kethrune.Core.QZ.Loc("e_events_threshold_met", GuildChat.EventsSheet));
}
