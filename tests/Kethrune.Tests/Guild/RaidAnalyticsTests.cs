using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Guild;
using Kethrune.Shell;
using Kethrune.Tests.Player;
using Kethrune.Tests.UI.Widgets;

namespace Kethrune.Tests.Guild;

/// <summary>
/// A raid's counts at the moments its replies bring: a join counts the attack, and the join only the first time the
/// player strikes; a report counts the squad's death unless the boss fell, and the win with its attackers of the party;
/// each count carries the raid, the guild and the raid's order tag.
/// </summary>
public sealed class RaidAnalyticsTests : IDisposable
{
    private const string Raid = "e_raid_test", Me = "me_1", GuildId = "guild_7";
    private const double Start = 1_700_000_000_000;

    private readonly PlayerTestState _s = new(
        """{"name": "e_raid_test", "tags": ["raid"], "components": {"Raid": {"RaidBossId": "e_boss_none", "RaidPartySize": 5, "Duration": 86400000}}}""");
    private readonly RecordingAnalytics _counts = RecordingAnalytics.Install();
    private readonly GuildPresence _presence;

    public RaidAnalyticsTests()
    {
        GameState.Authentication.PlatformUserId = Me;
        _s.Player.Guild = new Kethrune.Guild.Guild { GuildId = GuildId };
        _presence = new GuildPresence(GameContext.Of(_s.Host));
    }

    public void Dispose() => _s.Dispose();

    private static Dictionary<string, object?> Attackers(params string[] ids) =>
        ids.ToDictionary(id => id, object? (_) => new Dictionary<string, object?> { ["damage"] = 10L, ["lastFight"] = 1L });

    private static Dictionary<string, object?> Join(bool starter, long code, params string[] attackers) => new()
    {
        ["startTime"] = Start, ["damageTaken"] = 0L, ["attackers"] = Attackers(attackers), ["raidStarter"] = starter, ["messageCode"] = code,
    };

    private static Dictionary<string, object?> Report(bool deathBlow, double victoryTime, params string[] attackers) => new()
    {
        ["startTime"] = Start, ["damageTaken"] = 100L, ["attackers"] = Attackers(attackers), ["deathBlow"] = deathBlow, ["victoryTime"] = victoryTime,
    };

    private static string Counted(string name, string? @class = null) =>
        string.Join(":", new[] { name, Raid, GuildId, Raid + "_1700000000000", @class }.Where(l => l != null));

    [Fact]
    public void TheRaidsCountsComeAtTheirMomentsWithTheGuildAndOrderTag()
    {
        // The starter's first join: the start, the attack and the join; the reply's attackers already name the player.
        _presence.RaidReportReply(Raid, Join(true, 0, Me));
        Assert.Equal([Counted("Raid.Start"), Counted("Raid.Attack"), Counted("Raid.Join")], _counts.Counts);
        _counts.Counts.Clear();

        // A report of a fight the boss survived: the squad's death.
        _presence.RaidReportReply(Raid, Report(false, 0, Me));
        Assert.Equal([Counted("Raid.Death")], _counts.Counts);
        _counts.Counts.Clear();

        // Joined again: an attack, no second join; a refused join counts nothing.
        _presence.RaidReportReply(Raid, Join(false, 0, Me));
        _presence.RaidReportReply(Raid, Join(false, 3, Me));
        Assert.Equal([Counted("Raid.Attack")], _counts.Counts);
        _counts.Counts.Clear();

        // The death blow: the win, with the raid's attackers of its party of five, and no death.
        _presence.RaidReportReply(Raid, Report(true, Start + 5, Me, "other_1", "other_2"));
        Assert.Equal([Counted("Raid.Win", "3/5")], _counts.Counts);
    }

    [Fact]
    public void AMemberWhoHasNotStruckYetCountsTheJoinOnTheirFirstAttack()
    {
        _presence.RaidReportReply(Raid, Join(false, 0, "other_1"));
        Assert.Equal([Counted("Raid.Attack"), Counted("Raid.Join")], _counts.Counts);
    }
}
