using Kethrune.Player;

namespace Kethrune.Tests.Battle;

/// <summary>
/// What surrounds a player's fight beside the squad: the guild's active relic (none, or one) and the event running,
/// whose bonus heroes may stand in the squad. The device holds them as a member's game holds them after its start-up.
/// </summary>
public sealed record ReplayWorld(string? Relic, string? Event)
{
    public const string Banner = "e_gear_relic_guild_banner", TitanIdol = "e_gear_relic_titan_idol";
    public const string AncestorCrown = "e_gear_relic_ancestor_crown", Worldroot = "e_gear_relic_worldroot_relic";

    public static readonly string?[] Relics = [null, Banner, TitanIdol, AncestorCrown, Worldroot];

    /// <summary>The flat hit points each relic gives every hero of a member's squad.</summary>
    public static int RelicHp(string? relic) => relic switch
    {
        Banner => 5, TitanIdol => 35, AncestorCrown => 55, Worldroot => 80, _ => 0,
    };

    public IReadOnlyList<string> RelicList => Relic is null ? [] : [Relic];

    /// <summary>A world drawn at random: a relic one time in five each, an event (of those given) half the time.</summary>
    public static ReplayWorld Random(Random r, params string[] events) =>
        new(Relics[r.Next(Relics.Length)], events.Length > 0 && r.Next(2) == 0 ? events[r.Next(events.Length)] : null);

    /// <summary>The device's player in this world: a member of a guild with the relic active, the event running.</summary>
    public void OnTheDevice(Kethrune.Player.Player player)
    {
        GuildOnTheDevice(player);
        player.Events.Clear();
        if (Event != null) player.Events[Event] = new Dictionary<string, object?> { ["status"] = "active" };
    }

    /// <summary>The device's player a member of a guild with the relic active, as the guild's reply sets it.</summary>
    public void GuildOnTheDevice(Kethrune.Player.Player player)
    {
        var guild = player.Guild as Kethrune.Guild.Guild ?? new Kethrune.Guild.Guild();
        guild.ActiveRelicIds.Clear();
        if (Relic != null) guild.ActiveRelicIds.Add(Relic);
        guild.ResetRelicBuffs();
        player.Guild = guild;
    }

    public override string ToString() => (Relic ?? "no relic") + ", " + (Event ?? "no event");
}
