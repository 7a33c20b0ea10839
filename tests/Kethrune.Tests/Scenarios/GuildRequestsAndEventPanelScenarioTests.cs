/*
 * Drives a guild leader through join requests and the portal event's tab, comparing what the
 * screen shows with rows read from or written to the server's database. The first driver run
 * founds the guild; then, between runs, AskToJoin and SpendPortalKeys write the state to be shown,
 * and the restarted game has to load it. Both writers depend on earlier steps: the guild must
 * already bear HallName and the player's account its screen name. The clock given to the server
 * also dates the spent keys, so the countdown is measured on one time line. Each popup is checked
 * through Opened and left through Escape, which returns to the hall for the next tap.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Guild;
using Kethrune.Shell;
using Kethrune.Tests.Core;
using Kethrune.UI;
using static Kethrune.Tests.RoadSteps;

namespace Kethrune.Tests.Scenarios;

/// <summary>
/// A guild leader on the program's server with its resident world, through the running game: residents' join
/// requests show each applicant's commander, level and honor as the server holds them, page by page, and an
/// applicant's squad opens; the guild portal's event tab shows the guild's threshold tally and next prize, the next
/// portal key's countdown and the featured hero, and its All Prizes, rules and Enlist each open their screen.
/// With KETHRUNE_SHOTS set, pictures "guild-requests-NN-*.png".
/// </summary>
[LongScenario]
public sealed class GuildRequestsAndEventPanelScenarioTests : IDisposable
{
    private const string Portal = "e_events_guild_portal", PortalKey = "e_resource_guild_portal_key", HallName = "Ember Hall";
    // The portal's first run is under way.
    private static readonly DateTimeOffset Running = new(2026, 1, 7, 2, 0, 0, TimeSpan.Zero);
    /// <summary>
    /// The offset is the gap between the wanted moment and the real time at construction, so the
    /// clock starts inside the portal's run and moves on from there.
    /// </summary>
    private readonly OffsetClock _clock = new() { Offset = Running - DateTimeOffset.UtcNow };
    private readonly LocalServerGame _game;

    public GuildRequestsAndEventPanelScenarioTests()
    {
        // The residents are needed because AskToJoin picks its applicants from their accounts. The
        // clock is a field initializer, so it is ready before this line hands it to the server.
        _game = new LocalServerGame("kethrune-guild-requests-", () => CoreTestState.Reset(), clock: _clock, residents: true) { NamedPlayers = true };
        _game.RunOnlyEvents(Portal);
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// What the server holds for one applicant, read before the game shows it and later compared
    /// with that applicant's row.
    /// </summary>
    private sealed record Applicant(string UserId, string Name, int Level, int Honor);

    /// <summary>Residents who ask to join, stored as the server stores a request: who asked and the name, nothing more.</summary>
    private List<Applicant> AskToJoin(int count)
    {
        using var db = _game.Server.Database.OpenConnection();
        var applicants = new List<Applicant>();
        using (var read = db.CreateCommand())
        {
            // Only residents with a deck and no guild qualify. The left join keeps those without
            // an arena row, whose honor then reads 0. Ordering by account id fixes who comes
            // first, which the page checks depend on.
            read.CommandText = """
                SELECT a.platform_user_id, a.screen_name, d.deck_json, COALESCE(json_extract(p.arena_json, '$.honor'), 0)
                FROM resident_accounts r JOIN accounts a ON a.id = r.account_id JOIN deck_state d ON d.account_id = a.id
                LEFT JOIN arena_players p ON p.account_id = a.id
                WHERE a.id NOT IN (SELECT account_id FROM guild_members) ORDER BY a.id LIMIT $n;
                """;
            read.Parameters.AddWithValue("$n", count);
            using var reader = read.ExecuteReader();
            while (reader.Read())
            {
                var deck = JsonNode.Parse(reader.GetString(2))!.AsObject();
                string commander = (string)deck["squad"]!["primaryCommanderId"]!;
                // The commander's card is looked for in the squad first and then on the bench,
                // which may be missing. A card without a stored level counts as level 1.
                var card = deck["squad"]!["cards"]!.AsArray().Concat(deck["bench"]?.AsArray() ?? []).OfType<JsonObject>().First(c => (string?)c["id"] == commander);
                applicants.Add(new Applicant(reader.GetString(0), reader.GetString(1), (int?)card["persistentData"]?["LevelUp"]?["currentLevel"] ?? 1, reader.GetInt32(3)));
            }
        }
        // Too few free residents stops the test here, before a short list could leave the second
        // page empty.
        Assert.Equal(count, applicants.Count);
        using var write = db.CreateCommand();
        // The json() call stores the list as an array; bound plainly it would become one string.
        // Requests already pending are replaced, and the list keeps the applicants' order.
        write.CommandText = "UPDATE guilds SET guild_json = json_set(guild_json, '$.pendingInvites', json($list)) WHERE name = $name;";
        write.Parameters.AddWithValue("$list", new JsonArray(applicants.Select(a => (JsonNode)new JsonObject { ["id"] = a.UserId, ["socialData"] = new JsonObject { ["SCREENNAME"] = a.Name } }).ToArray()).ToJsonString());
        write.Parameters.AddWithValue("$name", HallName);
        Assert.Equal(1, write.ExecuteNonQuery());
        return applicants;
    }

    /// <summary>The player's portal keys spent a moment ago, so the next one is on its way.</summary>
    private void SpendPortalKeys()
    {
        using var db = _game.Server.Database.OpenConnection();
        using var write = db.CreateCommand();
        // The key count goes to 0 and its ticker to the time of spending in one update, so the
        // stored state has no key left and a wait already begun. The account is found by screen
        // name, which the test must have set before.
        write.CommandText = "UPDATE player_state SET state_json = json_set(state_json, '$.wallet." + PortalKey + "', 0, '$.tickers." + PortalKey + "', $now) "
            + "WHERE account_id = (SELECT id FROM accounts WHERE screen_name = 'Aldric');";
        // One minute before the test clock's present, in milliseconds: 60,000 less than now. The
        // system's time would not match the shifted clock.
        write.Parameters.AddWithValue("$now", _clock.GetUtcNow().ToUnixTimeMilliseconds() - 60_000);
        Assert.Equal(1, write.ExecuteNonQuery());
    }

    private static GuildManagementTabPopup OpenHall(ScenarioDriver p)
    {
        var town = TownPastItsFirstVisit(p);
        p.Tap(town.TownElements!.GuildsButton!);
        p.Until(() => PopupManager.Instance.CurrentPopup is GuildManagementTabPopup && DoorsOpen, "the guild hall");
        var hall = (GuildManagementTabPopup)PopupManager.Instance.CurrentPopup!;
        Settle(p, hall);
        return hall;
    }

    /// <summary>
    /// Without a hall only the transaction manager is waited for. The short pause lets the screen
    /// catch up before its texts are checked.
    /// </summary>
    private static void Settle(ScenarioDriver p, GuildManagementTabPopup? hall = null)
    {
        p.Until(() => hall?.Busy != true && ServiceLocator.TransactionManager!.Queued.Count == 0 && !ServiceLocator.TransactionManager.RequestInFlight, "the calls");
        p.Wait(0.4f);
        Assert.Empty(p.RawKeys());
    }

    /// <summary>
    /// The tab is taken as open once the hall reports it as current; its calls are then waited for,
    /// since the page's content may depend on them.
    /// </summary>
    private static void TapTab(ScenarioDriver p, GuildManagementTabPopup hall, string tab)
    {
        p.Tap(hall.TabButtons[tab].gameObject);
        p.Until(() => hall.CurrentTab == tab, "the " + tab + " tab");
        Settle(p, hall);
    }

    /// <summary>
    /// A missing child or text component gives an empty string, so a comparison fails with the
    /// expected value in its message instead of a null reference.
    /// </summary>
    private static string Text(GameObject root, string path) => root.Find(path)?.GetComponent<GameTextMesh>()?.text ?? "";

    /// <summary>A popup opened from the hall, looked at, and closed by its own way back to the hall.</summary>
    private static T Opened<T>(ScenarioDriver p, string what, string shot) where T : PopupBehavior
    {
        // The popup is still open when this returns; the caller passes it to Escape once its own
        // checks are done.
        p.Until(() => PopupManager.Instance.GetShownPopup<T>() != null, what, 30);
        p.Wait(1f);
        Assert.Empty(p.RawKeys());
        p.Shot(shot);
        return PopupManager.Instance.GetShownPopup<T>()!;
    }

    /// <summary>
    /// Waits until the hall is the current popup again, as the next tap is on one of its buttons.
    /// The popup given only supplies the name for the failure message.
    /// </summary>
    private static void Escape(ScenarioDriver p, PopupBehavior popup)
    {
        p.Press(Key.Escape);
        p.Until(() => PopupManager.Instance.CurrentPopup is GuildManagementTabPopup, "back in the hall from " + popup.PopupName);
    }

    [Theory]
    [InlineData("EN")]
    [InlineData("DE")]
    public void ALeaderAnswersResidentsRequestsAndOpensTheGuildEventsPrizesRulesAndHeroes(string language)
    {
        _game.WalkTutorialMapThenRestart();
        using (var db = _game.Server.Database.OpenConnection())
        using (var named = db.CreateCommand())
        {
            // The player is the one account that is not a resident, so exactly one row must
            // change. SpendPortalKeys later finds the player by this name.
            named.CommandText = "UPDATE accounts SET screen_name = 'Aldric' WHERE id NOT IN (SELECT account_id FROM resident_accounts);";
            Assert.Equal(1, named.ExecuteNonQuery());
        }
        SpeakIn(language);
        string shot = language + "-";
        using (var p = new ScenarioDriver("guild-requests-"))
        {
            var hall = OpenHall(p);
            hall.NameField!.Text = HallName;
            // One tap moves the new guild's policy to approval, as the assertion after founding
            // confirms; the requests tab is then tested under that policy.
            p.Tap(hall.Page!, "PolicyButton");
            Settle(p, hall);
            p.Tap(hall.Page!, "CreateButton");
            Settle(p, hall);
            var mine = Assert.IsType<Kethrune.Guild.Guild>(GameState.Player!.Guild);
            Assert.Equal((Rules.GuildRoles.Approval, Rules.GuildRoles.Master), (mine.Policy, mine.MyRole));
        }

        // Two more than a page holds gives a full first page and two rows on the second. The
        // requests are written after the first run has ended and before the restart, so the next
        // run reads them from the server.
        var applicants = AskToJoin(GuildManagementTabPopup.RequestsPerPage + 2);
        SpendPortalKeys();
        _game.NextRun();
        using (var p = new ScenarioDriver("guild-requests-"))
        {
            var hall = OpenHall(p);
            TapTab(p, hall, GuildManagementTabPopup.TabRequests);
            // The tab's label counts all the applicants, not just those on the page shown.
            Assert.Equal(QZ.Loc("guild_tab_requests") + " (" + applicants.Count + ")", UIFactory.LabelOf(hall.TabButtons[GuildManagementTabPopup.TabRequests].gameObject)!.text);
            // Each row: the commander's portrait on its plate, the name, level and honor the server holds, and the answers.
            void RowsShow(IEnumerable<Applicant> shown)
            {
                // Called once for each page with the applicants expected there; rows are found by
                // user id, so the check does not depend on their position.
                foreach (var a in shown)
                {
                    var row = hall.Page!.Find("Request_" + a.UserId);
                    Assert.True(row != null, "no row for " + a.Name);
                    Assert.Equal(a.Name, Text(row!, "Name"));
                    Assert.Equal(QZ.Loc("guildmemberentry_levellabel") + " " + a.Level.ToString(CultureInfo.CurrentCulture), Text(row!, "Level"));
                    Assert.Equal(a.Honor.ToString("N0", LocalFormat.Current), Text(row!, "Honor"));
                    // A portrait still showing the "mystery" sprite would mean the applicant's
                    // commander was not resolved.
                    Assert.NotEqual("mystery", row!.Find("ChicletObject")!.GetComponent<SpriteRenderer>()!.SpriteName);
                    Assert.All(new[] { "ViewSquad", "Accept", "Decline" }, b => Assert.NotNull(row.Find(b)));
                }
            }
            RowsShow(applicants.Take(GuildManagementTabPopup.RequestsPerPage));
            // The last applicant belongs to the second page, so a row here would mean the page
            // limit is not kept.
            Assert.Null(hall.Page!.Find("Request_" + applicants[^1].UserId));
            p.Shot(shot + "requests");
            // The rest are a page further.
            p.Tap(hall.Page!, "RequestsNext");
            Settle(p, hall);
            RowsShow(applicants.Skip(GuildManagementTabPopup.RequestsPerPage));
            Assert.Null(hall.Page!.Find("Request_" + applicants[0].UserId));
            p.Shot(shot + "requests-page2");

            // An applicant's squad, as the server has it, before the answer.
            var asking = applicants[^1];
            // The last applicant is on the page now shown, so its row can be tapped without paging
            // back.
            p.Tap(hall.Page!, "Request_" + asking.UserId + "/ViewSquad");
            // The name is waited for along with the popup, so the squad on show is known to be
            // this applicant's. Opened then finds the popup at once and adds the pause, the text
            // check and the picture.
            p.Until(() => PopupManager.Instance.GetShownPopup<Kethrune.Heroes.Squads.SquadViewPopup>() is { } v && v.ScreenName == asking.Name, "the applicant's squad", 30);
            var squad = Opened<Kethrune.Heroes.Squads.SquadViewPopup>(p, "the applicant's squad", shot + "request-squad");
            Assert.Contains(asking.Name, p.Texts());
            Escape(p, squad);
            Settle(p, hall);

            // The guild portal's tab: the guild's tally toward its prizes and the next one, the next key's countdown, the featured hero.
            TapTab(p, hall, GuildManagementTabPopup.TabEvents);
            var panel = hall.Events!;
            Assert.True(panel.Event!.IsPortal);
            // The guild is new and has earned nothing, so its tally is 0 and the next prize is the
            // first threshold: 300 coins at 1.
            Assert.Equal(QZ.Loc("you_have") + ": 0", panel.YouHaveText!.text);
            string coins = QZ.Loc("e_resource_coin", "Resources");
            Assert.Equal(QZ.Loc("reward_at") + " 1: " + 300.ToString("N0", LocalFormat.Current) + " " + coins, panel.NextThresholdText!.text);
            Assert.Equal(QZ.Loc("e_events_guild_portal_left_announce", "Events"), panel.RecruitInfoText!.text);
            var keys = panel.KeyDisplay!;
            // With the keys spent, the panel has to show the countdown and hide the container for
            // available keys.
            Assert.True(keys.NextKeyContainer!.ActiveInHierarchy);
            Assert.False(keys.KeysAvailableContainer!.ActiveInHierarchy);
            // At least one digit must be other than zero, so a countdown that reads all zeros
            // fails.
            Assert.Matches("[1-9]", keys.NextKeyText!.text);
            Assert.Equal(["e_3098_olegmarshtroll_kni_e2_1"], panel.FeaturedHeroes);
            // The hero may appear later than the panel's texts, so it is waited for before the
            // picture is taken.
            p.Until(() => panel.HeroEntity1 is { IsShown: true }, "the featured hero standing", 20);
            p.Wait(0.5f);
            Assert.Empty(p.RawKeys());
            p.Shot(shot + "event-panel");

            p.Tap(panel.AllPrizesButton!.gameObject);
            var prizes = Opened<Kethrune.Events.Screens.EventThresholdRewardsPopup>(p, "the event's prizes", shot + "all-prizes");
            Assert.Equal((Portal, 0d), (prizes.EventName, prizes.CurrentCurencyEarned));
            // With 0 earned, the threshold at 1 must be listed and not yet reached.
            Assert.Contains(prizes.RewardItems, r => r.Threshold == 1 && !r.Reached);
            Escape(p, prizes);

            p.Tap(panel.RulesButton!.gameObject);
            var rules = Opened<Kethrune.Events.Screens.EventRulesPopup>(p, "the event's rules", shot + "rules");
            Assert.Equal(Portal, rules.EventName);
            Escape(p, rules);

            // Enlist: behind the doors the hall gives way to the shop's heroes.
            p.Tap(panel.EnlistButton!.gameObject);
            // Unlike the prizes and rules, the shop replaces the hall, so there is no Escape back:
            // the test ends here, with the hall no longer shown.
            p.Until(() => PopupManager.Instance.GetShownPopup<Kethrune.Shop.ShopPopup>() != null && DoorsOpen, "the shop's heroes", 30);
            p.Wait(1f);
            Assert.Equal("Heroes", PopupManager.Instance.GetShownPopup<Kethrune.Shop.ShopPopup>()!.Tab);
            Assert.Null(PopupManager.Instance.GetShownPopup<GuildManagementTabPopup>());
            Assert.Empty(p.RawKeys());
            p.Shot(shot + "enlist-shop");
        }
    }
}
