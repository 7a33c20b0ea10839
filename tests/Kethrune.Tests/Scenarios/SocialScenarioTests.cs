/*
 * Plays two long stories about friends against a local server. In one, a newcomer enters a
 * friend's referral code and, after a restart, opens her gift from the town. In the other, two
 * players befriend, trade gifts and heroes, and look at each other's squads. The player under test
 * acts by taps through a ScenarioDriver, while the friend acts by direct service calls. Game calls
 * are queued, so a test flushes them before it compares GameState with the rows that Stored reads
 * from the database. The steps build on each other: baselines taken early are compared later, and
 * popups left open are reused.
 */
using System.IO.Compression;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Heroes;
using Kethrune.Shell;
using Kethrune.Social;
using Kethrune.Tests.Core;
using Kethrune.UI;
using static Kethrune.Tests.RoadSteps;
using Kethrune.DevServer.Accounts;
using Kethrune.DevServer.Shared;

namespace Kethrune.Tests.Scenarios;

/// <summary>
/// Through the running game against the local server, with a second account playing over the server's own batch
/// path: the player finds her and invites her, accepts her invitation from the inbox, takes her gift and her hero,
/// sends her a gift back and collects the first friend bonus; both sides see each other's profile.
/// With KETHRUNE_SHOTS set, pictures of each screen.
/// </summary>
[LongScenario]
public sealed class SocialScenarioTests : IDisposable
{
    private const string Coin = "e_resource_coin";
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the two language runs and
    /// the referral test get a server game of their own, which Dispose ends.
    /// </summary>
    private readonly LocalServerGame _game = new("kethrune-social-", () => CoreTestState.Reset());

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Returns a snapshot of one account's JSON, read over a fresh connection. Call it again after
    /// a change, since an object already returned does not follow the database. For the default
    /// table the column argument plays no part, because the whole player record is returned.
    /// </summary>
    private JsonObject Stored(string userId, string column = "state_json", string table = "player_state")
    {
        using var connection = _game.Server.Database.OpenConnection();
        // The player record is kept in parts: read it whole, as the server does.
        if (table == "player_state")
            return Assert.IsType<JsonObject>(Kethrune.DevServer.Shared.PlayerStore.ReadStored(connection, _game.Server.Accounts.Find(userId)!.Id));
        using var command = connection.CreateCommand();
        // Column and table names cannot be bound as SQL parameters, so they are written into the
        // text and must be plain literals from this class. The user id is bound. The join is
        // needed because the tests know the platform user id, while the tables are keyed by the
        // account's own id.
        command.CommandText = $"SELECT s.{column} FROM {table} s JOIN accounts a ON a.id = s.account_id WHERE a.platform_user_id = $id;";
        command.Parameters.AddWithValue("$id", userId);
        // ExecuteScalar gives null when no row matches, and the type check then fails the test
        // here instead of letting a missing account look like empty data.
        return JsonNode.Parse(Assert.IsType<string>(command.ExecuteScalar()))!.AsObject();
    }

    /// <summary>
    /// Waits until the transaction queue is empty and the read-only channel is free. Call it
    /// between a tap that talks to the server and a look at Stored, or the comparison may run
    /// before the call has landed.
    /// </summary>
    private static void Flush(ScenarioDriver p) =>
        p.Until(() => ServiceLocator.TransactionManager!.Queued.Count == 0 && !ServiceLocator.TransactionManager.HoldsReadOnlyChannel, "the server calls", 30);

    /// <summary>
    /// Waits for a popup of this type that is also active in the scene, so one that exists but is
    /// still hidden does not count. After the short settling wait the manager is asked again, so
    /// the caller gets the popup shown at that moment.
    /// </summary>
    private static T Shown<T>(ScenarioDriver p, string what) where T : PopupBehavior
    {
        p.Until(() => PopupManager.Instance.GetShownPopup<T>() is { } s && s.gameObject.ActiveInHierarchy, what);
        p.Wait(0.3f);
        return PopupManager.Instance.GetShownPopup<T>()!;
    }

    /// <summary>
    /// The keys found are put into the message, so a failure names the missing texts and the screen
    /// they were on.
    /// </summary>
    private static void NoRawKeys(ScenarioDriver p, string where) => Assert.True(p.RawKeys().Count == 0, where + " shows raw keys: " + string.Join(", ", p.RawKeys()));

    /// <summary>
    /// Inbox entries are keyed by an id the tests do not know, so the search goes over the values
    /// and compares the type and sender inside contents.body. An empty inbox gives false.
    /// </summary>
    private static bool HasEntry(JsonObject player, string type, string sender) =>
        player["inbox"]!.AsObject().Any(e => (string?)e.Value!["contents"]!["body"]!["type"] == type && (string?)e.Value["contents"]!["body"]!["senderId"] == sender);

    /// <summary>The player's install moved back by so many hours on the server, as if they had started the game then.</summary>
    private void InstalledHoursAgo(double hours)
    {
        using var connection = _game.Server.Database.OpenConnection();
        using var command = connection.CreateCommand();
        // There is no WHERE clause, so the update touches each player row, and the check below
        // demands exactly one. It therefore has to run while the player under test is the sole one
        // stored, before the second account is set up.
        command.CommandText = "UPDATE player_state SET state_json = json_set(state_json, '$.installDate', json_extract(state_json, '$.installDate') - $ms);";
        // The stored date is in milliseconds: 25 hours become 25 * 3,600,000 = 90,000,000, which
        // is subtracted so that the install lies further back.
        command.Parameters.AddWithValue("$ms", (long)(hours * 3_600_000));
        Assert.Equal(1, command.ExecuteNonQuery());
    }

    [Fact]
    public void ANewPlayerEntersTheCodeOfTheFriendWhoInvitedThemAndMeetsTheHeroItBrings()
    {
        _game.WalkTutorialMapThenRestart();
        var brenna = new OtherPlayer(_game.Server, _game.Server.Accounts.Create("Brenna"));
        // Init answers with her player record, and the referral popup is later given the friend
        // code from it.
        string code = (string)brenna.Init()["FRIENDCODE"]!;
        brenna.Call("UserService", "pickInitialCommander", new JsonObject { ["entityId"] = "brenna_commander", ["entityTemplateId"] = "e_0004_kethrune_arc_h1_1" });
        // Disposed by hand before the next start of the program below.
        var p = new ScenarioDriver("referral-");
        TownPastItsFirstVisit(p);
        // A player without a screen name is asked for one before the friends screen opens. Setting
        // it directly keeps that question out of this story, and the other test covers it.
        GameState.Authentication.ScreenName = "Aldric";
        // Taken before the code is entered, so that the hero it brings shows as exactly one more
        // card.
        int bench = GameState.Deck!.Bench.Count;

        // Within a day of the install, with no code entered, the side menu's friends entry offers the referral.
        var menu = Menu();
        p.Tap(menu.SideTabButton!.gameObject);
        p.Wait(0.8f);
        Assert.True(menu.FriendsCountdown is { ActiveInHierarchy: true }, "the menu shows no referral countdown");
        p.Tap(menu.FriendsButton!.gameObject);
        var referral = Shown<ReferralPopup>(p, "the referral popup");
        // The same menu button can lead to either popup, so the test also makes sure that the
        // friends screen did not open along with the offer.
        Assert.Null(PopupManager.Instance.GetShownPopup<FriendsPopup>());
        // The time left keeps running, so the text is built with an empty time and trimmed. What
        // remains is the fixed beginning, which the label must start with in whatever second it is
        // read.
        Assert.StartsWith(SocialScreens.Loc("referral_offer_expires", "time", "").Trim(), referral.OfferExpires!.text);
        NoRawKeys(p, "the referral popup");
        p.Shot("referral");

        TownSteps.TypeInto(p, referral.FriendCodeTextField!, code);
        p.Tap(referral.gameObject, "SubmitButton");
        p.Until(() => PopupManager.Instance.CurrentPopup is OKPopupBehavior, "the friends-now popup");
        p.Wait(0.3f);
        Assert.Contains(SocialScreens.Loc("referral_success_claim"), p.Texts());
        p.Shot("referral-friends");
        p.Tap(((OKPopupBehavior)PopupManager.Instance.CurrentPopup!).OkButtonGO!);
        // The hero the server gave is revealed; it stands on the bench on both sides.
        p.Until(() => PopupManager.Instance.CurrentPopup is Kethrune.Heroes.Reveal.HeroRevealPopup { CloseButton.gameObject.ActiveInHierarchy: true }, "the hero's reveal", 60);
        p.Wait(0.5f);
        p.Shot("referral-reveal");
        p.Tap(((Kethrune.Heroes.Reveal.HeroRevealPopup)PopupManager.Instance.CurrentPopup!).CloseButton!.gameObject);
        // A new player's first hero leads them to the squad.
        TownSteps.FollowTheLeadToTheSquad(p, _game.StoredPlayer, "referral-squad-lead");
        Assert.Equal(bench + 1, GameState.Deck.Bench.Count);
        // The new hero is expected at the end of the bench, and the template check on the next
        // line fails if another card stands there.
        var card = GameState.Deck.Bench[^1];
        Assert.Equal("e_3063_rimeholmhuman_war_r2_1", card.GetEntityTemplateId());
        Flush(p);
        // The server's deck is compared by entity id after the flush, which shows that both sides
        // hold this very card and not merely one of the same template.
        var stored = Stored(GameState.Authentication.PlatformUserId, "deck_json", "deck_state")["bench"]!.AsArray();
        Assert.Contains(stored, c => (string?)c!["id"] == card.GetKethruneEntityId());
        Assert.Equal(1, GameState.Player!.GetCounterValue("hasEnteredReferralCode"));
        Assert.Contains(brenna.Id, GameState.Player.Friends.Keys);

        // The offer is used: the friends entry now opens the friends screen.
        for (int i = 0; i < 5 && PopupManager.Instance.HasPopupOpened(); i++) p.Press(Key.Escape);
        // The loop above presses Escape at most five times and stops as soon as nothing is open. A
        // popup that outlasts it would cover the side menu, so it is named here rather than
        // causing an unclear failure later.
        Assert.False(PopupManager.Instance.HasPopupOpened(), "a popup stays over the town: " + PopupManager.Instance.CurrentPopup?.PopupName);
        p.Until(() => menu.gameObject.ActiveInHierarchy, "the side menu back");
        // The menu may still be out from its first opening, so the tab is tapped just when it is
        // not.
        if (!menu.SlideOutContainer!.IsOut)
        {
            p.Tap(menu.SideTabButton!.gameObject);
            p.Wait(0.8f);
        }
        Assert.True(menu.FriendsButton.gameObject.ActiveInHierarchy);
        // The countdown was showing while the offer was open. Its absence is the visible sign that
        // the entry has gone back to its usual use.
        Assert.False(menu.FriendsCountdown!.ActiveInHierarchy);
        p.Tap(menu.FriendsButton.gameObject);
        Shown<FriendsPopup>(p, "the friends screen");
        // Kept in a local before the first run is disposed, because her gift is sent while no game
        // is running and still needs the player's id.
        string me = GameState.Authentication.PlatformUserId;
        p.Dispose();

        // A gift from her waits at the next start: the town's inbox door counts it, and opens on it.
        Assert.Null(brenna.Call("GiftService", "sendGift", new JsonObject { ["targetUserId"] = me, ["giftId"] = Coin, ["amount"] = 50.0, ["grantType"] = "ResourceGrant" })["errorMessage"]);
        _game.NextRun();
        using var again = new ScenarioDriver("referral-", p.Shots.Count);
        TownPastItsFirstVisit(again);
        // The town is looked up anew, since the scene objects of the first run went with it.
        var town = Active<Kethrune.Town.TownScene>()!;
        again.Until(() => town.InboxMessagesWaitingBackground is { ActiveInHierarchy: true }, "the inbox door's marker");
        again.Wait(0.3f);
        Assert.Contains("1", again.Texts());
        // An active object need not have been drawn, so the marker and the door are also looked
        // for in what the last frame put on screen.
        Assert.Contains(again.Input.LastFrame, c => c.ObjectName == "InboxMessagesWaitingBackground");
        Assert.Contains(again.Input.LastFrame, c => c.ObjectName == "InboxButton");
        again.Shot("town-inbox-marker");
        again.Tap(town.InboxButton!.gameObject);
        var inbox = Shown<PlayerInboxPopup>(again, "the inbox from the town");
        // Opening the inbox is enough to clear the marker. The gift itself is still waiting as a
        // row.
        Assert.False(town.InboxMessagesWaitingBackground!.ActiveInHierarchy);
        again.Until(() => inbox.entryCount == 1, "the gift's row");
        again.Shot("town-inbox");
    }

    /// <summary>
    /// The whole story runs once per language. Expected texts are mostly fetched through Loc, so
    /// the same checks hold in both, and a text missing in one language shows up as a raw key.
    /// </summary>
    [Theory]
    [InlineData("EN")]
    [InlineData("DE")]
    public void TwoPlayersBefriendGiftEachOtherHandOverAHeroAndCollectTheFriendBonus(string language)
    {
        _game.WalkTutorialMapThenRestart();
        if (language != "EN")
        {
            // The preference has to be saved before the driver starts the game, which then comes
            // up in that language. English needs no entry, and the check after the start covers
            // both cases.
            DeviceStore.Current.SetString(Kethrune.Settings.LanguageSelectPopup.PREF_LANGUAGE, language);
            DeviceStore.Current.Save();
        }
        // Past the first day's referral offer, the side menu's friends entry leads to the friends screen.
        InstalledHoursAgo(25);
        var brenna = new OtherPlayer(_game.Server, _game.Server.Accounts.Create("Brenna"));
        string brennaCode = (string)brenna.Init()["FRIENDCODE"]!;
        // The entity id chosen here is the one by which her commander is found in the stored deck
        // below.
        brenna.Call("UserService", "pickInitialCommander", new JsonObject { ["entityId"] = "brenna_commander", ["entityTemplateId"] = "e_0004_kethrune_arc_h1_1" });
        // She has played a while: the friend ladder counts a friend whose commander has reached level 5.
        using (var connection = _game.Server.Database.OpenConnection())
        {
            using var read = connection.CreateCommand();
            read.CommandText = "SELECT d.account_id, d.deck_json FROM deck_state d JOIN accounts a ON a.id = d.account_id WHERE a.platform_user_id = $user;";
            read.Parameters.AddWithValue("$user", brenna.Id);
            long id;
            JsonObject deck;
            // The reader gets a block of its own so that it is closed before the same connection
            // writes the deck back.
            using (var reader = read.ExecuteReader())
            {
                Assert.True(reader.Read());
                (id, deck) = (reader.GetInt64(0), JsonNode.Parse(reader.GetString(1))!.AsObject());
            }
            // The commander may stand in the squad or on the bench, and either list may be
            // missing, so both are joined with empty lists as fallback. Single then fails the test
            // if the card is absent or appears twice.
            var cards = (deck["squad"]?["cards"] as JsonArray ?? []).Concat(deck["bench"] as JsonArray ?? []).OfType<JsonObject>();
            var commander = cards.Single(c => (string?)c["id"] == "brenna_commander");
            // Changed directly in the database before the game starts, so the friend bonus
            // collected further down is already earned when the two become friends.
            commander["persistentData"]!["LevelUp"]!["currentLevel"] = 5;
            using var write = connection.CreateCommand();
            write.CommandText = "UPDATE deck_state SET deck_json = $deck WHERE account_id = $id;";
            write.Parameters.AddWithValue("$deck", deck.ToJsonString());
            write.Parameters.AddWithValue("$id", id);
            Assert.Equal(1, write.ExecuteNonQuery());
        }
        using var p = new ScenarioDriver("social-" + language + "-");
        TownPastItsFirstVisit(p);
        Assert.Equal(language, Language.currentLanguage.ToString());
        string me = GameState.Authentication.PlatformUserId;

        // The side menu's friends entry opens the friends screen.
        var menu = Menu();
        p.Tap(menu.SideTabButton!.gameObject);
        p.Wait(0.8f);
        Assert.True(menu.FriendsButton!.gameObject.ActiveInHierarchy);
        p.Tap(menu.FriendsButton.gameObject);
        // Friends know each other by name: a player without one chooses it first, and goes on to friends.
        Assert.True(string.IsNullOrEmpty(GameState.Authentication.ScreenName));
        var naming = Shown<Kethrune.Accounts.Popups.CreateScreennamePopup>(p, "the screen-name question before friends");
        // The friends screen must not open behind the question; it follows once a name has been
        // chosen.
        Assert.Null(PopupManager.Instance.GetShownPopup<FriendsPopup>());
        p.Shot("screen-name-first");
        TownSteps.TypeInto(p, naming.TextField!, "Aldric");
        p.Tap(naming.CreateButton!);
        // A first name brings the reminders question; it is declined.
        p.Until(() => PopupManager.Instance.CurrentPopup is YesNoPopup, "the reminders question", 20);
        p.Tap(PopupManager.Instance.CurrentPopup!.gameObject.Find("NoButton")!);
        var friends = Shown<FriendsPopup>(p, "the friends screen");
        Assert.Equal("Aldric", GameState.Authentication.ScreenName);
        Assert.Equal(FriendsPopup.ADD_FRIEND_TAB, friends.currentTab);
        Assert.Contains(p.Texts(), t => t == SocialManager.FormatCode(GameState.Player!.FriendCode));
        NoRawKeys(p, "the add-friend tab");
        p.Shot("add-friend");

        // Her code typed sends her a request: she is no friend until she accepts it.
        TownSteps.TypeInto(p, friends.FriendCodeTextField!, SocialManager.FormatCode(brennaCode));
        p.Tap(friends.gameObject, "Page_addfriend/AddFriendsButton");
        p.Until(() => friends.StatusText!.text == SocialScreens.Loc("buddy_request_sent"), "the request sent");
        Flush(p);
        Assert.Equal("", friends.ErrorText!.text);
        Assert.Contains(SocialScreens.Loc("buddy_request_sent"), p.Texts());
        // The request must leave both sides without a friend: the game's own list is checked here,
        // and on the server her inbox holds the invitation while her friends stay empty.
        Assert.Empty(GameState.Player!.Friends);
        Assert.True(HasEntry(Stored(brenna.Id), "friendInvite", me));
        Assert.Empty(Stored(brenna.Id)["friends"]!.AsObject());
        p.Shot("request-sent");

        // Search and invite.
        p.Tap(friends.gameObject, "Page_addfriend/FindFriendsButton");
        var find = Shown<FindFriendsPopup>(p, "the search");
        TownSteps.TypeInto(p, find.TextField!, "brenna");
        p.Tap(find.FindButton!.gameObject);
        p.Until(() => p.Texts().Contains(SocialScreens.Loc("find_invited", "name", "Brenna")), "the invitation sent");
        Flush(p);
        p.Shot("search");
        Assert.True(HasEntry(Stored(brenna.Id), "friendInvite", me));
        p.Press(Key.Escape);
        p.Wait(0.3f);

        // She invites back; the player accepts from the inbox, and both are friends.
        brenna.Call("SocialService", "inviteFriend", new JsonObject { ["targetUserId"] = me });
        p.Tap(friends.gameObject, "InboxButton");
        var inbox = Shown<PlayerInboxPopup>(p, "the inbox");
        Flush(p);
        // The inbox may open on another tab, so the tab is tapped just when it is not already the
        // current one.
        if (inbox.currentTab != PlayerInboxPopup.SPAR_TAB) p.Tap(inbox.gameObject, "Tab_spar");
        p.Until(() => inbox.entryCount == 1, "the invitation's row");
        Assert.Contains(p.Texts(), t => t == SocialScreens.Loc("inbox_invite_title", "name", "Brenna"));
        NoRawKeys(p, "the spar tab");
        // Over the friends screen the inbox hides all of it: no close button of the screen below peeks out.
        var inboxFrame = RoadSteps.QuadsUnder(p, inbox.gameObject).Select(q => q.Rect).ToList();
        var below = RoadSteps.QuadsUnder(p, friends.gameObject.Find("CloseButton")!);
        // Assert.All passes on an empty list, so without this check a close button that was not
        // drawn at all would count as hidden.
        Assert.NotEmpty(below);
        // Each quad of the button must lie wholly inside a single quad of the inbox. A button from
        // 0 to 10 under two quads reaching from 0 to 6 and from 5 to 12 would fail, although
        // together they cover it.
        Assert.All(below, q => Assert.Contains(inboxFrame, f => f.X0 <= q.Rect.X0 && f.Y0 <= q.Rect.Y0 && f.X1 >= q.Rect.X1 && f.Y1 >= q.Rect.Y1));
        p.Shot("inbox-invite");
        // Inactive rows can remain among the page's children, so the first active one is taken.
        p.Tap(inbox.Page!.Children.First(r => r.ActiveSelf).Find("CallbackButtonObject")!);
        Flush(p);
        p.Until(() => GameState.Player!.Friends.ContainsKey(brenna.Id), "the friend added");
        Assert.Equal([me], Stored(brenna.Id)["friends"]!.AsObject().Select(f => f.Key));
        Assert.Contains(p.Texts(), t => t == SocialScreens.Loc("friend_invite_accepted"));

        // She sends coins and one of her heroes; the player takes both, once.
        double coins = GameState.Player!.GetResourceValue(Coin), storedCoins = (double)Stored(me)["wallet"]![Coin]!;
        // The service reports a refusal in errorMessage, so null means that the gift went out.
        // Checking it here keeps a refused gift from looking like a fault in the inbox.
        Assert.Null(brenna.Call("GiftService", "sendGift", new JsonObject { ["targetUserId"] = me, ["giftId"] = Coin, ["amount"] = 50.0, ["grantType"] = "ResourceGrant" })["errorMessage"]);
        string hero = (string)Stored(brenna.Id, "deck_json", "deck_state")["bench"]!.AsArray()[0]!["id"]!;
        Assert.Null(brenna.Call("GiftService", "giveCard", new JsonObject { ["targetUserId"] = me, ["cardEntityId"] = hero })["errorMessage"]);
        p.Press(Key.Escape);
        p.Wait(0.3f);
        int bench = GameState.Deck!.Bench.Count;
        p.Tap(friends.gameObject, "InboxButton");
        inbox = Shown<PlayerInboxPopup>(p, "the inbox again");
        Flush(p);
        if (inbox.currentTab != PlayerInboxPopup.GIFT_TAB) p.Tap(inbox.gameObject, "Tab_gift");
        p.Until(() => inbox.entryCount == 2, "the gift and the hero");
        NoRawKeys(p, "the gifts tab");
        p.Shot("inbox-gifts");
        // The rows are copied to a list first, because a tap may change the page's children or
        // their active state while the loop is still going over them.
        foreach (var row in inbox.Page!.Children.Where(r => r.ActiveSelf).ToList()) p.Tap(row.Find("CallbackButtonObject")!);
        Flush(p);
        p.Shot("inbox-taken");
        Assert.Equal(coins + 50, GameState.Player.GetResourceValue(Coin));
        Assert.Equal(bench + 1, GameState.Deck.Bench.Count);
        // The server's wallet has its own baseline, so the gift is proved on both sides
        // separately: 50 more in the game and 50 more in the database.
        Assert.Equal(storedCoins + 50, (double)Stored(me)["wallet"]![Coin]!);
        Assert.Empty(Stored(me)["inbox"]!.AsObject());
        // Built again, the tab is empty: nothing is taken twice.
        p.Tap(inbox.gameObject, "Tab_battle");
        p.Tap(inbox.gameObject, "Tab_gift");
        Assert.Equal(0, inbox.entryCount);
        p.Press(Key.Escape);
        p.Wait(0.3f);

        // The list shows her profile once; a gift goes back; the first friend bonus is collected once.
        p.Tap(friends.gameObject, "Tab_friendlist");
        p.Wait(0.3f);
        Assert.Contains(p.Texts(), t => t == "Brenna");
        Assert.Single(GameState.Player.FriendsSocialData, f => f.UserId == brenna.Id);
        NoRawKeys(p, "the friend list");
        p.Shot("friend-list");

        // Read again because the wallet has grown by her 50 coins since the first baseline.
        storedCoins = (double)Stored(me)["wallet"]![Coin]!;
        p.Tap(friends.gameObject, "Page_friendlist/FriendListEntry_" + brenna.Id + "/GiftButton");
        p.Tap(friends.gameObject, "Page_friendlist/FriendBonusEntry/CollectBonusButton");
        Flush(p);
        // Both taps are settled by one flush, so a single sum covers them: the gift's price goes
        // out and the bonus of 200 comes in. A bonus paid twice would leave 200 too many.
        Assert.Equal(storedCoins - FriendsPopup.GiftAmount + 200, (double)Stored(me)["wallet"]![Coin]!);
        Assert.Equal(1, (double)Stored(me)["counters"]!["totalFriendsRewardsClaimed_1"]!);
        // She fetches her record through the server's own path, as her game would, so this shows
        // what she receives and not just what is stored.
        var hers = brenna.Init();
        Assert.True(HasEntry(hers, "gift", me));
        Assert.Equal(me, hers["socialData"]!.AsObject().Single().Key);

        // Social points waiting light the side menu's friends badge; collected, the button counts down to the next harvest.
        Assert.True(GameState.Player.GetSocialPointsForCollection() > 0);
        // The badge is refreshed by hand so that the check does not depend on when the menu next
        // does so itself.
        menu.CheckForFriendsButtonBadge();
        Assert.True(menu.FriendsButtonBadge!.gameObject.ActiveSelf, "social points wait and the friends badge is dark");
        var collect = friends.CollectSPButton!;
        Assert.True(collect.gameObject.ActiveInHierarchy);
        p.Tap(collect.gameObject);
        Flush(p);
        p.Wait(0.7f);
        menu.CheckForFriendsButtonBadge();
        // New friends or a referral reward can keep the badge lit after the points are collected.
        // It is therefore compared with those two conditions rather than expected to be dark.
        Assert.Equal(GameState.Player.HasNewFriends || GameState.Player.CanCollectReferralReward(), menu.FriendsButtonBadge.gameObject.ActiveSelf);
        collect = friends.CollectSPButton!;
        // The button stays in place but is switched off, and its label carries the countdown. As
        // above, just the fixed beginning of that text is compared.
        Assert.False(collect.enabled);
        Assert.StartsWith(SocialScreens.Loc("buddies_list_collect_in", "time", "").Trim(), Kethrune.UI.UIFactory.LabelOf(collect.gameObject)!.text);
        p.Shot("collect-countdown");

        p.Tap(friends.gameObject, "Tab_friendcheevos");
        p.Wait(0.3f);
        NoRawKeys(p, "the referrals tab");
        // The bar over the five rewards: one segment each, none filled yet, a divider at each count between them.
        var meters = friends.gameObject.GetComponentsInChildren<FriendReferralMeter>().ToList();
        Assert.Equal(5, meters.Count);
        Assert.All(meters, m => Assert.Contains("MeterTrack", DrawnUnder(p, m.gameObject)));
        Assert.DoesNotContain(p.Input.LastFrame, c => c.ObjectName == "MeterFill");
        // Dividers mark the whole counts strictly between one reward and the next. With rewards at
        // 1, 3, 5, 10 and 20 that is none before 1, then 1 (at 2), 1 (at 4), 4 (6 to 9) and 9 (11
        // to 19), 15 in all.
        Assert.Equal(1 + 1 + 4 + 9, p.Input.LastFrame.Count(c => c.ObjectName == "ReferralMeterDivider"));
        Assert.Equal(["1", "3", "5", "10", "20"], meters.Select(m => m.EndPosition!.text));
        p.Shot("referrals");

        // Removing asks first; "no" keeps her.
        p.Tap(friends.gameObject, "Tab_friendlist");
        p.Wait(0.3f);
        p.Tap(friends.gameObject, "Page_friendlist/FriendListEntry_" + brenna.Id + "/RemoveButton");
        var ask = Shown<YesNoPopup>(p, "the removal question");
        Assert.Contains(p.Texts(), t => t == SocialScreens.Loc("buddies_list_remove_header", "name", "Brenna"));
        NoRawKeys(p, "the removal question");
        p.Shot("remove-ask");
        // Escape stands for "no" here. The second Escape, after the check that she is still a
        // friend, closes the friends screen itself.
        p.Press(Key.Escape);
        p.Wait(0.3f);
        Assert.True(GameState.Player.Friends.ContainsKey(brenna.Id));
        p.Press(Key.Escape);
        p.Wait(0.3f);

        // Her hero goes back to her from its details, through the friend picker.
        var received = GameState.Deck.Bench.Last();
        string receivedId = received.GetKethruneEntityId()!;
        Assert.True(GameServices.Get<Kethrune.Contracts.INavigation>().Open(Kethrune.Contracts.ScreenNames.HeroDetailsPopup, received));
        p.Until(() => ServiceLocator.Popups?.CurrentPopup is Kethrune.Heroes.Details.HeroDetailsPopup, "the hero's details", 10);
        var details = (Kethrune.Heroes.Details.HeroDetailsPopup)ServiceLocator.Popups!.CurrentPopup!;
        p.Wait(0.4f);
        Assert.True(details.GiveButton!.ActiveInHierarchy);
        p.Tap(details.GiveButton);
        var picker = Shown<SelectFriendsPopup>(p, "the friend picker");
        Assert.Equal(1, picker.entryCount);
        Assert.Contains(p.Texts(), t => t == "Brenna");
        NoRawKeys(p, "the friend picker");
        p.Shot("friend-picker");
        p.Tap(picker.Entries.Single().SelectButton!.gameObject);
        Flush(p);
        // The pattern reads as "neither of the two", and it also holds when no popup is open at
        // all.
        p.Until(() => ServiceLocator.Popups?.CurrentPopup is not Kethrune.Heroes.Details.HeroDetailsPopup and not SelectFriendsPopup, "the details closed", 10);
        Assert.DoesNotContain(received, GameState.Deck.Bench);
        Assert.DoesNotContain(Stored(me, "deck_json", "deck_state")["bench"]!.AsArray(), c => (string?)c!["id"] == receivedId);
        // The hero has left the player but waits in her inbox as a transfer.
        Assert.True(HasEntry(Stored(brenna.Id), "transfer", me));

        // Her squad, from her row: a hero of hers opens its details read-only, nothing there trains, levels or equips it.
        string herHero = (string)Stored(brenna.Id, "deck_json", "deck_state")["bench"]!.AsArray()[0]!["id"]!;
        // The squad configuration travels as JSON text inside the request, not as a nested object,
        // hence the ToJsonString on the inner map.
        brenna.Call("SquadService", "saveConfiguration", new JsonObject
        {
            ["entityTemplateId"] = "e_squad_configuration_tier_3", ["squadConfiguration"] = new JsonObject { [herHero] = 1 }.ToJsonString(),
        });
        // Compared again at the end of the visit, to show that looking at her hero spent nothing
        // of the player's own.
        double embers = GameState.Player.GetResourceValue("e_resource_ember");
        while (ServiceLocator.Popups?.HasPopupOpened() == true && PopupManager.Instance.CurrentPopup is not FriendsPopup) p.Press(Key.Escape);
        // The loop above closes popups until the friends screen is on top or nothing is left. In
        // the second case the screen is opened again from the side menu.
        if (PopupManager.Instance.CurrentPopup is not FriendsPopup) p.Tap(menu.FriendsButton.gameObject);
        friends = Shown<FriendsPopup>(p, "the friends screen again");
        if (friends.currentTab != FriendsPopup.FRIEND_LIST_TAB) p.Tap(friends.gameObject, "Tab_friendlist");
        p.Wait(0.3f);
        p.Tap(friends.gameObject, "Page_friendlist/FriendListEntry_" + brenna.Id + "/ViewSquadButton");
        Kethrune.Heroes.Squads.SquadViewPopup? View() => PopupManager.Instance.GetShownPopup<Kethrune.Heroes.Squads.SquadViewPopup>();
        // Waits for a figure that already carries a button, because the tap further down needs
        // one. The popup alone can be shown before that. View is a function so that each poll asks
        // the manager afresh.
        p.Until(() => View() is { } v && v.CharacterRoot.Values.Any(a => a.GetComponent<GameButton>() != null), "her squad standing", 30);
        var view = View()!;
        // Her squad on the armory's backdrop, each hero with its level under its feet.
        p.Wait(0.3f);
        Assert.True(p.Input.LastFrame.Any(d => d.ObjectName == "Backdrop"), "the squad view has no armory backdrop");
        // Empty slots have no bar, so the number of bars must match the filled slots. The check
        // below then pairs them by slot index and compares the level as text in the current
        // culture.
        Assert.Equal(view.playerSquad!.getSortedSlots(true).Count(s => s.EntityInstance != null), view.XPBars.Count);
        Assert.All(view.playerSquad.getSortedSlots(true).Where(s => s.EntityInstance != null), s =>
            Assert.Equal(s.EntityInstance!.GetComponent<Kethrune.Heroes.LevelUpComponent>()!.CurrentLevel.ToString(System.Globalization.CultureInfo.CurrentCulture),
                view.XPBars[s.SlotIndex].levelIndicator!.LevelIndicatorText!.Text));
        p.CheckCovered("her squad");
        p.Shot("friend-squad");
        p.Tap(view.CharacterRoot.Values.First(a => a.GetComponent<GameButton>() != null));
        Kethrune.Heroes.Details.HeroDetailsPopup? Theirs() => PopupManager.Instance.GetShownPopup<Kethrune.Heroes.Details.HeroDetailsPopup>();
        p.Until(() => Theirs() != null, "her hero's details", 20);
        p.Wait(0.5f);
        var theirs = Theirs()!;
        Assert.True(theirs.isReadOnly);
        // A control passes whether it was never built or is merely inactive, since null counts as
        // not shown.
        Assert.All(new[] { theirs.TrainRank?.gameObject, theirs.TrainAttribute?.gameObject, theirs.TrainAbility?.gameObject,
            theirs.ToggleTrainXPButton, theirs.XPContainer, theirs.GiveButton }, c => Assert.False(c?.ActiveInHierarchy ?? false));
        Assert.True(theirs.GearSlots!.GetComponent<Kethrune.Gear.GearSlotsController>()!.ReadOnly);
        // The training pips, without their buttons, say what each row counts.
        foreach (var kind in new[] { Kethrune.Heroes.TrainingComponent.RANK_STRING, Kethrune.Heroes.TrainingComponent.ATTR_STRING, Kethrune.Heroes.TrainingComponent.ABILITY_STRING })
            Assert.Contains(Kethrune.Heroes.Widgets.HeroTexts.Loc("training_" + kind), p.Texts());
        // The hero stands as its figure, its stars once in their row.
        p.Until(() => theirs.Figure != null, "her hero's figure", 20);
        NoRawKeys(p, "her hero's details");
        p.Shot("friend-hero-read-only");
        Assert.Equal(embers, GameState.Player.GetResourceValue("e_resource_ember"));
        theirs.onExitClicked();
        // Closing the details must lead back to the same squad popup, not to a newly opened one,
        // so the instance is compared and not the type.
        p.Until(() => PopupManager.Instance.CurrentPopup == view, "back to her squad", 10);
        view.Close();
        p.Until(() => PopupManager.Instance.CurrentPopup is FriendsPopup, "back to the friends", 10);
    }
}
