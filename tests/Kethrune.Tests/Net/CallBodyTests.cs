/*
 * Checks what transactions put on the wire and how the client treats calls it holds back or the
 * server refuses. Calls and Build are a pair joined by case name: the theory builds the call,
 * encodes it and compares one line of text, so the order of the arguments counts too. Two small
 * tests check the crystal level step and the researcher slots as plain functions. The last two
 * queue calls through a NetFixture, which records the posts and lets the test write the replies.
 */
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Developer;
using Kethrune.Guild;
using Kethrune.Heroes;
using Kethrune.Net;
using Kethrune.Player;
using Kethrune.Pvp;
using Kethrune.Shop;
using Kethrune.Social;
using Kethrune.Tests.Core;

namespace Kethrune.Tests.Net;

/// <summary>The wire form of one call of each catalogue group: service, method, arguments in order, flags and channel.</summary>
public sealed class CallBodyTests
{
    /// <summary>
    /// xUnit builds the class anew for each test and each theory row, so every case starts from the
    /// reset state.
    /// </summary>
    public CallBodyTests() => NetTestState.Reset();

    /// <summary>
    /// Each expected line is Service.method, the arguments as JSON, flush or -, then the channel.
    /// The JSON types matter: season 41 and researcher 3 go out as strings, and the quest's card
    /// lists as JSON text inside a string, hence the escaped quotes. A consume without a hero still
    /// sends its context, as null. The float 4.99f must print as 4.99, not as the 4.98999977 it
    /// becomes when widened to double.
    /// </summary>
    public static TheoryData<string, string> Calls() => new()
    {
        { "guild", """GuildService.createGuild {"name":"Keep","description":"d","policy":"open","herald":"h"} flush write""" },
        { "opponent", """BattleService.getPvpTargetInfo {"UserId":"u1","sparring":true} - write""" },
        { "opponent view", """BattleService.getPvpTargetInfo {"UserId":"u1","sparring":false} flush write""" },
        { "weekly results", """BattleService.getWeeklyLeaderboardResults {"season":"41"} - write""" },
        { "raid", """GuildService.joinRaidBattleTransaction {"raidId":"e_raid_1"} flush write""" },
        { "gift", """GiftService.sendGift {"targetUserId":"t","giftId":"g","amount":2.5,"grantType":"ResourceGrant"} - write""" },
        { "inbox blobs", """InboxService.getInboxSocialInfo {} flush read-only""" },
        { "single card", """CardPackService.purchaseSingle {"cardName":"e_hero","cardPackName":"e_card_pack_single"} flush write""" },
        { "pack", """CardPackService.openCardPack {"cardPackName":"e_card_pack_basic"} flush write""" },
        { "collection", """CardCollectionService.claimCardCollection {"cardName":"e_hero","cardPackName":"e_card_pack_single","cardPackId":"e_card_pack_single"} flush write""" },
        { "consume", """ConsumableService.consumeItem {"consumableName":"e_potion","context":null} - write""" },
        { "consume on hero", """ConsumableService.consumeItem {"consumableName":"e_potion","context":{"actorEntityTemplateId":"e_hero"}} - write""" },
        { "train", """SquadService.trainHero {"heroID":"c1","trainType":"ability"} - write""" },
        { "quest", """QuestService.startQuest {"questName":"q","requiredCards":"[\"c1\"]","extraCards":"[\"mercenary\",\"empty\"]"} flush write""" },
        { "research", """ResearchService.startResearch {"researchName":"r","researcherID":"3"} - write""" },
        { "test card", """AdminService.createTestCard {"testCardEntityId":"c9","testCardEntityTemplateId":"e_hero"} - write""" },
        { "gems", """AdminService.GrantPremiumCurrency {"packageId":2,"amount":500,"amountPaid":4.99} flush write""" },
    };

    /// <summary>
    /// Each name in Calls needs an arm here, or its row ends in the ArgumentException. Some inputs
    /// change or drop out on the way: "Ability" goes out as "ability", fightImmediately is not
    /// among the arguments, and e_card_pack_single selects purchaseSingle with the card name, while
    /// the basic pack goes to openCardPack without it.
    /// </summary>
    private static BatchedTransaction Build(string name) => name switch
    {
        "guild" => new CreateGuildTransaction("Keep", "d", "open", "h"),
        "opponent" => new GetPvpOpponentsDataTransaction("u1", fightImmediately: false, sparring: true),
        "opponent view" => new GetPvpOpponentsDataTransaction("u1", fightImmediately: false, sparring: false) { Viewing = true },
        "weekly results" => new GetWeeklyLeaderboardResultsTransaction(41),
        "raid" => new JoinRaidBattleTransaction(GameContext.Of(GameServices.Registry), "e_raid_1"),
        "gift" => new SendGiftTransaction("t", "g", 2.5, "ResourceGrant"),
        "inbox blobs" => new GetInboxSocialDataTransaction(),
        "single card" => new OpenCardPackTransaction(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry), "e_card_pack_single", "e_hero"),
        "pack" => new OpenCardPackTransaction(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry), "e_card_pack_basic", "e_hero"),
        "collection" => new ClaimCardCollectionTransaction(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry), "e_card_pack_single", "e_hero"),
        "consume" => new ConsumeResourceTransaction("e_potion", null),
        "consume on hero" => new ConsumeResourceTransaction("e_potion", "e_hero"),
        "train" => new TrainHeroTransaction("c1", "Ability"),
        "quest" => new StartQuestTransaction("q", new List<string> { "c1" }, new List<string> { "mercenary", "empty" }),
        "research" => new StartResearchTransaction("r", 3),
        "test card" => new AdminCreateTestCardTransaction("c9", "e_hero"),
        "gems" => new AdminGrantPremiumCurrencyTransaction(2, 500, 4.99f),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void EachCallGoesOutInItsWireForm(string name, string expected)
    {
        var call = Build(name);
        // Only args is taken from the encoded call, so the 1 passed here plays no part in the
        // comparison.
        string args = Json.Serialize(BatchEncoding.Call(call.Method, call.Service, 1, call.Args)["args"]);
        string channel = call is ReadOnlyTransaction ? "read-only" : "write";
        Assert.Equal(expected, call.Service + "." + call.Method + " " + args + " " + (call.FlushImmediately ? "flush" : "-") + " " + channel);
        // These two hold for every row, so a call with other flags would fail here even if its
        // line matched.
        Assert.True(call.Fatal);
        Assert.False(call.HoldTheDoor);
    }

    /// <summary>
    /// The rows fit 10 - level % 10: 27 gives 3, up to 30. A round ten gives a full 10 and not 0,
    /// so 20 leads to 30.
    /// </summary>
    [Theory]
    [InlineData(20, 10)]
    [InlineData(27, 3)]
    [InlineData(30, 10)]
    public void TheTenLevelCrystalButtonBuysUpToTheNextTen(int level, int levels) => Assert.Equal(levels, UseXPCrystalTransaction.TenLevelStep(level));

    [Fact]
    public void OnlyTheFirstFiveResearchersHaveAServerSlot()
    {
        // 4 is the last id that may be sent; 5 is just past the range and -1 below it.
        Assert.True(StartResearchTransaction.Sendable(4));
        Assert.False(StartResearchTransaction.Sendable(5));
        Assert.False(StartResearchTransaction.Sendable(-1));
    }

    [Fact]
    public void ADeveloperCallOutsideADeveloperBuildNeverReachesTheServer()
    {
        using var net = new NetFixture();
        net.Open();
        DeveloperBuild.IsDeveloperBuild = false;
        new AdminGodMe(GameContext.Of(GameServices.Registry)).queue();
        Assert.Empty(net.Write.Queued);
        // Opening the net has already made one post, so a single post here means that GodMe added
        // none.
        Assert.Single(net.WriteWire.Posts);
        Assert.Contains("Not sending AdminService.GodMe", net.Log.Text);

        // With the flag on, a fresh call is posted straight from queue, with no clock move or
        // Update, and is alone in its batch.
        DeveloperBuild.IsDeveloperBuild = true;
        new AdminGodMe(GameContext.Of(GameServices.Registry)).queue();
        Assert.Equal("GodMe", (string)net.WriteWire.Last.Calls.Single()["method"]!);
    }

    [Fact]
    public void ARefusedCallWithoutAFailureHandlerIsLoggedAndShown_OneWithAHandlerIsLeftToIt()
    {
        using var net = new NetFixture();
        net.Open();
        var plain = new TrainHeroTransaction("c1", "rank");
        var handled = new RetireHeroTransaction(new List<string> { "c2" });
        BaseTransaction? told = null;
        handled.FailureCallback = t => told = t;
        // The order matters: the log check below expects seqNum 1 for plain.
        plain.queue();
        handled.queue();
        // trainHero asks for no flush, so the test moves its clock on and runs Update before it
        // replies.
        net.Ms += 2_001;
        net.Write.Update(0);
        net.WriteWire.ReplyToAll(_ => """{"seqMismatch":true,"errorMessage":"The trained card is not the player's"}""");
        net.Core.Host.Step();

        Assert.Same(handled, told);
        Assert.Equal("The trained card is not the player's", handled.FailureMessage);
        // This is set although plain has no callback; it does not mean that a handler ran.
        Assert.True(plain.FailureCallbackInvoked);
        Assert.Contains("SquadService.trainHero (seqNum 1) failed and nothing handles it: The trained card is not the player's", net.Log.Text);
        Assert.DoesNotContain("SquadService.retireHero (seqNum", net.Log.Text);
        // Both calls were refused, but only one popup may open, the one for plain.
        var popup = Assert.IsType<Kethrune.UI.OKPopupBehavior>(Assert.Single(Kethrune.UI.PopupManager.Instance.OpenPopups));
        Assert.True(popup.BodyText.Contains("The trained card is not the player's"), popup.BodyText + " / " + popup.TitleText);
        // trainHero is a Fatal call, yet this refusal leaves the write channel running.
        Assert.False(net.Write.IsStopped);
    }
}
