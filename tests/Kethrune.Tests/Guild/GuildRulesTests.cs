/*
 * Checks the guild rules that need no screen: who may act on whom, suspension levels, donation
 * amounts, edits, parsing of server data, and which tabs the guild popup offers. The role and
 * donation tests call static functions directly. The edit and parsing tests load a guild from
 * inline JSON after resetting the shared core state. The tab tests also depend on static tuning
 * and feature flags, which they set before asking for the tabs.
 */
using Kethrune.Core;
using Kethrune.Shell;
using Kethrune.Guild;
using Kethrune.Rules;
using Kethrune.Tests.Content;
using Kethrune.Tests.Core;

namespace Kethrune.Tests.Guild;

public sealed class GuildRulesTests
{
    /// <summary>
    /// An officer acts on members only, not on fellow officers. A member cannot be demoted even by
    /// a master, having no lower role to go to. An unknown target or an empty actor allows nothing.
    /// </summary>
    public static TheoryData<string, string, bool, bool, bool> Actions => new()
    {
        // actor, target, promote, demote, kick
        { "MASTER", "MEMBER", true, false, true },
        { "MASTER", "OFFICER", true, true, true },
        { "SECRETMASTER", "OFFICER", true, true, true },
        { "OFFICER", "MEMBER", true, false, true },
        { "OFFICER", "OFFICER", false, false, false },
        { "OFFICER", "MASTER", false, false, false },
        { "MEMBER", "MEMBER", false, false, false },
        // Nobody acts on a master: promoting one must not wrap round to a demotion.
        { "MASTER", "MASTER", false, false, false },
        { "MASTER", "SECRETMASTER", false, false, false },
        { "MASTER", "STRANGER", false, false, false },
        { "", "MEMBER", false, false, false },
    };

    [Theory]
    [MemberData(nameof(Actions))]
    public void RolesDecideWhoMayPromoteDemoteAndKick(string actor, string target, bool promote, bool demote, bool kick)
    {
        Assert.Equal(promote, GuildRoles.CanPromote(actor, target));
        Assert.Equal(demote, GuildRoles.CanDemote(actor, target));
        Assert.Equal(kick, GuildRoles.CanKick(actor, target));
    }

    [Fact]
    public void OnlyLeadersAcceptAndEditAndSuspensionStopsAtItsLevels()
    {
        Assert.All(new[] { "MASTER", "OFFICER", "SECRETMASTER" }, r => Assert.True(GuildRoles.CanAccept(r) && GuildRoles.CanEdit(r)));
        Assert.False(GuildRoles.CanAccept("MEMBER") || GuildRoles.CanEdit("MEMBER"));
        // Joining and accepting stop from level 10, kicking from level 11, and only while suspended.
        Assert.Equal((false, true, true), (GuildRoles.JoinSuspended(true, 9), GuildRoles.JoinSuspended(true, 10), GuildRoles.JoinSuspended(true, 11)));
        Assert.Equal((false, true), (GuildRoles.KickSuspended(true, 10), GuildRoles.KickSuspended(true, 11)));
        // Level 50 is well past both thresholds, so only the flag can make these false.
        Assert.False(GuildRoles.JoinSuspended(false, 50) || GuildRoles.KickSuspended(false, 50));
    }

    [Fact]
    public void DonationsGrantWholeAetherAndOnlyOfferedPricesAreKnown()
    {
        // The expected amounts follow the order of Sizes, so reordering the offers breaks this
        // check too.
        Assert.Equal(new[] { 10, 55, 250 }, GuildDonations.Sizes.Select(s => GuildDonations.AetherFor(s.Coins, s.Rate)));
        // A rate of zero yields no aether and does not throw.
        Assert.Equal(0, GuildDonations.AetherFor(100, 0));
        Assert.Null(GuildDonations.ByCoins(99));
        Assert.Equal("medium", GuildDonations.ByCoins(500)?.Size);
    }

    [Fact]
    public void ARefusedEditLeavesTheGuildAsItWasAndAnAcceptedOneTakesTheNewTexts()
    {
        CoreTestState.Reset();
        var guild = new Kethrune.Guild.Guild();
        guild.loadFromServerData(ContentTestState.Obj("""{"id": "7", "motd": "old", "policy": "Open", "herald": "Wolf1"}"""));
        // The replies run in order against the same guild, so the accepted one must come last: it
        // changes the motd that the refused cases expect to find. A reply with no result at all
        // counts as refused.
        foreach (var (reply, motd) in new[] { ("""{"result": "NotAllowed"}""", "old"), ("""{}""", "old"), ("""{"result": "OK"}""", "new") })
        {
            // Setting ResultsRaw and calling onComplete by hand plays the server's reply without
            // sending anything.
            var edit = new EditGuildTransaction("new", "", "Approval", "Owl2", guild) { ResultsRaw = ContentTestState.Obj(reply) };
            edit.onComplete();
            Assert.Equal(motd, guild.GuildMOTD);
            Assert.Equal(motd == "new", edit.Successful);
        }
        // These began as Open and Wolf1, so the accepted edit replaced them along with the motd.
        Assert.Equal(("Approval", "Owl2"), (guild.Policy, guild.Herald));
    }

    [Fact]
    public void TheGuildReadsItsRequestsAndTheMembersNames()
    {
        CoreTestState.Reset();
        var guild = new Kethrune.Guild.Guild();
        guild.loadFromServerData(ContentTestState.Obj("""
            {"id": "3", "roster": [{"userId": "a", "role": "MASTER"}, {"userId": "b", "role": "MEMBER"}],
             "loadedRoster": {"a": {"SCREENNAME": "Ana"}, "zz": {"SCREENNAME": "Ghost"}, "b": 5},
             "pendingInvites": [{"id": "c", "socialData": {"SCREENNAME": "Cy"}}, null, {"socialData": {}},
               {"id": "d", "socialData": {"SCREENNAME": "Dag", "championId": "e_9014_rimeholmhuman_war_c1_1", "championLevel": 12, "honorScore": 1450.0}}],
             "wallet": {"e_resource_guild_capacity": 2}}
            """));
        // The roster decides who is listed. "b" has a number where its profile should be and gets
        // an empty name, while "zz" has a profile but no roster entry and is not added.
        Assert.Equal(new[] { "Ana", "" }, guild.Roster.Select(m => m.ScreenName));
        // The null invite is dropped, but the one without an id is kept with empty strings.
        Assert.Equal(new[] { ("c", "Cy"), ("", ""), ("d", "Dag") }, guild.ReceivedGuildRequests.Select(i => (i.UserId, i.ScreenName)));
        // A request from an older server names only the player; a newer one carries the applicant's profile.
        Assert.Equal(new[] { ("", 0, 0, false), ("", 0, 0, false), ("e_9014_rimeholmhuman_war_c1_1", 12, 1450, true) },
            guild.ReceivedGuildRequests.Select(i => (i.templateId, i.championLevel, i.SocialData.HonorScore, i.SocialData.Raw.ContainsKey("honorScore"))));
        // Two members meet the wallet's capacity of 2.
        Assert.True(guild.IsFull);
        Assert.Equal(("Leader", "Member"), (guild.Roster[0].RoleFriendlyName, guild.Roster[1].RoleFriendlyName));
        // A loaded profile alone gives no rank; "zz" is not on the roster.
        Assert.Equal("Unknown", guild.GetRankForPlayer("zz"));
    }
}

public sealed class GuildTabsTests : IDisposable
{
    public GuildTabsTests()
    {
        CoreTestState.Reset();
        // This must follow the reset. The raid rows below rest on it: level 3 gets no raids tab
        // and level 4 does.
        ServiceLocator.GameTuningManager = new Kethrune.Content.GameTuningManager { GuildRaidUnlockLevel = 4 };
    }

    public void Dispose() => CoreTestState.Reset();

    private static Kethrune.Guild.Guild Guild(string policy, string role, int level)
    {
        var guild = new Kethrune.Guild.Guild();
        guild.loadFromServerData(ContentTestState.Obj("{\"id\": \"5\", \"policy\": \"" + policy + "\", \"level\": " + level + "}"));
        // The role is set directly because the JSON has no roster to take it from.
        guild.MyRole = role;
        return guild;
    }

    /// <summary>
    /// The requests tab needs both the Approval policy and a leading role: a member under Approval
    /// and an officer under Open each go without. Relics follow the investment flag. Raids need
    /// their flag as well as the level, so level 9 with the flag off shows none.
    /// </summary>
    public static TheoryData<string, string, int, bool, bool, string> OwnGuilds => new()
    {
        // policy, role, level, investment, raids: the tabs
        { "Approval", "MASTER", 1, true, true, "overview requests relics" },
        { "Approval", "SECRETMASTER", 1, true, true, "overview requests relics" },
        { "Approval", "MEMBER", 1, true, true, "overview relics" },
        { "Open", "OFFICER", 1, true, true, "overview relics" },
        // Raids from the tuning's unlock level upward.
        { "Open", "MEMBER", 3, false, true, "overview" },
        { "Open", "MEMBER", 4, false, true, "overview raids" },
        { "Approval", "OFFICER", 9, false, false, "overview requests" },
    };

    [Theory]
    [MemberData(nameof(OwnGuilds))]
    public void ThePlayersGuildShowsTheTabsItsRoleAndSettingsCallFor(string policy, string role, int level, bool invest, bool raids, string tabs)
    {
        // The flags are static and outlive a case, so each case sets both.
        GameConstants.ENABLE_GUILD_INVESTMENT = invest;
        GameConstants.ENABLE_GUILD_RAIDS = raids;
        // Joining the tabs into one string checks their order as well as their presence.
        Assert.Equal(tabs, string.Join(" ", GuildManagementTabPopup.TabsFor(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry), Guild(policy, role, level), null)));
    }

    [Fact]
    public void AnotherGuildShowsItsOverviewAloneAndWithoutAGuildTheWayBackToFoundingAndSearch()
    {
        // With both flags on and level 9, the player's own guild would qualify for more tabs, so a
        // lone overview can only come from viewing another guild.
        GameConstants.ENABLE_GUILD_INVESTMENT = GameConstants.ENABLE_GUILD_RAIDS = true;
        var other = Guild("Approval", "", 9);
        Assert.Equal(["overview"], GuildManagementTabPopup.TabsFor(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry), Guild("Approval", "MASTER", 9), other));
        Assert.Equal(["create", "search", "overview"], GuildManagementTabPopup.TabsFor(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry), null, other));
        Assert.Equal(["create", "search"], GuildManagementTabPopup.TabsFor(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry), null, null));
    }
}
