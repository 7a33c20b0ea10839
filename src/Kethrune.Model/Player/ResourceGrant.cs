/*
 * Adds a resource to the player's wallet. A grant with persistentData is appended as a procedural
 * item and ends there; the others are scaled by commander level if asked, cut to the UpTo ceiling,
 * reported to analytics and only then added. The wallet amount is read once at the start, and the
 * ceiling is worked out from that reading.
 */
using Kethrune.Core;
using Kethrune.Shell;

namespace Kethrune.Player;

/// <summary>Adds an amount of a resource, or a procedural item when the grant carries its record.</summary>
public static class ResourceGrant
{
    public static void Grant(ModelServices model, Grant grant, string context)
    {
        string? id = grant.EntityTemplateId;
        if (string.IsNullOrEmpty(id))
        {
            GameLog.error("Null entity template id in a resourcegrant", RewardManager.Section);
            return;
        }
        var player = RewardManager.Player(model, "resource grant");
        if (player == null) return;
        double current = player.GetResourceValue(id);
        GameLog.info("ResourceGrant::Grant() : performing flat ResourceGrant" + "  granting resource type: " + id +
                     "  original amount in wallet: " + JsonValues.Num(current) + "  granting amount: " + JsonValues.Num(Math.Truncate(grant.Quantity)), RewardManager.Section);

        // This path returns before scaling, ceiling and analytics, so none of them touches a
        // procedural item. A record without an id is appended under an empty one.
        if (grant.persistentData != null)
        {
            player.AppendProceduralResource(id, JsonValues.Text(grant.persistentData.GetValueOrDefault("id")) ?? "", grant.persistentData);
            return;
        }

        double amount = grant.Quantity;
        if (grant.LevelScale) amount *= RewardManager.CommanderLevel(model);
        GameLog.debug("granting a resource in here:" + id, RewardManager.Section);

        var stats = model.Get<IAnalytics>();
        // Scaling has to come first because the ceiling limits the final amount: 10 at commander
        // level 3 is 30, and with 80 held and UpTo 100 it is cut to 20.
        var cut = RewardManager.Ceiling(grant.UpTo, current, amount);
        // Analytics count what the player actually gets, after the ceiling.
        if (cut != null) stats.CurrencyGiven(id, (int)Math.Clamp(Math.Truncate(cut.Value), int.MinValue, int.MaxValue));
        stats.Count("Resources.Grant", model.EntityTemplates?.GetStatsId(id) ?? id, context);

        if (id.Contains("artifact", StringComparison.Ordinal))
        {
            // The first match decides, so an id holding both "cache" and "map" is counted as a
            // cache.
            string ev = id.Contains("cache", StringComparison.Ordinal) ? "Artifacts.Drop.Cache"
                : id.Contains("map", StringComparison.Ordinal) ? "Artifacts.Drop.Map"
                : id.Contains("knowledge", StringComparison.Ordinal) ? "Artifacts.Drop.Tome"
                : "Artifacts.Drop.Other";
            stats.Count(ev, id);
            if (player.GetFlagValue("hasFoundArtifacts") == 0) player.setFlag("hasFoundArtifacts", 1);
        }

        // A wallet already at its ceiling gets nothing, though the grant count and the artifact
        // flag above have been recorded by then.
        if (cut == null) return;
        player.GrantResource(id, cut.Value);
    }
}
