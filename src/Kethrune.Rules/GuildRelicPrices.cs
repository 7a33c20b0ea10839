namespace Kethrune.Rules;

/// <summary>
/// The guild's relic market: what each relic costs in basic aether and the guild level it opens at. The device
/// shows these figures and the server charges them.
/// </summary>
public static class GuildRelicPrices
{
    public const string Aether = GuildDonations.Aether;
    public const string Capacity = "e_resource_relic_active_capacity";
    /// <summary>Relic slots a new guild has before its levels add more.</summary>
    public const int StartingCapacity = 1, MaxSlots = 5;

    public static readonly IReadOnlyList<(string Relic, int Price, int Level)> Market =
    [
        ("e_gear_relic_guild_banner", 100, 1),
        ("e_gear_relic_old_war_horn", 300, 2),
        ("e_gear_relic_warden_sigil", 800, 3),
        ("e_gear_relic_titan_idol", 1500, 5),
        ("e_gear_relic_ancestor_crown", 3000, 7),
        ("e_gear_relic_worldroot_relic", 6000, 10),
    ];

    public static (string Relic, int Price, int Level)? Of(string? relic)
    {
        foreach (var r in Market) if (r.Relic == relic) return r;
        return null;
    }
}
