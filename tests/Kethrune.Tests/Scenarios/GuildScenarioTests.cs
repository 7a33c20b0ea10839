/*
 * Runs one long scenario as a chain of game sessions against a single local server, swapping the
 * device's data folder between two accounts so that each session continues where that account left
 * off. Each ScenarioDriver block is one session; between blocks the test swaps folders or restarts
 * the program, and edits or reads the server's database directly. Small helpers tap the hall's
 * controls and wait for its server calls to finish, so assertions see settled state. The steps
 * build on each other: ids, names, wallet figures and roster sizes from one session are expected
 * in later ones, so moving a block changes the numbers after it.
 */
using System.Text.Json.Nodes;
using Kethrune.Content;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Guild;
using Kethrune.Shell;
using Kethrune.Tests.Core;
using Kethrune.UI;
using static Kethrune.Tests.RoadSteps;

namespace Kethrune.Tests.Scenarios;

/// <summary>
/// Two players on one local server, each through the running game: the first founds a guild at the town's guild
/// door, the second finds it by name and asks to join, the first accepts and promotes them, posts a message of the
/// day (a sworn one is refused and changes nothing) and donates coins for aether. With KETHRUNE_SHOTS set, pictures.
/// </summary>
[LongScenario]
public sealed class GuildScenarioTests : IDisposable
{
    /// <summary>
    /// Holds the server and the device folders for the whole scenario; the sessions share it, which
    /// is how one player's actions reach the other.
    /// </summary>
    private readonly LocalServerGame _game;

    public GuildScenarioTests() => _game = new("kethrune-guild-", () => CoreTestState.Reset()) { NamedPlayers = true };

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// The account in play lives in the folder "client"; any other name under the same directory is
    /// an account set aside.
    /// </summary>
    private string Client(string name) => Path.Combine(_game.Dir, name);

    /// <summary>The device's folder swapped for another account's, then the program started again.</summary>
    private void SwitchTo(string parked, string wanted)
    {
        // The current folder must move away first, because Directory.Move fails when its target
        // already exists. For the same reason the parked name must be free, and the wanted folder
        // must have been parked earlier.
        Directory.Move(Client("client"), Client(parked));
        Directory.Move(Client(wanted), Client("client"));
        _game.NextRun();
    }

    /// <summary>
    /// Works with or without a guild, since it does not choose a tab: callers assert which tab the
    /// hall opened on. It returns after the opening calls have settled, so the page can be searched
    /// at once.
    /// </summary>
    private static GuildManagementTabPopup OpenHall(ScenarioDriver p)
    {
        var town = TownPastItsFirstVisit(p);
        Assert.True(town.TownElements!.GuildsButton!.ActiveInHierarchy, "the town shows no guild hall");
        p.Tap(town.TownElements.GuildsButton);
        p.Until(() => PopupManager.Instance.CurrentPopup is GuildManagementTabPopup && DoorsOpen, "the guild hall");
        var hall = (GuildManagementTabPopup)PopupManager.Instance.CurrentPopup!;
        Settle(p, hall);
        // A door that only announces something to come would show this title, so its absence shows
        // that the real hall opened.
        Assert.DoesNotContain(QZ.Loc("town_coming_soon_title"), p.Texts());
        return hall;
    }

    /// <summary>
    /// Called after nearly every tap, so that the next lookup or assertion meets the page as the
    /// server's answer left it. It also fails on any untranslated text key left on the screen,
    /// which makes each step a localisation check too.
    /// </summary>
    private static void Settle(ScenarioDriver p, GuildManagementTabPopup hall)
    {
        // All three conditions are needed: the hall may be busy itself, a call may still wait in
        // the queue, or it may have left the queue and still be unanswered.
        p.Until(() => !hall.Busy && ServiceLocator.TransactionManager!.Queued.Count == 0 && !ServiceLocator.TransactionManager.RequestInFlight, "the guild calls");
        p.Wait(0.3f);
        Assert.Empty(p.RawKeys());
    }

    /// <summary>
    /// Tabs are looked up by their constant, and a missing one fails on the dictionary lookup. The
    /// wait on CurrentTab comes before settling, so the calls waited for are those of the new tab.
    /// </summary>
    private static void TapTab(ScenarioDriver p, GuildManagementTabPopup hall, string tab)
    {
        p.Tap(hall.TabButtons[tab].gameObject);
        p.Until(() => hall.CurrentTab == tab, "the " + tab + " tab");
        Settle(p, hall);
    }

    /// <summary>The delayed confirmation: its yes opens only after its wait, then it is pressed.</summary>
    private static void ConfirmAfterWait(ScenarioDriver p, GuildManagementTabPopup hall, string what)
    {
        p.Until(() => PopupManager.Instance.CurrentPopup is DelayedConfirmPopup, "the confirmation of " + what);
        var confirm = (DelayedConfirmPopup)PopupManager.Instance.CurrentPopup!;
        // This must be checked as soon as the popup appears; after any longer wait the yes could
        // have opened and the delay would go unproved.
        Assert.False(confirm.IsActive, "the yes of " + what + " is open at once");
        Assert.Empty(p.RawKeys());
        p.Shot("confirm");
        p.Until(() => confirm.IsActive, "the yes of " + what, 15);
        p.Tap(confirm.YesButtonGO!);
        // The hall is settled only once the confirmation is gone, because the confirmed action
        // starts with that press. The action may raise an alert of its own, which the caller then
        // closes with CloseAlert.
        p.Until(() => PopupManager.Instance.CurrentPopup is not DelayedConfirmPopup, what + " confirmed");
        Settle(p, hall);
    }

    /// <summary>
    /// The path is resolved from hall.Page at the moment of the tap, so it still works after an
    /// earlier step has rebuilt the page. Controls outside the page, such as the close button, are
    /// tapped from the hall's own object instead.
    /// </summary>
    private static void TapIn(ScenarioDriver p, GuildManagementTabPopup hall, string path)
    {
        p.Tap(hall.Page!, path);
        Settle(p, hall);
    }

    /// <summary>The overview's lower half turned to the members, when it shows the guild's progress.</summary>
    private static void ShowMembers(ScenarioDriver p, GuildManagementTabPopup hall)
    {
        // SwitchButton toggles between the two halves, so it is tapped only when the wanted one is
        // missing; an unconditional tap would turn away from a member list already shown.
        if (hall.Page!.Find("MemberList") == null) TapIn(p, hall, "SwitchButton");
        Assert.NotNull(hall.Page!.Find("MemberList"));
    }

    /// <summary>
    /// The counterpart of ShowMembers, with the same check before the toggle, so it may be called
    /// whichever half the overview opened on.
    /// </summary>
    private static void ShowProgress(ScenarioDriver p, GuildManagementTabPopup hall)
    {
        if (hall.Page!.Find("Progress") == null) TapIn(p, hall, "SwitchButton");
        Assert.NotNull(hall.Page!.Find("Progress"));
    }

    /// <summary>
    /// Expects an alert lying over the hall, checks its title and, when given, its whole body text,
    /// then presses OK. It returns once the hall is on top again but does not wait for server
    /// calls, so callers that go on to read fetched data call Settle themselves.
    /// </summary>
    private static void CloseAlert(ScenarioDriver p, string titleKey, string shot, string? body = null)
    {
        p.Until(() => PopupManager.Instance.CurrentPopup is OKPopupBehavior, "the alert " + titleKey);
        p.Wait(0.3f);
        Assert.Contains(QZ.Loc(titleKey), p.Texts());
        if (body != null) Assert.Contains(body, p.Texts());
        Assert.Empty(p.RawKeys());
        p.Shot(shot);
        p.Tap(((OKPopupBehavior)PopupManager.Instance.CurrentPopup!).OkButtonGO!);
        p.Until(() => PopupManager.Instance.CurrentPopup is GuildManagementTabPopup, "the alert closed");
    }

    /// <summary>
    /// Changes the stored guild behind the game's back: the whole JSON is read, altered in place by
    /// the callback and written back. A running client learns of it only by fetching the guild
    /// again, so the callers either start a new session afterwards or post an update hint.
    /// </summary>
    private void StockGuild(Action<JsonObject> change)
    {
        var guild = StoredGuild();
        change(guild);
        using var connection = _game.Server.Database.OpenConnection();
        using var command = connection.CreateCommand();
        // There is no WHERE clause, so every guild row would receive this JSON. That holds here
        // because the scenario founds a single guild; a second one would be overwritten.
        command.CommandText = "UPDATE guilds SET guild_json = $json;";
        command.Parameters.AddWithValue("$json", guild.ToJsonString());
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Gives the server's own record rather than the client's view. Each call parses a fresh copy,
    /// so altering the result changes nothing until it is written back, and with no guild stored
    /// the type assertion fails.
    /// </summary>
    private JsonObject StoredGuild()
    {
        using var connection = _game.Server.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT guild_json FROM guilds;";
        return JsonNode.Parse(Assert.IsType<string>(command.ExecuteScalar()))!.AsObject();
    }

    [Fact]
    public void AGuildIsFoundedFoundJoinedAndRunThroughTheServer()
    {
        // The first walk creates the founder's account and its device folder is parked; the second
        // walk then creates the joiner's. The order matters, since the naming below tells them
        // apart by the lowest id.
        _game.WalkTutorialMapThenRestart();
        _game.ParkDevice("founder");
        _game.WalkTutorialMapThenRestart();
        // Both named themselves earlier, so both may speak in chat.
        using (var db = _game.Server.Database.OpenConnection())
        using (var name = db.CreateCommand())
        {
            name.CommandText = "UPDATE accounts SET screen_name = CASE id WHEN (SELECT MIN(id) FROM accounts) THEN 'Aldric' ELSE 'Brenna' END;";
            // The statement touches every account, so a count of 2 also proves that the two walks
            // made two separate accounts.
            Assert.Equal(2, name.ExecuteNonQuery());
        }
        // The second account is still on the device at this point, so it is parked as "joiner"
        // while the founder comes back.
        SwitchTo("joiner", "founder");

        using (var p = new ScenarioDriver("guild-founder-"))
        {
            var hall = OpenHall(p);
            Assert.Equal(GuildManagementTabPopup.TabCreate, hall.CurrentTab);
            p.Shot("create");
            hall.NameField!.Text = "Oak Hall";
            TapIn(p, hall, "BannerChoose");
            p.Until(() => PopupManager.Instance.CurrentPopup is SelectBannerSubPopup, "the banner picker");
            var picker = (SelectBannerSubPopup)PopupManager.Instance.CurrentPopup!;
            p.Wait(0.3f);
            Assert.Equal(28, picker.Buttons.Count);
            Assert.Empty(p.RawKeys());
            p.Shot("banners");
            p.Tap(picker.BannerIconRoot!, "Banner_Owl1");
            p.Until(() => PopupManager.Instance.CurrentPopup is GuildManagementTabPopup, "the banner chosen");
            Settle(p, hall);
            TapIn(p, hall, "PolicyButton");
            // The name was typed before the picker opened and the policy changed, so this shows
            // that the unsaved text survives both steps.
            Assert.Equal("Oak Hall", hall.NameField!.Text);
            // The hall keeps the choice as an index into the shared banner list. Tapping
            // Banner_Owl1 must therefore lead back to the entry "Owl1", the name the guild is then
            // created with.
            string banner = Rules.GuildRoles.Banners[hall.BannerIndex];
            Assert.Equal("Owl1", banner);
            TapIn(p, hall, "CreateButton");
            Assert.Equal(GuildManagementTabPopup.TabOverview, hall.CurrentTab);
            Assert.Contains("Oak Hall", p.Texts());
            var mine = Assert.IsType<Kethrune.Guild.Guild>(GameState.Player!.Guild);
            // One press of the policy button has given "Approval", which is why the joiner's
            // attempt below becomes a request instead of immediate membership.
            Assert.Equal((banner, "Approval", "MASTER"), (mine.Herald, mine.Policy, mine.MyRole));
            p.Shot("overview");
        }

        SwitchTo("founder", "joiner");
        using (var p = new ScenarioDriver("guild-joiner-"))
        {
            var hall = OpenHall(p);
            TapTab(p, hall, GuildManagementTabPopup.TabSearch);
            // The server suggests the new guild before anything is typed.
            Assert.Equal(["Oak Hall"], hall.Recommended!.Select(d => d.GuildName));
            Assert.Contains(QZ.Loc("guild_recommended"), p.Texts());
            Assert.Contains("Aldric", p.Texts());
            p.Shot("recommended");
            // Typed in lower case on purpose: the guild is stored as "Oak Hall", so finding it
            // shows that the search ignores case.
            hall.SearchField!.Text = "oak hall";
            TapIn(p, hall, "SearchButton");
            // The guild's own page: its members (the founder, only the squad to look at) and the way to ask in.
            Assert.Equal(("Oak Hall", GuildManagementTabPopup.TabOverview), (hall.Other?.GuildName, hall.CurrentTab));
            // Without a guild the events tab stands too, with its guild-needed block.
            Assert.Equal([GuildManagementTabPopup.TabCreate, GuildManagementTabPopup.TabSearch, GuildManagementTabPopup.TabOverview, GuildManagementTabPopup.TabEvents], hall.Tabs());
            Assert.Contains(QZ.Loc("guild_request_join"), p.Texts());
            Assert.Contains(QZ.Loc("guild_description_empty"), p.Texts());
            var founderRow = Assert.Single(hall.MemberRows);
            // Another guild's page offers no switch to a progress half, so ShowMembers and
            // ShowProgress are not used on it.
            Assert.Null(hall.Page!.Find("SwitchButton"));
            p.Shot("found");
            TapIn(p, hall, GuildManagementTabPopup.MembersPath + "Member_" + founderRow.Key + "/Front/Flip");
            p.Until(() => !founderRow.Value.Turning, "the row's turn");
            Assert.Equal(["Row", "Name", "ViewSquad", "Flip"], founderRow.Value.Back!.Children.Select(c => c.Name));
            TapIn(p, hall, "JoinButton");
            CloseAlert(p, "guildpopup_management_requestsenttitle", "request-sent");
            // Asking is not joining: the player stays without a guild until a leader accepts, and
            // the hall returns to the search.
            Assert.Null(GameState.Player!.Guild);
            Assert.Equal(GuildManagementTabPopup.TabSearch, hall.CurrentTab);
            // Seen again, the guild shows the request waiting, and its button no longer answers.
            hall.SearchField!.Text = "Oak Hall";
            TapIn(p, hall, "SearchButton");
            Assert.Contains(QZ.Loc("guildpopup_management_detailsaskjoinpending"), p.Texts());
            // With its collider disabled the button is still drawn but takes no taps, so a second
            // request cannot be sent from here.
            Assert.False(hall.Page!.Find("JoinButton")!.GetComponent<BoxCollider2D>()!.enabled);
            p.Shot("request-pending");
            // Closing another guild's page goes back to the search.
            p.Tap(hall.gameObject, "CloseButton");
            Settle(p, hall);
            Assert.Equal((GuildManagementTabPopup.TabSearch, null), (hall.CurrentTab, hall.Other));
        }
        // Read from the database after the session has closed: the two visits to the guild's page
        // left exactly one request.
        Assert.Single(StoredGuild()["pendingInvites"]!.AsArray());

        // More requests: a wanderer the leader turns away, and one from an account the server does not know.
        StockGuild(g =>
        {
            // These entries carry just an id and a screen name. With the joiner's real request
            // they bring the list to three, the count expected on the tab below.
            g["pendingInvites"]!.AsArray().Add(new JsonObject { ["id"] = "wanderer_1", ["socialData"] = new JsonObject { ["SCREENNAME"] = "Wanderer" } });
            g["pendingInvites"]!.AsArray().Add(new JsonObject { ["id"] = "ghost_1", ["socialData"] = new JsonObject { ["SCREENNAME"] = "Ghost" } });
            // Two relics active, which the overview shows.
            g["activerelics"] = new JsonArray("e_gear_relic_guild_banner", "e_gear_relic_old_war_horn");
        });
        SwitchTo("joiner", "founder");
        // Declared outside the sessions because later steps need them after this driver is gone:
        // the founder's id to edit their deck, the joiner's name to recognise the farewell.
        string founder, joinerName;
        using (var p = new ScenarioDriver("guild-leader-"))
        {
            var hall = OpenHall(p);
            TapTab(p, hall, GuildManagementTabPopup.TabRequests);
            Assert.Equal(QZ.Loc("guild_tab_requests") + " (3)", UIFactory.LabelOf(hall.TabButtons[GuildManagementTabPopup.TabRequests].gameObject)!.text);
            p.Shot("requests");
            // Each applicant's squad may be looked at before the answer.
            Assert.All(hall.Shown!.ReceivedGuildRequests, r => Assert.NotNull(hall.Page!.Find("Request_" + r.UserId + "/ViewSquad")));
            // The server has no such player: it says so, and the request goes.
            TapIn(p, hall, "Request_ghost_1/Accept");
            CloseAlert(p, "guildpopup_management_invitenotfoundtitle", "request-gone");
            Assert.Null(hall.Page!.Find("Request_ghost_1"));
            // Declined, the request leaves the list at once, before the server has the answer.
            p.Tap(hall.Page!, "Request_wanderer_1/Decline");
            Assert.Null(hall.Page!.Find("Request_wanderer_1"));
            // The count falls from 3 to 2 with the ghost's removal and to 1 with the decline.
            // There is deliberately no Settle between the tap and these checks, as waiting would
            // also let a slower, server-driven removal pass.
            Assert.Equal(QZ.Loc("guild_tab_requests") + " (1)", UIFactory.LabelOf(hall.TabButtons[GuildManagementTabPopup.TabRequests].gameObject)!.text);
            Settle(p, hall);
            // Now that the calls are done, the server agrees with the list: of the three requests
            // just the joiner's remains, which makes index 0 below the right one.
            Assert.Single(StoredGuild()["pendingInvites"]!.AsArray());
            Assert.Single(hall.Shown!.ReceivedGuildRequests);
            joinerName = hall.Shown.ReceivedGuildRequests[0].ScreenName;
            TapIn(p, hall, "Request_" + hall.Shown.ReceivedGuildRequests[0].UserId + "/Accept");
            CloseAlert(p, "guildpopup_management_newmembertitle", "request-accepted",
                QZ.LocWithParams("guildpopup_management_newmemberbody", new Dictionary<string, string?> { ["screenName"] = joinerName }));
            // CloseAlert does not wait for calls, so this is needed before the request list and
            // the roster are read.
            Settle(p, hall);
            Assert.Empty(hall.Shown!.ReceivedGuildRequests);
            Assert.Equal(2, hall.Shown.Roster.Count);

            TapTab(p, hall, GuildManagementTabPopup.TabOverview);
            // The overview shows the relics the guild has active, each by its own icon.
            Assert.NotNull(hall.Page!.Find("ActiveRelics/Relic_e_gear_relic_guild_banner"));
            Assert.NotNull(hall.Page!.Find("ActiveRelics/Relic_e_gear_relic_old_war_horn"));
            Assert.Contains(GuildManagementTabPopup.Loc("guild_active_relics"), p.Texts());
            p.Shot("relics-active");
            // In the relics tab each equipped slot shows its relic's own picture, as the market's list does.
            TapTab(p, hall, GuildManagementTabPopup.TabRelics);
            // The position in the active list is the slot number: the guild banner, stored first,
            // is expected in Slots/0 and the war horn in Slots/1.
            foreach (var (slot, relic) in hall.Shown!.ActiveRelicIds.Select((r, i) => (i, r)))
            {
                string own = hall.Page!.Find("RelicList/" + relic + "/RelicIcon")!.GetComponent<SpriteRenderer>()!.SpriteName;
                // The icon set paints each relic under its own id ("e_gear_relic_guild_banner" → "gear_relic_guild_banner").
                Assert.Equal(relic[2..], own);
                Assert.Equal(own, hall.Page!.Find("Slots/" + slot + "/RelicIcon")!.GetComponent<SpriteRenderer>()!.SpriteName);
            }
            p.Shot("relics-slots");
            TapTab(p, hall, GuildManagementTabPopup.TabOverview);
            ShowMembers(p, hall);
            // The founder's role is MASTER, so the joiner is the single MEMBER; Single would fail
            // if acceptance had given any other role.
            var joiner = hall.Shown!.Roster.Single(m => m.Role == "MEMBER");
            string row = GuildManagementTabPopup.MembersPath + "Member_" + joiner.UserId;
            // The joiner's row shows who they are; turned over, its actions.
            Assert.NotNull(hall.Page!.Find(row + "/Front/LastActive"));
            p.Shot("member-front");
            TapIn(p, hall, row + "/Front/Flip");
            // The row's back can be used only after its turn has finished, and that animation is
            // not part of what Settle waits for.
            p.Until(() => !hall.MemberRows[joiner.UserId].Turning, "the row's turn");
            Assert.NotNull(hall.Page!.Find(row + "/Back/ViewSquad"));
            p.Shot("member-back");
            TapIn(p, hall, row + "/Back/Promote");
            ConfirmAfterWait(p, hall, "the promotion");
            CloseAlert(p, "guildpopup_management_promotionsuccesstitle", "promoted", QZ.LocWithParams("guildpopup_management_promotionsuccessbody",
                new Dictionary<string, string?> { ["screenName"] = joinerName, ["roleFriendlyName"] = QZ.Loc("guild_role_officer") }));
            Settle(p, hall);
            Assert.Equal("OFFICER", hall.Shown!.MemberById[joiner.UserId].Role);
            Assert.Contains(QZ.Loc("guild_role_officer"), p.Texts());
            p.Shot("members");

            // The charter: a new description, banner and policy, kept as the server accepts them.
            TapIn(p, hall, "EditButton");
            Assert.Equal(GuildManagementTabPopup.TabEdit, hall.CurrentTab);
            hall.DescriptionField!.Text = "Wardens of the oak";
            // One step on from Owl1 gives Owl2, and one press on from Approval gives Open. Both
            // are relative to the values chosen at founding, so changing those changes what is
            // expected after saving.
            TapIn(p, hall, "BannerNext");
            TapIn(p, hall, "PolicyButton");
            // The two taps above came after the typing, so this checks that unsaved text is kept
            // while the other fields change.
            Assert.Equal("Wardens of the oak", hall.DescriptionField!.Text);
            p.Shot("edit");
            TapIn(p, hall, "EditSave");
            Assert.Equal(GuildManagementTabPopup.TabOverview, hall.CurrentTab);
            Assert.Equal(("Wardens of the oak", "Owl2", "Open"), (hall.Shown!.Description, hall.Shown.Herald, hall.Shown.Policy));
            hall.MotdField!.Text = "what the heck";
            TapIn(p, hall, "MotdSave");
            // The refusal appears as text on the page rather than as an alert, so there is no
            // CloseAlert here. The stored message is still the empty one the guild began with.
            Assert.Contains(QZ.Loc("guild_motd_refused"), p.Texts());
            Assert.Equal("", hall.Shown!.GuildMOTD);
            hall.MotdField!.Text = "Raid at dusk";
            TapIn(p, hall, "MotdSave");
            Assert.Equal("Raid at dusk", hall.Shown!.GuildMOTD);
            Assert.Contains("Raid at dusk", p.Texts());

            // Taken before the donation so that the check is on the difference, 100 coins, and not
            // on whatever balance the tutorial left.
            double coins = GameState.Player!.GetResourceValue("e_resource_coin");
            ShowProgress(p, hall);
            // Below the level of coloured aether, coins alone are given.
            Assert.Null(hall.Page!.Find("Progress/DonateHeroesButton"));
            TapIn(p, hall, "Progress/Donate_small");
            Assert.Equal(coins - 100, GameState.Player!.GetResourceValue("e_resource_coin"));
            // The guild's wallet held none of this aether before, so 100 coins have brought 10;
            // the hero donation later adds to this figure.
            Assert.Equal(10, hall.Shown!.GetResourceValue("e_resource_aether_basic"));
            p.Shot("donated");
            founder = GameState.Authentication.PlatformUserId;
        }
        // Checks the same results in the database, so a change shown only by the client would not
        // pass.
        var stored = StoredGuild();
        Assert.Equal("Raid at dusk", (string)stored["motd"]!);
        Assert.Equal(10, (double)stored["wallet"]!["e_resource_aether_basic"]!);
        Assert.Equal(("Wardens of the oak", "Owl2"), ((string)stored["description"]!, (string)stored["herald"]!));

        // A benched hero given for aether: chosen, confirmed, gone from both sides; the server's figure lands.
        var hero = Kethrune.DevServer.Shared.StartingState.Card("e_9014_rimeholmhuman_war_c1_1", "donated_1");
        // The level is set before the card goes into the deck. The rewards expected below, 150
        // basic and 4 blue aether, belong to this card at level 30.
        hero["persistentData"]!["LevelUp"]!["currentLevel"] = 30;
        EditDeck(founder, deck => deck["bench"]!.AsArray().Add(hero));
        // Heroes are taken from the level that opens coloured aether.
        StockGuild(g => g["level"] = 6);
        // The founder is still on the device, so no folder swap is needed, but the program must
        // start again to load the deck and guild level just written.
        _game.NextRun();
        using (var p = new ScenarioDriver("guild-donor-"))
        {
            var hall = OpenHall(p);
            ShowProgress(p, hall);
            TapIn(p, hall, "Progress/DonateHeroesButton");
            p.Until(() => PopupManager.Instance.CurrentPopup is GuildDonatePopup, "the hero donation");
            var donate = (GuildDonatePopup)PopupManager.Instance.CurrentPopup!;
            p.Wait(0.3f);
            var card = donate.Candidates.Single(c => c.GetKethruneEntityId() == "donated_1");
            // The card's button is found by the very object it holds, so the tap lands on the
            // added hero even if other cards are on offer.
            p.Tap(donate.LibraryAnchor!.Children.Single(c => c.GetComponent<Kethrune.UI.GameButton>()?.Data == card));
            Assert.Equal(150, donate.donateRewards["e_resource_aether_basic"]);
            Assert.Contains("+150", p.Texts());
            Assert.Empty(p.RawKeys());
            p.Shot("donate-heroes");
            p.Tap(donate.DonateButton!.gameObject);
            p.Until(() => PopupManager.Instance.CurrentPopup is GuildDonateConfirmPopup, "the confirmation");
            p.Wait(0.3f);
            Assert.Empty(p.RawKeys());
            p.Shot("donate-confirm");
            p.Tap(PopupManager.Instance.CurrentPopup!.gameObject, "DonateButton");
            Settle(p, hall);
            p.Wait(1.5f);
            Assert.DoesNotContain(card, GameState.Deck!.Bench);
            // The 10 from the coins plus 150 from the hero make 160; the 4 blue come from the hero
            // alone.
            Assert.Equal(160, hall.Shown!.GetResourceValue("e_resource_aether_basic"));
            Assert.Equal(4, hall.Shown!.GetResourceValue("e_resource_aether_blue"));
            p.Shot("donated-heroes");
        }
        stored = StoredGuild();
        Assert.Equal(160, (double)stored["wallet"]!["e_resource_aether_basic"]!);
        Assert.Equal(4, (double)stored["wallet"]!["e_resource_aether_blue"]!);

        // The joiner walks out; the guild's room hears it, from them.
        SwitchTo("founder", "joiner");
        // The text must match the chat line exactly, and it uses the name the leader's session
        // read from the request.
        string leaver, farewell = joinerName + " left our Guild";
        // Counted before the leaver's session and compared after it, so a refusal of any message
        // during the leave shows up, whatever number earlier sessions had reached.
        int refused = _game.Server.Chat.Refused;
        using (var p = new ScenarioDriver("guild-leaver-"))
        {
            var hall = OpenHall(p);
            // The chat must be connected and loaded first: the update hint below arrives through
            // it, and the farewell is posted to the guild's room.
            p.Until(() => GameServices.Get<IChat>() is Kethrune.Social.Chat.WebChatManager { IsConnected: true, ChatView.HasDoneInitialLoad: true }, "the guild's chat", 30);
            leaver = GameState.Authentication.PlatformUserId;
            // A hint on the guild's room that the relics changed: the guild is fetched again, as the server has it.
            StockGuild(g => g["motd"] = "Relics at dawn");
            // The database edit alone tells the client nothing. The hint speaks of relics while
            // the edit changed the message of the day, so seeing the new message proves that the
            // whole guild was fetched again.
            _game.Server.Chat.PostGuildUpdate(((Kethrune.Guild.Guild)GameState.Player!.Guild!).RealTimeChannel, "updateRelics");
            p.Until(() => (GameState.Player!.Guild as Kethrune.Guild.Guild)?.GuildMOTD == "Relics at dawn", "the guild reloaded", 20);
            TapIn(p, hall, "LeaveButton");
            ConfirmAfterWait(p, hall, "the leave");
            Assert.Null(GameState.Player!.Guild);
            Assert.Equal(GuildManagementTabPopup.TabSearch, hall.CurrentTab);
            p.Shot("left");
        }
        Assert.Equal(refused, _game.Server.Chat.Refused);
        // The roster is back from two to one: the founder alone.
        Assert.Single(StoredGuild()["roster"]!.AsArray());
        SwitchTo("joiner", "founder");
        using (var p = new ScenarioDriver("guild-farewell-"))
        {
            // The hall is not opened here; being in the town is enough for the guild's room to
            // load its earlier lines.
            TownPastItsFirstVisit(p);
            p.Until(() => AllianceLines().Any(m => m.Raw == farewell), "the farewell in the guild's room", 30);
            // The wait above accepts one or more matches, while Single fails if the farewell was
            // posted twice.
            var line = AllianceLines().Single(m => m.Raw == farewell);
            Assert.Equal((leaver, Kethrune.Social.Chat.ChatMessage.CHAT_MESSAGE_TYPE_SYSTEM), (line.SenderUserId, line.Type));
        }
    }

    /// <summary>
    /// Gives an empty list while there is no chat manager or view yet, so it can be polled from the
    /// start of a session. Entries no longer alive are left out before their message is read.
    /// </summary>
    private static List<Kethrune.Social.Chat.ChatMessage> AllianceLines() =>
        (GameServices.Get<IChat>() as Kethrune.Social.Chat.ChatManagerBase)?.ChatView?.BufferOf(Kethrune.Social.Chat.ChannelConfiguration.ALLIANCE)
            .Where(e => e.IsAlive).Select(e => e.Message!).ToList() ?? [];

    /// <summary>
    /// Like StockGuild, but for one player's deck, and meant for use between sessions. Both
    /// accounts have a deck, so the read and the write are limited to the account found from the
    /// platform user id; without a stored deck the type assertion fails.
    /// </summary>
    private void EditDeck(string userId, Action<JsonObject> change)
    {
        long id = _game.Server.Accounts.Find(userId)!.Id;
        using var db = _game.Server.Database.OpenConnection();
        using var read = db.CreateCommand();
        read.CommandText = "SELECT deck_json FROM deck_state WHERE account_id = $id;";
        read.Parameters.AddWithValue("$id", id);
        var deck = JsonNode.Parse(Assert.IsType<string>(read.ExecuteScalar()))!.AsObject();
        change(deck);
        using var write = db.CreateCommand();
        write.CommandText = "UPDATE deck_state SET deck_json = $json WHERE account_id = $id;";
        write.Parameters.AddWithValue("$json", deck.ToJsonString());
        write.Parameters.AddWithValue("$id", id);
        write.ExecuteNonQuery();
    }
}
