/*
 * Tests friend replies, inbox messages, gifts and the referral display against a fresh player
 * whose server calls are captured and not sent. PlayerTestState supplies the host, the player, the
 * list of sent calls and the log. Tests apply server-shaped dictionaries through FriendsMerge or
 * InboxManager, then read the player's state, and Sent shows which calls an action produced. The
 * cases for the referral bar and meter check pure calculations.
 */
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Player;
using Kethrune.Shell;
using Kethrune.Social;
using Kethrune.Tests.Player;

namespace Kethrune.Tests.Social;

/// <summary>Friend replies, the inbox and the referral bar, on a fresh player whose calls are captured.</summary>
public sealed class FriendsAndInboxTests : IDisposable
{
    private readonly PlayerTestState _s = new();
    private readonly SocialManager _social = new(GameContext.Of(GameServices.Registry));

    /// <summary>
    /// The player is created before the social service is registered, and the inbox is emptied so
    /// that a test starts without entries from elsewhere.
    /// </summary>
    public FriendsAndInboxTests()
    {
        _s.NewPlayer(null);
        GameServices.Register<ISocial>(_social);
        InboxManager.Of(GameContext.Of(_s.Host)).InboxEntries = null;
    }

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// A friend's public profile as the server sends it. The $$ prefix makes only doubled braces
    /// interpolate, leaving the JSON braces alone.
    /// </summary>
    private static Dictionary<string, object?> Profile(string name, int level) => PlayerTestState.Obj(
        $$"""{"championId": "e_hero_test_warden", "lastLoggedIn": 5, "lastBattleCompleted": 7, "SCREENNAME": "{{name}}", "championLevel": {{level}}}""");

    [Fact]
    public void RepeatedFriendRepliesKeepOneRecordAndOneProfilePerFriendTheLatest()
    {
        var player = _s.Player;
        // The same two friends arrive three times, unchanged the second time and with Ann at level
        // 9 the third, so both appending and ignoring later data would be caught.
        foreach (int level in new[] { 3, 3, 9 })
            FriendsMerge.Apply(GameState.Player, new Dictionary<string, object?>
            {
                ["friends"] = PlayerTestState.Obj("""{"u1": {"SCREENNAME": "Ann", "IS_NEW": false}, "u2": {"SCREENNAME": "Bo"}}"""),
                ["socialData"] = new Dictionary<string, object?> { ["u1"] = Profile("Ann", level), ["u2"] = Profile("Bo", 1) },
            });
        Assert.Equal(["u1", "u2"], player.Friends.Keys.Order());
        Assert.Equal(["u1", "u2"], player.FriendsSocialData.Select(f => f.UserId).Order());
        var ann = player.FriendsSocialData.Single(f => f.UserId == "u1");
        Assert.Equal(9, ann.ChampionLevel);
        Assert.Equal(7, ann.LastBattleCompletedTimestamp);
        // Ann stays new although each reply carries IS_NEW false.
        Assert.True(player.IsFriendNew("u1"));
    }

    /// <summary>
    /// An empty or non-text name becomes "no_screen_name", while a missing one gives an empty name
    /// and leaves the profile valid. A missing championId makes it invalid even with a good name.
    /// </summary>
    [Theory]
    [InlineData("""{"championId": "c", "lastLoggedIn": 1, "SCREENNAME": ""}""", "no_screen_name", false)]
    [InlineData("""{"championId": "c", "lastLoggedIn": 1}""", "", true)]
    [InlineData("""{"lastLoggedIn": 1, "SCREENNAME": "Ann"}""", "Ann", false)]
    [InlineData("""{"championId": "c", "SCREENNAME": 5}""", "no_screen_name", false)]
    public void AProfileIsShownOnlyWithItsCommanderItsLastLoginAndAName(string json, string name, bool valid)
    {
        var profile = new SocialData(PlayerTestState.Obj(json));
        Assert.Equal(name, profile.ScreenName);
        Assert.Equal(valid, profile.Valid);
        // A level or event score that is not in the data reads as 0 instead of failing.
        Assert.Equal(0, profile.ChampionLevel);
        Assert.Equal(0, profile.GetEventPeformance("anything"));
    }

    /// <summary>
    /// Builds an inbox entry. The args parameter is pasted in as raw JSON, and receivedOn is fixed
    /// at 1000, which the expiry check relies on.
    /// </summary>
    private static Dictionary<string, object?> Entry(string id, string type, double sentOn, string args = "{}") => PlayerTestState.Obj(
        "{\"receivedOn\": 1000, \"acked\": false, \"contents\": {\"messageId\": \"" + id + "\", \"sentOn\": " + sentOn
        + ", \"body\": {\"senderId\": \"u9\", \"screenName\": \"Cy\", \"type\": \"" + type + "\", \"args\": " + args + "}}}");

    [Fact]
    public void TheInboxSortsNewestFirstKeepsAMessageOnceAndListsTransfersWithTheGifts()
    {
        var inbox = InboxManager.Of(GameContext.Of(_s.Host));
        inbox.Setup(new Dictionary<string, object?> { ["a"] = Entry("m1", "gift", 100), ["b"] = Entry("m3", "transfer", 300), ["c"] = Entry("m2", "friendInvite", 200) });
        // Ordered by sentOn, 300 then 200 then 100, whatever the keys of the dictionary.
        Assert.Equal(["m3", "m2", "m1"], inbox.InboxEntries!.Select(InboxManager.IdOf));
        // A fetch that lists a held message again, and a new one.
        inbox.UpdateInbox([Entry("m2", "friendInvite", 200), Entry("m4", "gift", 400)]);
        // Fetched entries go ahead of the held ones, so m2 now precedes m3 although it was sent
        // earlier. Its old copy is gone, which keeps the count at 4.
        Assert.Equal(["m4", "m2", "m3", "m1"], inbox.InboxEntries!.Select(InboxManager.IdOf));
        Assert.Equal(4, inbox.GetNumUnreadMessages());
        // Index 2 is m3, the transfer, which shares the tab with gifts.
        Assert.Equal(PlayerInboxPopup.GIFT_TAB, PlayerInboxPopup.TabOf(InboxManager.TypeOf(inbox.InboxEntries[2])));
        // Expiry is counted from receivedOn, not sentOn: 1000 plus 30 days of 86,400,000
        // milliseconds gives 2,592,001,000.
        Assert.Equal(2_592_001_000, InboxManager.GetExpireTime(inbox.InboxEntries[0]));
    }

    [Fact]
    public void AGiftOrTransferIsAcceptedOnceAndAGiftWithoutItsIdGrantsNothing()
    {
        var inbox = InboxManager.Of(GameContext.Of(_s.Host));
        // g1 is a complete gift, g2 has the same grant but no giftId, and t1 hands over a card.
        inbox.Setup(new Dictionary<string, object?>
        {
            ["a"] = Entry("g1", "gift", 1, """{"giftId": "e_resource_coin", "grantEntity": {"GrantType": "ResourceGrant", "Params": {"EntityTemplateId": "e_resource_coin", "Quantity": 25}}}"""),
            ["b"] = Entry("g2", "gift", 2, """{"grantEntity": {"GrantType": "ResourceGrant", "Params": {"EntityTemplateId": "e_resource_coin", "Quantity": 25}}}"""),
            ["c"] = Entry("t1", "transfer", 3, """{"grantEntity": {"template_name": "e_hero_test_warden", "id": "card7"}}"""),
        });
        double coins = _s.Player.GetResourceValue("e_resource_coin");
        // Dropping earlier calls lets the test compare the exact list of what accepting sends.
        _s.Sent.Clear();
        Assert.True(GiftManager.Of(GameContext.Of(_s.Host)).AcceptGift("g1"));
        // The first acceptance removed the message, so the repeat finds nothing, returns false and
        // sends nothing.
        Assert.False(GiftManager.Of(GameContext.Of(_s.Host)).AcceptGift("g1"));
        Assert.True(GiftManager.Of(GameContext.Of(_s.Host)).AcceptGift("g2"));
        // Only g1 pays out. Accepting g2 returns true and is reported to the server, but its 25
        // coins are not granted.
        Assert.Equal(coins + 25, _s.Player.GetResourceValue("e_resource_coin"));
        GiftManager.Of(GameContext.Of(_s.Host)).AcceptTransferredCard("t1");
        Assert.Null(GiftManager.Of(GameContext.Of(_s.Host)).AcceptTransferredCard("t1"));
        // Five attempts make three calls; the two repeats stop before reaching the server.
        Assert.Equal(["acceptGift", "acceptGift", "acceptTransfer"], _s.Sent.Select(t => t.Method));
        Assert.Empty(inbox.InboxEntries!);
        Assert.True(_s.Logged("Trying to accept a message that does not appear in inbox"));
    }

    [Fact]
    public void AHeroGivenLeavesTheBenchAtOnceAndComesBackWhenTheServerRefuses()
    {
        var deck = new Kethrune.Engine.GameObject(_s.Host, "GameState").AddChild("Deck").AddComponent<Deck>();
        // The deck is static state shared with other tests, so the finally block below clears it
        // even when an assertion fails.
        GameState.Deck = deck;
        try
        {
            var hero = _s.Templates.loadEntityFromPersistentRepresentation(PlayerTestState.Obj("""{"template_name": "e_hero_test_warden", "id": "card9"}"""))!;
            deck.AddToBench(hero);
            _s.Sent.Clear();
            GiftManager.Of(GameContext.Of(_s.Host)).GiveCard("u1", hero);
            var give = Assert.Single(_s.Sent);
            Assert.Equal("giveCard", give.Method);
            // The hero is gone before any answer arrives, so it cannot be used while the request
            // is pending.
            Assert.DoesNotContain(hero, deck.Bench);
            // Plays the server's refusal by hand. The callback must return the same hero to the
            // bench, exactly once.
            give.FailureCallback!(give);
            Assert.Single(deck.Bench, hero);
            Assert.True(_s.Logged("The server kept hero card9"));
        }
        finally { GameState.Deck = null; }
    }

    /// <summary>
    /// Losses are matches minus wins: 5 - 3 = 2 gives "3 - 2". A friend without counts shows zeros,
    /// while an id that is no friend shows dashes.
    /// </summary>
    [Theory]
    [InlineData("u1", "3 - 2")]
    [InlineData("u2", "0 - 0")]
    [InlineData("stranger", "W:-- L:--")]
    public void ACompactRowShowsTheRecordOfWinsAndLossesAgainstTheFriend(string id, string shown)
    {
        FriendsMerge.Apply(GameState.Player, new Dictionary<string, object?>
        {
            ["friends"] = PlayerTestState.Obj("""{"u1": {"SCREENNAME": "Ann", "totalWins": 3, "totalMatches": 5}, "u2": {"SCREENNAME": "Bo"}}"""),
        });
        Assert.Equal(shown, CompactFriendRows.RecordText(GameState.Player, id));
    }

    [Theory]
    [InlineData(4, new[] { 5, 10, 20, 50, 100 })]
    [InlineData(0, new[] { 1, 3, 5, 10, 20 })]
    [InlineData(150, new[] { 5, 10, 20, 50, 100 })]
    [InlineData(2, new[] { 3, 5, 10, 20, 50 })]
    public void TheReferralBarShowsFiveThresholdsFromTheFirstUnreached(int referrals, int[] shown) =>
        Assert.Equal(shown, FriendsPopup.ReferralWindow([1, 3, 5, 10, 20, 50, 100], referrals));

    /// <summary>
    /// The fill is (current - start) / (end - start), held between 0 and 1: for 5 to 10 at 7 it is
    /// 2 / 5 = 0.4. Dividers are the whole numbers above both start and current and below end, here
    /// 8 and 9.
    /// </summary>
    [Theory]
    [InlineData(3, 5, 3, 0f, new[] { 4 })]
    [InlineData(3, 5, 4, 0.5f, new int[0])]
    [InlineData(0, 1, 0, 0f, new int[0])]
    [InlineData(5, 10, 7, 0.4f, new[] { 8, 9 })]
    [InlineData(5, 10, 12, 1f, new int[0])]
    [InlineData(10, 20, 2, 0f, new[] { 11, 12, 13, 14, 15, 16, 17, 18, 19 })]
    public void AReferralSegmentFillsAsFarAsTheReferralsReachAndMarksTheCountsStillToReach(int start, int end, int current, float fill, int[] dividers)
    {
        // Compared to 4 decimals, because the fill is a float quotient.
        Assert.Equal(fill, FriendReferralMeter.FillOf(start, end, current), 4);
        Assert.Equal(dividers, FriendReferralMeter.DividersOf(start, end, current));
    }
}
