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

    /// <summary>The size whose price is exactly this many coins, or null.</summary>
    public static (string Size, int Coins, int Rate)? ByCoins(int coins)
    {
        foreach (var s in Sizes) if (s.Coins == coins) return s;
        return null;
    }
}
