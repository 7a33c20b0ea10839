using Kethrune.Core;
using Kethrune.Net;

namespace Kethrune.Guild;

/// <summary>A relic put in (and one taken out, "" when none); already changed on the guild.</summary>
public sealed class GuildEquipRelicTransaction : ServiceCallTransaction
{
    public GuildEquipRelicTransaction(string relicEquipped, string relicRemoved)
        : base("GuildService", "equipRelic")
    {
        Args["relicEquipped"] = relicEquipped ?? "";
        Args["relicRemoved"] = relicRemoved ?? "";
        FlushImmediately = true;
    }
}
