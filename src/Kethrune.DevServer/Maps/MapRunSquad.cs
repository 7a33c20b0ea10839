using System.Text.Json.Nodes;
using Kethrune.DevServer.Batch;

namespace Kethrune.DevServer.Maps;

/// <summary>
/// The squad's wounds on a map run, kept with the run by entity id: what the last replayed battle left, less what the
/// potions and scrolls used since gave back. The next battle of the run is replayed from them, as the device fights
/// it from the health its heroes carry; a new run starts from none.
/// </summary>
public static class MapRunSquad
{
    public const string Field = "squadDamage";
    public const string HealAction = "heal", ReviveAction = "revive";

    public static Dictionary<string, int> Damage(JsonObject run)
    {
        var damage = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var (id, value) in run[Field] as JsonObject ?? new JsonObject())
            if (BatchArgs.Number(value) is double d && d > 0)
                damage[id] = (int)Math.Min(d, int.MaxValue);
        return damage;
    }

    public static void SetDamage(JsonObject run, IReadOnlyDictionary<string, int> damage)
    {
        var stored = new JsonObject();
        foreach (var (id, d) in damage)
            if (d > 0) stored[id] = d;
        run[Field] = stored;
    }

    /// <summary>
    /// Applies an item's hero grants to one hero of the run, as the device's grants do: a heal raises a living hero by
    /// its quantity up to the maximum, a revive raises a fallen one to its share of the maximum. Returns what it did.
    /// </summary>
    public static string Apply(JsonObject run, string actor, int maxHp, JsonArray contents)
    {
        var damage = Damage(run);
        int lost = Math.Min(damage.GetValueOrDefault(actor), maxHp);
        var done = new List<string>();
        foreach (var grant in contents.OfType<JsonObject>())
        {
            if (BatchArgs.Text(grant, "GrantType") != "CardStatGrant") continue;
            var values = grant["Params"] as JsonObject ?? grant;
            switch (BatchArgs.Text(values, "CardStatAction"))
            {
                case HealAction when maxHp - lost >= 1:
                    int healed = (int)Math.Min(maxHp, maxHp - lost + Math.Truncate(BatchArgs.Number(values, "Quantity") ?? 0));
                    lost = maxHp - healed;
                    done.Add("healed to " + healed);
                    break;
                case ReviveAction when maxHp - lost <= 0:
                    int revived = (int)Math.Min(maxHp, Math.Floor((BatchArgs.Number(values, "RefillAmount") ?? 0) * maxHp));
                    lost = maxHp - revived;
                    done.Add("revived to " + revived);
                    break;
            }
        }
        damage[actor] = lost;
        SetDamage(run, damage);
        return done.Count == 0 ? "nothing to do" : string.Join(", ", done);
    }
}
