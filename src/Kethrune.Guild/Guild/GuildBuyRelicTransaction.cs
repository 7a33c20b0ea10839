using Kethrune.Core;
using Kethrune.Net;

namespace Kethrune.Guild;

/// <summary>A relic bought for the guild; the relic screen reads the reply.</summary>
public sealed class GuildBuyRelicTransaction : ServiceCallTransaction
{
    public GuildBuyRelicTransaction(string relicTemplateId)
        : base("GuildService", "buyRelic")
    {
        Args["relicToBuy"] = relicTemplateId ?? "";
        FlushImmediately = true;
    }
}
