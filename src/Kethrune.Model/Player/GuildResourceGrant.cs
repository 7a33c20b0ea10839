using Kethrune.Core;
using Kethrune.Shell;

namespace Kethrune.Player;

/// <summary>Adds an amount of a guild resource, under the grant's ceiling; nothing outside a guild.</summary>
public static class GuildResourceGrant
{
    public static void Grant(ModelServices model, Grant grant, string context)
    {
        if (string.IsNullOrEmpty(grant.EntityTemplateId))
        {
            GameLog.error("Null entity template id in a resourcegrant", RewardManager.Section);
            return;
        }
        var guild = model.Player?.Guild;
        if (guild == null) return;
        var cut = RewardManager.Ceiling(grant.UpTo, guild.GetResourceValue(grant.EntityTemplateId), grant.Quantity);
        if (cut != null) guild.GrantResource(grant.EntityTemplateId, cut.Value);
    }
}
