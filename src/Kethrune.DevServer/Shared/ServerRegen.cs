using System.Text.Json.Nodes;
using Kethrune.DevServer.Batch;

namespace Kethrune.DevServer.Shared;

/// <summary>
/// Regenerating resources (energy and the like) on the server's clock, with the device's rule: below its limit a
/// resource gains one unit for every whole period since its ticker, the period shortened by active VIP. Nothing runs
/// in the background; each load of a player works the units out from the stored ticker.
/// </summary>
public sealed class ServerRegen(DevGameContent content, ServerVipTable? vip = null, DevLiveSettings? settings = null)
{
    private const string Tickers = "tickers";

    // The VIP level field that shortens each resource's period.
    private static readonly IReadOnlyDictionary<string, string> VipFields = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["e_resource_energy"] = "energyRegenTimer",
        ["e_resource_pvp_energy"] = "arenaEnergyTimer",
        ["e_resource_ember"] = "emberTimer",
    };

    private readonly ServerEconomy _economy = new(content);

    private readonly List<string> _regenerating = content.Templates.Keys
        .Where(name => !content.HasTag(name, "abstract") && content.ComponentOf(name, "Resource") is JsonObject r
            && BatchArgs.Bool(r, "Regen") == true && (BatchArgs.Text(r, "Storage") ?? "wallet") == "wallet")
        .Order(StringComparer.Ordinal).ToList();

    /// <summary>Brings every regenerating resource of the player up to <paramref name="nowMs"/>.</summary>
    public void Settle(JsonObject player, double nowMs)
    {
        foreach (string resource in _regenerating)
            Settle(player, resource, nowMs);
    }

    /// <summary>
    /// Adds the units regenerated since the resource's ticker and moves the ticker on by the periods used. At its limit
    /// nothing regenerates and the ticker is now, so the first unit spent from full starts a period, as on the device.
    /// </summary>
    public void Settle(JsonObject player, string resource, double nowMs)
    {
        if (content.SharedComponentOf(resource, "Resource") is not JsonObject rc)
            return;
        var tickers = PlayerStore.Section(player, Tickers);
        int value = (int)Math.Round(_economy.WalletOrStart(player, resource), MidpointRounding.ToEven);
        long upTo = BatchArgs.Int(rc, "RegenUpTo") is int u && u != -1 ? u : _economy.MaxValue(player, resource);
        if (value >= upTo)
        {
            tickers[resource] = nowMs;
            return;
        }
        double period = PeriodMs(player, resource, rc, nowMs);
        if (tickers[resource] is not JsonValue stored || !stored.TryGetValue(out double t))
        {
            tickers[resource] = nowMs;
            return;
        }
        if (!(nowMs > t + period))
            return;
        // The count of whole periods that end strictly before now, no more than the room below the limit.
        long n = period > 0 ? (long)Math.Ceiling((nowMs - t) / period) - 1 : long.MaxValue;
        n = Math.Min(n, upTo - value);
        if (n < 1)
            return;
        if (period > 0)
            t += n * period;
        tickers[resource] = nowMs - t > period ? nowMs : t;
        PlayerStore.SetWallet(player, resource, value + n);
    }

    /// <summary>The regeneration period in ms: the base seconds less the player's reducing resource, within the bounds, less VIP's share.</summary>
    public double PeriodMs(JsonObject player, string resource, JsonObject rc, double nowMs)
    {
        double seconds = BatchArgs.Number(rc, "RegenDurationSecondsBase") ?? 0;
        if (BatchArgs.Text(rc, "RegenDurationResource") is string reducer && content.Templates.ContainsKey(reducer))
            seconds -= Math.Round(_economy.WalletOrStart(player, reducer), MidpointRounding.ToEven);
        seconds = Math.Min(Math.Max(seconds, BatchArgs.Number(rc, "RegenDurationSecondsMin") ?? 0), BatchArgs.Number(rc, "RegenDurationSecondsMax") ?? 0);
        double bonus = Math.Truncate(VipBonus(player, resource, (int)seconds, nowMs));
        return Math.Clamp(Math.Max(seconds - bonus, 0) * 1000, 0, int.MaxValue);
    }

    private double VipBonus(JsonObject player, string resource, int seconds, double nowMs)
    {
        if (vip is null || settings is null || !VipFields.TryGetValue(resource, out string? field))
            return 0;
        if (vip.ActiveLevel(player, (long)nowMs, settings.Snapshot()) is not int level || level >= vip.LevelRows.Count)
            return 0;
        return Math.Floor((BatchArgs.Number(vip.LevelRows[level], field) ?? 0) * seconds);
    }
}
