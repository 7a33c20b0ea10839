using Kethrune.Shell;
using Kethrune.Core;

namespace Kethrune.Player;

/// <summary>Adds the quantity of a resource as it stands: no ceiling, no level scaling, no analytics.</summary>
public static class ScalingResourceGrant
{
    public static void Grant(ModelServices model, Grant grant, string context)
    {
        GameLog.info("Granting " + JsonValues.Num(grant.Quantity) + " " + grant.EntityTemplateId, RewardManager.Section);
        if (string.IsNullOrEmpty(grant.EntityTemplateId)) return;
        RewardManager.Player(model, "scaling resource grant")?.GrantResource(grant.EntityTemplateId, grant.Quantity);
    }
}
