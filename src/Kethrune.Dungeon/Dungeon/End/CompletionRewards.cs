using Kethrune.Player;

namespace Kethrune.Dungeon.End;

/// <summary>
/// A won map's completion grants with the coin bonuses: the gold-digger research bonus and the VIP coin bonus, both
/// granted at once beside the grant; returns what the end popup shows, per resource, with "GoldDiggerBonus".
/// </summary>
public static class CompletionRewards
{
    public const string COIN = "e_resource_coin";
    public const string EMBER = "e_resource_ember";
    public const string GOLD_DIGGER_BONUS = "GoldDiggerBonus";
    public const string CONTEXT = "DungeonRewards";

    /// <param name="goldDiggerPercent">The gold-digger bonus in percent (20 for 20 %).</param>
    /// <param name="vipGoldBonus">The VIP level's "goldBonus" fraction; used only when <paramref name="vipActive"/>.</param>
    /// <param name="grantResource">Adds an amount of a resource at once (the bonus coins).</param>
    /// <param name="doGrant">Applies one completion grant.</param>
    public static Dictionary<string, double> Apply(IEnumerable<Grant> grants, double goldDiggerPercent, bool vipActive, double vipGoldBonus,
        int commanderLevel, Action<string, double> grantResource, Action<Grant> doGrant)
    {
        var shown = new Dictionary<string, double>(StringComparer.Ordinal);
        double b = goldDiggerPercent;
        // The coin amount and its bonus carry over from one grant to the next, as the popup reads the last coin grant.
        double q = 0, bonus = 0;
        foreach (var g in grants)
        {
            if (g.EntityTemplateId == COIN)
            {
                q = g.Quantity * (g.LevelScale ? commanderLevel : 1);
                if (b > 0)
                {
                    bonus = Math.Floor(b / 100 * q);
                    grantResource(COIN, bonus);
                }
                if (vipActive)
                {
                    grantResource(COIN, Math.Floor(vipGoldBonus * q));
                    if (b > 0) bonus = Math.Floor(q * (b / 100 + vipGoldBonus));
                }
            }
            doGrant(g);
            if (g.GrantType != RewardManager.RESOURCE_GRANT || g.EntityTemplateId == null) continue;
            if (g.EntityTemplateId == COIN)
            {
                shown[COIN] = q;
                if (bonus > 0) shown[GOLD_DIGGER_BONUS] = bonus;
            }
            else shown[g.EntityTemplateId] = g.Quantity * (g.LevelScale ? commanderLevel : 1);
        }
        return shown;
    }
}
