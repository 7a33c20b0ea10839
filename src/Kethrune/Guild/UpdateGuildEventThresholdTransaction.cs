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
}
