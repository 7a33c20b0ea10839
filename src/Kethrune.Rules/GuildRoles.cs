namespace Kethrune.Rules;

/// <summary>
/// Who may do what to whom in a guild, shared by the device (which buttons to offer) and the local server (which
/// calls to carry out). Any leader may act on a plain member; only the guild master may act on an officer, and
/// nobody acts on a master or on themselves.
/// </summary>
public static class GuildRoles
{
    public const string Master = "MASTER", Officer = "OFFICER", Member = "MEMBER", SecretMaster = "SECRETMASTER";
    public const string Open = "Open", Approval = "Approval";
    public const int MaxLevel = 100;
    /// <summary>While membership is suspended, guilds from these levels take in and let go of no one.</summary>
    public const int SuspendedJoinLevel = 10, SuspendedKickLevel = 11;

    public static readonly IReadOnlyList<string> Banners =
    [
        "Bull1", "Bull2", "Cat1", "Cat2", "Dragon1", "Dragon2", "Elk1", "Elk2", "Hydra1", "Hydra2", "Octopus1", "Octopus2",
        "Owl1", "Owl2", "Rooster1", "Rooster2", "Skull1", "Skull2", "Spartan1", "Spartan2", "Sun1", "Sun2", "Tree1", "Tree2",
        "Unicorn1", "Unicorn2", "Wolf1", "Wolf2",
    ];

    public static bool IsBanner(string? name) => name != null && Banners.Contains(name);

    public static bool IsPolicy(string? policy) => policy is Open or Approval;

    public static bool IsLeader(string? role) => role is Master or Officer or SecretMaster;

    public static bool IsMaster(string? role) => role is Master or SecretMaster;

    /// <summary>The role one promotion gives, or null when the role cannot be raised.</summary>
    public static string? Promoted(string? role) => role switch
    {
        Member => Officer,
        Officer => Master,
        _ => null,
    };

    /// <summary>The role one demotion gives, or null when the role cannot be lowered.</summary>
    public static string? Demoted(string? role) => role == Officer ? Member : null;

    private static bool MayActOn(string? actor, string? target) =>
        IsLeader(actor) && (target == Member || (target == Officer && IsMaster(actor)));

    public static bool CanPromote(string? actor, string? target) => Promoted(target) != null && MayActOn(actor, target);

    public static bool CanDemote(string? actor, string? target) => Demoted(target) != null && MayActOn(actor, target);

    public static bool CanKick(string? actor, string? target) => MayActOn(actor, target);

    public static bool CanAccept(string? actor) => IsLeader(actor);

    public static bool CanEdit(string? actor) => IsLeader(actor);

    public static bool JoinSuspended(bool suspended, int level) => suspended && level >= SuspendedJoinLevel;

    public static bool KickSuspended(bool suspended, int level) => suspended && level >= SuspendedKickLevel;

    /// <summary>The display name of a role; empty for an unknown one.</summary>
    public static string FriendlyName(string? role) => role switch
    {
        Master => "Leader",
        Officer => "Officer",
        Member => "Member",
        SecretMaster => "SecretLeader",
        _ => "",
    };
}

/// <summary>The three coin donations for basic aether: coins asked and coins per unit of aether, and the daily cap.</summary>
public static class GuildDonations
{
    public const string Aether = "e_resource_aether_basic", Coins = "e_resource_coin";
    /// <summary>Coin donations a member may make in one day (UTC).</summary>
    public const int PerDay = 3;

    public static readonly IReadOnlyList<(string Size, int Coins, int Rate)> Sizes =
    [
        ("small", 100, 10),
        ("medium", 500, 9),
        ("large", 2000, 8),
    ];

    public static int AetherFor(int coins, int rate) => rate <= 0 ? 0 : coins / rate;

    public const string AetherPrefix = "e_resource_aether_";
    /// <summary>The aether kinds in the order every aether display uses.</summary>
    public static readonly IReadOnlyList<string> AetherOrder =
        [Aether, AetherPrefix + "blue", AetherPrefix + "black", AetherPrefix + "green", AetherPrefix + "red", AetherPrefix + "white"];

    // A donated hero's worth by its full rarity name: basic aether per level, and coloured aether per level band.
    private static readonly Dictionary<string, (int Basic, int Coloured)> HeroMods = new(StringComparer.Ordinal)
    {
        ["Common 1"] = (5, 1), ["Common 2"] = (6, 1), ["Uncommon 1"] = (8, 2), ["Uncommon 2"] = (10, 2),
        ["Rare 1"] = (14, 3), ["Rare 2"] = (16, 3), ["Rare 3"] = (18, 4), ["Rare 4"] = (20, 4),
        ["Epic 1"] = (26, 5), ["Epic 2"] = (30, 6), ["Epic 3"] = (34, 7), ["Epic 4"] = (38, 8),
        ["Legendary 1"] = (50, 10), ["Legendary 2"] = (60, 12), ["Legendary 3"] = (70, 14), ["Legendary 4"] = (80, 16),
        ["Mythic 1"] = (100, 20), ["Mythic 2"] = (120, 24), ["Mythic 3"] = (140, 28), ["Mythic 4"] = (160, 32),
    };

    /// <summary>
    /// What a donated hero gives the guild: level × its rarity's basic modifier of basic aether, and
    /// (level / 25 + 1)² × its coloured modifier of its affinity's aether. A rarity or affinity outside the tables gives nothing.
    /// </summary>
    public static Dictionary<string, int> HeroAether(int level, string rarityNameFull, string? affinity)
    {
        var worth = new Dictionary<string, int>(StringComparer.Ordinal);
        if (!HeroMods.TryGetValue(rarityNameFull, out var mod) || level < 1) return worth;
        worth[Aether] = level * mod.Basic;
        string coloured = AetherPrefix + (affinity ?? "");
        int band = level / 25 + 1;
        if (coloured != Aether && AetherOrder.Contains(coloured)) worth[coloured] = band * band * mod.Coloured;
        return worth;
    }

    /// <summary>The size whose price is exactly this many coins, or null.</summary>
    public static (string Size, int Coins, int Rate)? ByCoins(int coins)
    {
        foreach (var s in Sizes) if (s.Coins == coins) return s;
        return null;
    }
}
