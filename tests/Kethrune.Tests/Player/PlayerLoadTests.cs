/*
 * Covers building a player from the server's init reply: a full fixture, a reply with malformed
 * values, and creation through CreateFromInitReply. NewPlayer takes the player's JSON as text, and
 * the assertions then read the filled tables, the log and GameState. Content and tuning are
 * consulted during the load, so whatever they must hold has to be in place before the player is
 * made.
 */
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Player;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Accounts;
using Kethrune.Net;
using Kethrune.Content.Delivery;

namespace Kethrune.Tests.Player;

public sealed class PlayerLoadTests : IDisposable
{
    private readonly PlayerTestState _s = new();

    public void Dispose() => _s.Dispose();

    private static string FixturePlayer()
    {
        // Found from the repository root, so the fixture need not be copied to the build output.
        string path = Path.Combine(Kethrune.Tests.Content.SampleGameDataTests.RepoRoot(), "tests", "Kethrune.Tests", "Player", "Fixtures", "init_reply.json");
        var reply = Json.ParseObject(File.ReadAllText(path))!;
        // Only the "player" part of the reply is passed on, as text again because NewPlayer parses
        // it itself.
        return Json.Serialize(reply["player"]);
    }

    [Fact]
    public void TheInitReplyFixtureFillsEveryTable()
    {
        var tuning = new GameTuningManager();
        tuning.RandomCounters["lantern_luck"] = "5-8";
        // Must come before NewPlayer, since the load itself draws the random counters from this
        // tuning.
        ServiceLocator.GameTuningManager = tuning;
        var p = _s.NewPlayer(FixturePlayer());

        Assert.Equal(740, p.Wallet.Values["e_resource_coin"]);
        Assert.Equal(25, p.Wallet.Values["e_resource_premiumgem"]);
        Assert.Equal(6, p.Inventory.Values["e_consumable_energypack"].Quantity); // the later entry replaces the earlier
        Assert.Equal(2, p.Inventory.Values["e_consumable_pvpenergypack"].Quantity); // created at its initial value
        // Procedural items count towards the ordinary resource value, so two stored orbs read as
        // 2.
        Assert.Equal(2, p.GetResourceValue("e_resource_xp"));
        Assert.Equal("xp-orb-2", p.ProceduralInventory.Values["e_resource_xp"]["xp-orb-2"].EntityID);
        Assert.InRange(p.GetCounterValue("lantern_luck"), 5, 7); // redrawn although the reply carried 99
        Assert.True(p.HasSeenFlag("SEEN_FRIENDS_POPUP"));
        Assert.Equal(2, p.GetNumTimesCardCaptured("e_hero_test_warden"));
        Assert.Equal(1699990000000, p.GetTicker("quest_lantern_road"));

        Assert.Equal(300, p.RaidRewardLog!["raid_mirefang"].Single().Quantity); // the first mention of a raid wins
        Assert.Equal("CounterGrant", p.RaidRewardLog["raid_ashgate"].Single().GrantType);
        Assert.Empty(p.ClaimedRewardIds!); // no membership: an empty list, not null
        Assert.Equal(2, p.TransactionHistory.Count);
        // Fields that cannot be read fall back to empty, 0 and false, and the transaction keeps
        // its place in the history.
        Assert.Equal(("", 0L, false), (p.TransactionHistory[1].skuName, p.TransactionHistory[1].processedOn, p.TransactionHistory[1].verified));
        Assert.True(p.HasNewFriends && p.IsFriendNew("u-brannoch") && !p.IsFriendNew("u-sefira"));
        Assert.Equal(new[] { "u-brannoch", "u-sefira" }, p.FriendsSocialData.Select(f => f.UserId));

        var quest = p.GetActiveQuestData("q_lantern_road")!;
        // Card ids come out as strings, even one that looks like a number, while the experience
        // lists hold integers.
        Assert.Equal(new List<string> { "card-7", "11" }, quest["RequiredCards"]);
        Assert.Equal(new List<int> { 40, 55 }, quest["requiredXpGrants"]);
        Assert.Equal(new List<int>(), quest["extraXpGrants"]);
        // A quest whose data cannot be read is logged and left out, and the others still load.
        Assert.Null(p.GetActiveQuestData("q_broken"));
        Assert.True(_s.Logged("Problem with active quest data: q_broken"));

        Assert.Equal((1690000000000.0, 1699900000000.0, "KTH4821", "e_mission_ga_ashgate", 2), (p.InstallDate, p.LastLoginDate, p.FriendCode, p.MissionLockedTo, p.ClaimedMemberRewardTierKey));
        Assert.Null(p.MissionLockedTime);
        Assert.Equal(2, p.UnlockedResearcherCount);
        Assert.True(p.CheckAvailableResearcher(2));
        // The load also writes outside the player: the screen name goes to the authentication
        // state.
        Assert.Equal("Lanternkeeper", GameState.Authentication.ScreenName);
        Assert.True(p.HasSeenMorvane);
        Assert.NotNull(p.BrokenSkins);
        Assert.Empty(p.BrokenSkins!);

        // An event missing from content is dropped; a finished one stays recorded but is not current.
        Assert.Equal(new[] { "e_event_frostfair", "e_event_emberhunt", "e_event_old_siege" }, p.Events.Keys);
        Assert.Equal(new[] { "e_event_frostfair", "e_event_emberhunt" }, p.CurrentEvents.Keys);
        // The finished event is missing from CurrentEvents yet comes first here, so the two cannot
        // be used in place of each other.
        Assert.Equal(new[] { "e_event_old_siege", "e_event_frostfair", "e_event_emberhunt" }, p.GetActiveEvents());
    }

    [Fact]
    public void OddValuesFallBackWithoutStoppingTheLoad()
    {
        // Each entry is wrong in its own way: text for a number, null for a table, an object for
        // an array, a researcher key that is not a number, and a number among skin names.
        var p = _s.NewPlayer("""
            {"wallet": {"e_resource_coin": "lots"}, "counters": null, "inventory": {"not": "an array"},
             "guildMembership": {"name": "x"}, "researchers": {"one": {}, "4": {"status": "free"}}, "brokenSkins": ["a", 3]}
            """);
        // The unreadable amount becomes 0 and is logged, so the wallet still has an entry for it.
        Assert.Equal(0, p.Wallet.Values["e_resource_coin"]);
        Assert.True(_s.Logged("Not a number in wallet: e_resource_coin"));
        Assert.Empty(p.Counters);
        Assert.Empty(p.ClaimedRewardIds!); // membership without an id list: empty, not null
        Assert.Equal(new[] { 4 }, p.Researchers.Keys);
        // The entry that is not a string becomes null in its place, which keeps the list's length
        // and order.
        Assert.Equal(new string?[] { "a", null }, p.BrokenSkins);
    }

    [Fact]
    public void CreatedFromTheReplyTheSpecialCurrencyNamesFollowTheActiveGenericEvent()
    {
        // Unlike the plain load, this is checked for installing the player as GameState.Player and
        // placing its object under the "GameState" object.
        var p = Kethrune.Player.Player.CreateFromInitReply(PlayerTestState.Obj("""{"wallet": {"e_resource_coin": 40}}"""), _s.Host);
        Assert.Same(p, GameState.Player);
        Assert.Equal("GameState", p.gameObject.Parent!.Name);
        Assert.Equal(40, p.GetResourceValue("event_currency")); // no generic event: coins
    }
}
