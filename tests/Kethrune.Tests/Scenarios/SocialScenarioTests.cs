using System.IO.Compression;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.DevServer;
using Kethrune.Engine;
using Kethrune.Shell;
using Kethrune.Social;
using Kethrune.Tests.Core;
using Kethrune.UI;
using static Kethrune.Tests.RoadSteps;

namespace Kethrune.Tests.Scenarios;

/// <summary>
/// Through the running game against the local server, with a second account playing over the server's own batch
/// path: the player finds her and invites her, accepts her invitation from the inbox, takes her gift and her hero,
/// sends her a gift back and collects the first friend bonus; both sides see each other's profile.
/// With KETHRUNE_SHOTS set, pictures of each screen.
/// </summary>
public sealed class SocialScenarioTests : IDisposable
{
    private const string Coin = "e_resource_coin";
    private readonly LocalServerGame _game = new("kethrune-social-", () => CoreTestState.Reset());

    public void Dispose() => _game.Dispose();

    /// <summary>Another account, posting its calls as a device would.</summary>
    private sealed class OtherPlayer(DevServerHost server, NewDevAccount account)
    {
        private readonly HttpClient _http = new() { BaseAddress = server.ApiUrl };
        private int _batch, _seq;
        private string _session = "";
        public string Id => account.PlatformUserId;

        public JsonObject Init()
        {
            _session = Guid.NewGuid().ToString("N");
            _batch = 0;
            _seq = 0;
            return Post("UserService", "initUser", new JsonObject { ["clientVersion"] = "1.0.0" }, 0)["player"]!.AsObject();
        }

        public JsonObject Call(string service, string method, JsonObject? args = null) => Post(service, method, args ?? new JsonObject(), ++_seq);

        private JsonObject Post(string service, string method, JsonObject args, int seq)
        {
            var call = new JsonObject { ["method"] = method, ["service"] = service, ["seqNum"] = seq, ["clientVersion"] = "1.0.0", ["args"] = args };
            var body = new JsonObject
            {
                ["batch"] = new JsonObject { ["calls"] = new JsonArray(call) },
                ["manifestVersion"] = "4.45.183", ["sessionId"] = _session, ["userid"] = account.PlatformUserId, ["authHash"] = account.Token, ["deviceId"] = "",
                ["deviceAdvertisingIdentifier"] = "", ["localeCode"] = "EN", ["language"] = "English", ["clientPlatform"] = "Linux", ["batchId"] = ++_batch,
                ["firstSession"] = "False", ["appVersion"] = "1.0.0", ["logicalVersion"] = "3.7.0", ["deviceModel"] = "desktop",
            };
            using var output = new MemoryStream();
            using (var gzip = new GZipStream(output, CompressionLevel.Optimal)) gzip.Write(Encoding.UTF8.GetBytes(body.ToJsonString()));
            using var content = new ByteArrayContent(output.ToArray());
            content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
            using var response = _http.PostAsync("batch?zzcb=1", content).GetAwaiter().GetResult();
            string raw = response.Content.ReadAsStringAsync().GetAwaiter().GetResult();
            var root = JsonNode.Parse(raw.Substring(5, raw.Length - 45))!.AsObject();
            return root["calls"]!.AsArray().Single(c => (int)c!["seqNum"]! == seq)!["data"]!.AsObject();
        }
    }

    private JsonObject Stored(string userId, string column = "state_json", string table = "player_state")
    {
        using var connection = _game.Server.Database.OpenConnection();
        // The player record is kept in parts: read it whole, as the server does.
        if (table == "player_state")
            return Assert.IsType<JsonObject>(Kethrune.DevServer.PlayerStore.ReadStored(connection, _game.Server.Accounts.Find(userId)!.Id));
        using var command = connection.CreateCommand();
        command.CommandText = $"SELECT s.{column} FROM {table} s JOIN accounts a ON a.id = s.account_id WHERE a.platform_user_id = $id;";
        command.Parameters.AddWithValue("$id", userId);
        return JsonNode.Parse(Assert.IsType<string>(command.ExecuteScalar()))!.AsObject();
    }

    private static void Flush(ScenarioDriver p) =>
        p.Until(() => ServiceLocator.TransactionManager!.Queued.Count == 0 && !ServiceLocator.TransactionManager.HoldsReadOnlyChannel, "the server calls", 30);

    private static T Shown<T>(ScenarioDriver p, string what) where T : PopupBehavior
    {
        p.Until(() => PopupManager.Instance.GetShownPopup<T>() is { } s && s.gameObject.ActiveInHierarchy, what);
        p.Wait(0.3f);
        return PopupManager.Instance.GetShownPopup<T>()!;
    }

    private static void NoRawKeys(ScenarioDriver p, string where) => Assert.True(p.RawKeys().Count == 0, where + " shows raw keys: " + string.Join(", ", p.RawKeys()));

    private static bool HasEntry(JsonObject player, string type, string sender) =>
        player["inbox"]!.AsObject().Any(e => (string?)e.Value!["contents"]!["body"]!["type"] == type && (string?)e.Value["contents"]!["body"]!["senderId"] == sender);

    [Fact]
    public void TwoPlayersBefriendGiftEachOtherHandOverAHeroAndCollectTheFriendBonus()
    {
        _game.WalkTutorialMapThenRestart();
        var brenna = new OtherPlayer(_game.Server, _game.Server.Accounts.Create("Brenna"));
        brenna.Init();
        brenna.Call("UserService", "pickInitialCommander", new JsonObject { ["entityId"] = "brenna_commander", ["entityTemplateId"] = "e_0004_kethrune_arc_h1_1" });
        using var p = new ScenarioDriver("social-");
        TownPastItsFirstVisit(p);
        string me = GameState.Authentication.PlatformUserId;

        // The side menu's friends entry opens the friends screen.
        var menu = Menu();
        p.Tap(menu.SideTabButton!.gameObject);
        p.Wait(0.8f);
        Assert.True(menu.FriendsButton!.gameObject.ActiveInHierarchy);
        p.Tap(menu.FriendsButton.gameObject);
        var friends = Shown<FriendsPopup>(p, "the friends screen");
        Assert.Equal(FriendsPopup.ADD_FRIEND_TAB, friends.currentTab);
        Assert.Contains(p.Texts(), t => t == SocialManager.FormatCode(GameState.Player!.FriendCode));
        NoRawKeys(p, "the add-friend tab");
        p.Shot("add-friend");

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
        if (inbox.currentTab != PlayerInboxPopup.SPAR_TAB) p.Tap(inbox.gameObject, "Tab_spar");
        p.Until(() => inbox.entryCount == 1, "the invitation's row");
        Assert.Contains(p.Texts(), t => t == SocialScreens.Loc("inbox_invite_title", "name", "Brenna"));
        NoRawKeys(p, "the spar tab");
        p.Shot("inbox-invite");
        p.Tap(inbox.gameObject.Find("Page_spar")!.Children.First().Find("CallbackButtonObject")!);
        Flush(p);
        p.Until(() => GameState.Player!.Friends.ContainsKey(brenna.Id), "the friend added");
        Assert.Equal([me], Stored(brenna.Id)["friends"]!.AsObject().Select(f => f.Key));
        Assert.Contains(p.Texts(), t => t == SocialScreens.Loc("friend_invite_accepted"));

        // She sends coins and one of her heroes; the player takes both, once.
        double coins = GameState.Player!.GetResourceValue(Coin), storedCoins = (double)Stored(me)["wallet"]![Coin]!;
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
        foreach (var row in inbox.gameObject.Find("Page_gift")!.Children.ToList()) p.Tap(row.Find("CallbackButtonObject")!);
        Flush(p);
        p.Shot("inbox-taken");
        Assert.Equal(coins + 50, GameState.Player.GetResourceValue(Coin));
        Assert.Equal(bench + 1, GameState.Deck.Bench.Count);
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
        storedCoins = (double)Stored(me)["wallet"]![Coin]!;
        p.Tap(friends.gameObject, "Page_friendlist/FriendListEntry_" + brenna.Id + "/GiftButton");
        p.Tap(friends.gameObject, "Page_friendlist/FriendBonusEntry/CollectBonusButton");
        Flush(p);
        Assert.Equal(storedCoins - FriendsPopup.GiftAmount + 200, (double)Stored(me)["wallet"]![Coin]!);
        Assert.Equal(1, (double)Stored(me)["counters"]!["totalFriendsRewardsClaimed_1"]!);
        var hers = brenna.Init();
        Assert.True(HasEntry(hers, "gift", me));
        Assert.Equal(me, hers["socialData"]!.AsObject().Single().Key);

        // Social points collected: the button counts down to the next harvest.
        var collect = friends.CollectSPButton!;
        Assert.True(collect.gameObject.ActiveInHierarchy);
        p.Tap(collect.gameObject);
        Flush(p);
        p.Wait(0.7f);
        collect = friends.CollectSPButton!;
        Assert.False(collect.enabled);
        Assert.StartsWith(SocialScreens.Loc("buddies_list_collect_in", "time", "").Trim(), Kethrune.UI.UIFactory.LabelOf(collect.gameObject)!.text);
        p.Shot("collect-countdown");

        p.Tap(friends.gameObject, "Tab_friendcheevos");
        p.Wait(0.3f);
        NoRawKeys(p, "the referrals tab");
        p.Shot("referrals");

        // Removing asks first; "no" keeps her.
        p.Tap(friends.gameObject, "Tab_friendlist");
        p.Wait(0.3f);
        p.Tap(friends.gameObject, "Page_friendlist/FriendListEntry_" + brenna.Id + "/RemoveButton");
        var ask = Shown<YesNoPopup>(p, "the removal question");
        Assert.Contains(p.Texts(), t => t == SocialScreens.Loc("buddies_list_remove_header", "name", "Brenna"));
        NoRawKeys(p, "the removal question");
        p.Shot("remove-ask");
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
        p.Until(() => ServiceLocator.Popups?.CurrentPopup is not Kethrune.Heroes.Details.HeroDetailsPopup and not SelectFriendsPopup, "the details closed", 10);
        Assert.DoesNotContain(received, GameState.Deck.Bench);
        Assert.DoesNotContain(Stored(me, "deck_json", "deck_state")["bench"]!.AsArray(), c => (string?)c!["id"] == receivedId);
        Assert.True(HasEntry(Stored(brenna.Id), "transfer", me));
    }
}
