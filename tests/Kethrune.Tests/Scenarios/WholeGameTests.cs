/*
 * Drives the game through a series of launches in one test, with two accounts taking turns on one
 * device folder. The test method seeds both accounts in the server's database, then hands lists of
 * step methods to Play, which opens a driver and a log for one launch; Steps runs them in order
 * and stops at the first step that logs an error. The order matters, because steps spend, equip
 * and depend on what earlier ones left, and because fields such as _swappedIn, _commanderLevel and
 * _honor carry results to later launches. Checks compare what the device holds with what the
 * database stores, so steps flush the queued calls before they read it. A snapshot of the first
 * account, taken before the last restart, is compared once more after it.
 */
using System.Text.Json.Nodes;
using Kethrune.App;
using Kethrune.Battle.Outcome;
using Kethrune.Content;
using Kethrune.Battle.Scene;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Dungeon;
using Kethrune.Engine;
using Kethrune.Events.HordeScreens;
using Kethrune.Events.Runs;
using Kethrune.Events.Screens;
using Kethrune.Gear;
using Kethrune.Guild;
using Kethrune.Heroes;
using Kethrune.Heroes.Details;
using Kethrune.Heroes.Reveal;
using Kethrune.Heroes.Rituals;
using Kethrune.Heroes.Squads;
using Kethrune.Player;
using Kethrune.Progression;
using Kethrune.Pvp;
using Kethrune.Quests;
using Kethrune.Settings;
using Kethrune.Shell;
using Kethrune.Shop;
using Kethrune.Social;
using Kethrune.Social.Chat;
using Kethrune.Tests.Core;
using Kethrune.Town;
using Kethrune.UI;
using Kethrune.WorldMap;
using Xunit.Abstractions;
using static Kethrune.Tests.RoadSteps;
using static Kethrune.Tests.TownSteps;
using HordeRun = Kethrune.Events.Horde.Horde;

namespace Kethrune.Tests.Scenarios;

/// <summary>
/// The whole game by taps against the local server, for a player past the first session: every door of the town and
/// every entry of the side menu in turn, with a second account met in the arena, the guild, its chat, a raid, and a
/// gift through the inbox; then a restart finds everything as it was. In English and in German (chosen by the
/// device's language preference), one class a language so the two run side by side; with KETHRUNE_SHOTS set, a
/// picture of each screen ("EN-whole-NN-screen.png").
/// </summary>
public abstract class WholeGameTests : IDisposable
{
    /// <summary>
    /// These ids name a resource on the device and are also the keys of the wallet in the stored
    /// JSON, so one constant serves both sides of a comparison.
    /// </summary>
    private const string Coin = "e_resource_coin", Gems = "e_resource_premiumgem";
    /// <summary>
    /// QuestTavern runs the first of these and expects its claim to raise the second.
    /// </summary>
    private const string Scout = "e_quest_scout_runewood", Renown = "e_resource_renown_runewood";
    /// <summary>
    /// HeroDetails puts the ring on the commander and Inventory sells the amulet. The seeding below
    /// adds no gear, so both must already be in the inventory from the play before those steps.
    /// </summary>
    private const string Ring = "e_gear_ring_copper_band", Amulet = "e_gear_neck_cord_amulet";
    /// <summary>
    /// EnterEvent looks these ids up among the town's event buttons, so they must match the ids the
    /// town lists.
    /// </summary>
    private const string Horde = "e_events_horde_tide", Bounty = "e_events_hunters_bounty";
    /// <summary>
    /// The seeding writes both player names to the accounts table; the friend search, the arena's
    /// opponent and the chat lines then rely on exactly these spellings.
    /// </summary>
    private const string Raid = "e_raid_crypt_lord", GuildName = "Stone Hall", SecondName = "Brenna", MyName = "Aldric";
    /// <summary>
    /// The template expected from evolving wg_evolve_1 with wg_evolve_2. It is looked for again on
    /// the bench after the restart.
    /// </summary>
    private const string Evolved = "e_3035_runewoodtroll_war_u1_1";

    // The server's clock: the week's events run, the bounty rests between its runs (the town shows two events);
    // its next run starts at midnight.
    private static readonly DateTimeOffset Start = new(2026, 1, 10, 13, 0, 0, TimeSpan.Zero), BountyRuns = new(2026, 1, 11, 1, 0, 0, TimeSpan.Zero);
    /// <summary>
    /// The offset is the wanted moment less the real one, so real time plus offset reads Start when
    /// the test is built and runs on from there. Steps move the server's time by changing Offset on
    /// this one object.
    /// </summary>
    private readonly OffsetClock _clock = new() { Offset = Start - DateTimeOffset.UtcNow };
    private readonly LocalServerGame _game;
    private readonly ITestOutputHelper _output;
    /// <summary>
    /// Pictures from the launches so far. The count tells the next driver where its numbering goes
    /// on.
    /// </summary>
    private readonly List<string> _shots = new();
    private readonly string _language;
    private readonly ScreenWords _words;
    /// <summary>
    /// Starts each picture's name with the language, so two languages running side by side keep
    /// their pictures apart.
    /// </summary>
    private readonly string _prefix;
    /// <summary>
    /// Account ids in the server's database, both zero until the seeding has found them.
    /// </summary>
    private long _me, _second;

    /// <summary>
    /// xUnit builds a new instance for a test, so the fields that carry results between steps start
    /// empty. The clock is made by its field initializer and therefore exists before this body
    /// hands it to the game.
    /// </summary>
    protected WholeGameTests(ITestOutputHelper output, string language)
    {
        _output = output;
        _language = language;
        _words = new ScreenWords(language);
        _prefix = language + "-whole-";
        // The server gets the clock object itself, not a moment read from it, so later changes to
        // its Offset reach the running server.
        _game = new LocalServerGame("kethrune-whole-", () => CoreTestState.Reset(), clock: _clock);
    }

    public void Dispose()
    {
        _game.Dispose();
        // The class can be derived from, so a subclass that added a finalizer would not have it
        // run after this clean-up.
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// xUnit runs this through the concrete language classes, which inherit it; the abstract class
    /// is not run by itself. After the seeding there are five launches: the first player, the
    /// second, the first, the second, and the first again for the comparison.
    /// </summary>
    [Fact]
    public void APlayerOpensEveryDoorMeetsASecondPlayerAndARestartKeepsItAll()
    {
        // Has to come first: it sets _me and _second, which later steps query by, and leaves the
        // first player's folder as the active device.
        TwoPlayersPastTheirFirstSession(_language);

        // The squad is filled in the armory before the first fight, and again once the academy opens a place.
        Play(p => Steps(p, Town, Squads, HordeEvent, BountyEvent, Academy, FillTheSquad, HeroDetails, RitualHall, QuestTavern, Inventory, Shop, Vip, Arena,
            FoundGuild, InviteTheSecondPlayer, Achievements, Settings, News, Settled));
        var kept = Kept();
        // The guild's raid key, won in its key maps, and the level raids open at, reached over its days.
        StockGuild(g =>
        {
            // Written between two launches, while neither player's program is running. The
            // leader's raid step needs the key and the level to find the raid on offer.
            g["wallet"]!["e_resource_raid_key_1"] = 1;
            g["level"] = 4;
        });

        // The days of the events are behind: the clock is today's from the second player's visit on, so the gift
        // sent then is taken within the month it keeps.
        _clock.Offset = TimeSpan.Zero;
        // The first argument is the name the current folder is put away under, the second the
        // folder to bring in. Swapping them would look for a folder that is not there.
        SwitchTo("me", "second");
        // The guild is joined before the chat, since the line goes to the guild's channel. That
        // line and the gift are what the first player's next launch waits for.
        Play(p => Steps(p, InTown, JoinGuild, AcceptFriendAndSendGift, q => GuildChat(q, "Well met, guild!", null), Settled));

        // The leader summons the raid; the member joins it.
        SwitchTo("second", "me");
        // The summoning fight comes before the member's launch, because the member enters through
        // the list of active raids, which needs a raid already opened.
        Play(p => Steps(p, Town, AcceptGift, q => GuildChat(q, "Hail, " + SecondName + "!", SecondName + ": Well met, guild!"), q => GuildRaid(q, summon: true),
            Settled));
        SwitchTo("me", "second");
        Play(p => Steps(p, InTown, q => GuildRaid(q, summon: false), Settled));
        SwitchTo("second", "me");
        // Taken after the first player's last changing launch. The gift, the new friend and the
        // raid all came after the first session, so an earlier snapshot would not match the stored
        // state.
        kept = Kept();

        // No folder is swapped here: the same device starts again, so what it shows next comes
        // from its own files and the server.
        _game.NextRun();
        Play(p => EverythingAsItWas(p, kept));
        foreach (var shot in _shots) _output.WriteLine("picture: " + shot);
    }

    /// <summary>
    /// Runs the steps one after another on the same driver and writes real time, frames and game
    /// time for each, which shows whether a slow step computes much or merely waits long.
    /// </summary>
    private void Steps(ScenarioDriver p, params Action<ScenarioDriver>[] steps)
    {
        foreach (var step in steps)
        {
            var watch = System.Diagnostics.Stopwatch.StartNew();
            // Errors reads the whole log again each time, so the count before the step marks where
            // its own errors begin. With 2 lines before and 3 after, Skip(2) leaves the one this
            // step caused.
            int before = Errors().Count;
            int frames = p.Host.Time.FrameCount;
            float game = p.Host.Time.Time;
            step(p);
            _output.WriteLine($"{step.Method.Name}: {watch.Elapsed.TotalSeconds:0.0} s, {p.Host.Time.FrameCount - frames} frames, {p.Host.Time.Time - game:0} s of game time");
            // Each step leaves the log clean, so a fault is named by the step that met it.
            var errors = Errors().Skip(before).ToList();
            // The message lists the new error lines under the step's name, and the steps after it
            // do not run.
            Assert.True(errors.Count == 0, step.Method.Name + " logged errors:\n" + string.Join("\n", errors));
        }
    }

    /// <summary>
    /// The log of the current launch, set by Play. It is null before the first launch, and Errors
    /// then returns an empty list.
    /// </summary>
    private GameLogCapture? _log;

    /// <summary>
    /// Counts lines that begin with an error or fatal mark after trimming. The further lines of a
    /// message, such as a stack trace, carry no mark, so one fault with a long trace counts once.
    /// </summary>
    private List<string> Errors() =>
        (_log?.Text ?? "").Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(l => l.StartsWith("[ERROR]", StringComparison.Ordinal) || l.StartsWith("[FATAL]", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// Gives launches that need no picture or wallet check of the town a first step of their own,
    /// in the shape Steps takes.
    /// </summary>
    private static void InTown(ScenarioDriver p) => TownPastItsFirstVisit(p);

    /// <summary>The player stops the program once what they did has reached the server.</summary>
    private static void Settled(ScenarioDriver p) => LocalServerGame.StepUntilEventsSettled(p.Host, 30);

    // ---- the two accounts -------------------------------------------------------------------------------------

    private string Client(string name) => Path.Combine(_game.Dir, name);

    /// <summary>The device's folder swapped for another account's, then the program started again.</summary>
    private void SwitchTo(string parked, string wanted)
    {
        // The active folder is moved away first, since Directory.Move fails when its target
        // exists. SwitchTo("me", "second") thus renames client to me and then second to client.
        Directory.Move(Client("client"), Client(parked));
        Directory.Move(Client(wanted), Client("client"));
        // The program starts again only after both moves, so it opens on the account that was
        // brought in.
        _game.NextRun();
    }

    /// <summary>
    /// Stores the language on the device now in place, so it is called once per account. For EN
    /// nothing is stored and the game is left to its default, which the test expects to be English.
    /// </summary>
    private static void ChooseLanguage(string language)
    {
        if (language == "EN") return;
        DeviceStore.Current.SetString(LanguageSelectPopup.PREF_LANGUAGE, language);
        // Saved at once so the choice is still there when a later launch reads the device's store.
        DeviceStore.Current.Save();
    }

    /// <summary>
    /// Two players who have each played the tutorial map; the player's wallet, research and bench stand as after some
    /// days of play (the tavern open, heroes to give up in the ritual hall, some honor in the arena).
    /// </summary>
    private void TwoPlayersPastTheirFirstSession(string language)
    {
        // The second player is made first and put away, so that the folder left active at the end
        // belongs to the first player, who plays the first launch.
        _game.WalkTutorialMapThenRestart();
        ChooseLanguage(language);
        // One account exists at this point, and Single would throw if the tutorial walk had left
        // none or several.
        _second = Accounts().Single();
        // Frees the active folder, so the next tutorial walk starts on an empty device and gets an
        // account of its own.
        _game.ParkDevice("second");
        _game.WalkTutorialMapThenRestart();
        ChooseLanguage(language);
        // Two accounts exist now; the one that is not the second player's is the first player's.
        _me = Accounts().Single(a => a != _second);

        // These amounts replace what the tutorial left. They pay for the research, the rituals,
        // the crystals, the card pack and the VIP period, so lowering one can stop a step far from
        // here.
        EditStored(_game.Server, "player_state", "state_json", _me, player =>
        {
            var wallet = player["wallet"]!.AsObject();
            wallet[Coin] = 5000;
            wallet[Gems] = 2000;
            wallet[DeckRituals.EMBER] = 15000;
            wallet[HeroDetailsPopup.XP_CRYSTAL] = 5000;
            var counters = player["counters"]!.AsObject();
            // A finished research or map is recorded as a counter named after it with "_complete"
            // added. Setting it to 1 makes the game treat these as done without playing them.
            foreach (var done in new[] { "e_research_cmd_ritual_1", "e_research_cmd_ritual_2", "e_research_cmd_ritual_3", "e_map_m1_d4" })
                counters[done + "_complete"] = 1;
        });
        // Both began on an earlier day: the first day's referral offer is over, so friends open from the menu.
        foreach (var account in new[] { _me, _second })
            EditStored(_game.Server, "player_state", "state_json", account, player => player["installDate"] = (double)player["installDate"]! - 25 * 3_600_000.0);
        // Adds to the end of the bench and leaves the tutorial's own heroes in place.
        EditStored(_game.Server, "deck_state", "deck_json", _me, deck =>
        {
            var bench = deck["bench"]!.AsArray();
            // The cards get fixed ids, so later steps can ask for one by name instead of searching
            // for a fitting hero.
            foreach (var (template, id) in Bench) bench.Add(Kethrune.DevServer.Shared.StartingState.Card(template, id));
        });
        using var db = _game.Server.Database.OpenConnection();
        // Each named themself in the settings on an earlier day.
        foreach (var (id, name) in new[] { (_me, MyName), (_second, SecondName) })
        {
            using var c = db.CreateCommand();
            c.CommandText = "UPDATE accounts SET screen_name = $n WHERE id = $a;";
            c.Parameters.AddWithValue("$n", name);
            c.Parameters.AddWithValue("$a", id);
            // An update that matches no row does not fail by itself. The count of 1 catches a
            // wrong account id here rather than in the friend search or the arena.
            Assert.Equal(1, c.ExecuteNonQuery());
        }
        // Both stand at some honor in the arena, so the fight moves both.
        using (var c = db.CreateCommand())
        {
            // The table may not be there yet, since nobody has opened the arena; IF NOT EXISTS
            // leaves it alone when it is.
            c.CommandText = "CREATE TABLE IF NOT EXISTS arena_players (account_id INTEGER PRIMARY KEY REFERENCES accounts(id), arena_json TEXT NOT NULL, updated_at INTEGER NOT NULL);";
            c.ExecuteNonQuery();
        }
        foreach (long id in new[] { _me, _second })
        {
            using var c = db.CreateCommand();
            // A row already there for the account is replaced, so both players start from the same
            // state either way.
            c.CommandText = "INSERT OR REPLACE INTO arena_players (account_id, arena_json, updated_at) VALUES ($a, $j, 0);";
            c.Parameters.AddWithValue("$a", id);
            // 500 is the honor the Arena step first waits to see on the device and then waits to
            // see change, so that step has to be altered together with this number.
            c.Parameters.AddWithValue("$j", new JsonObject { ["honor"] = 500, ["streak"] = 0, ["title"] = 2, ["titlePaid"] = 2 }.ToJsonString());
            c.ExecuteNonQuery();
        }
    }

    /// <summary>
    /// Heroes set aside for single uses: the questhero pair goes on the tavern's quest, and the wg
    /// cards are fortified, sacrificed, evolved or retired in the ritual hall. Seeded keeps them
    /// out of the squad, where they would be missing for those steps.
    /// </summary>
    private static readonly (string Template, string Id)[] Bench =
    [
        ("e_3007_runewooddwarf_kni_c1_1", "questhero_1"), ("e_3014_rimeholmtroll_arc_c2_1", "questhero_2"),
        ("e_3014_rimeholmtroll_arc_c2_1", "wg_fortify"), ("e_3021_emberreachgoblin_clr_c1_1", "wg_sacrifice_1"),
        ("e_3028_olegmarshhuman_wiz_c2_1", "wg_sacrifice_2"), ("e_9014_rimeholmhuman_war_c1_1", "wg_evolve_1"),
        ("e_3007_runewooddwarf_kni_c1_1", "wg_evolve_2"), ("e_3049_olegmarshelf_clr_u2_1", "wg_retire"),
    ];

    /// <summary>
    /// The query sets no order, so callers pick by Single and a condition rather than by position.
    /// </summary>
    private List<long> Accounts()
    {
        using var db = _game.Server.Database.OpenConnection();
        using var c = db.CreateCommand();
        c.CommandText = "SELECT account_id FROM deck_state;";
        var ids = new List<long>();
        using var r = c.ExecuteReader();
        while (r.Read()) ids.Add(r.GetInt64(0));
        return ids;
    }

    /// <summary>
    /// Reads the database anew on each call, so it shows what has reached the server by then; calls
    /// still queued on the device are not in it. An account without a stored player fails the
    /// assertion.
    /// </summary>
    private JsonObject StoredPlayer(long account)
    {
        using var connection = _game.Server.Database.OpenConnection();
        return Assert.IsType<JsonObject>(Kethrune.DevServer.Shared.PlayerStore.ReadStored(connection, account));
    }

    /// <summary>
    /// Takes the first row, which is enough because the test founds one guild. Before FoundGuild
    /// has run there is no row and the type assertion fails.
    /// </summary>
    private JsonObject StoredGuild()
    {
        using var db = _game.Server.Database.OpenConnection();
        using var c = db.CreateCommand();
        c.CommandText = "SELECT guild_json FROM guilds;";
        return JsonNode.Parse(Assert.IsType<string>(c.ExecuteScalar()))!.AsObject();
    }

    /// <summary>
    /// Reads the guild, lets the caller change the JSON, and writes the whole document back. The
    /// update has no filter by guild and so counts on there being one.
    /// </summary>
    private void StockGuild(Action<JsonObject> edit)
    {
        var guild = StoredGuild();
        edit(guild);
        using var db = _game.Server.Database.OpenConnection();
        using var c = db.CreateCommand();
        c.CommandText = "UPDATE guilds SET guild_json = $j;";
        c.Parameters.AddWithValue("$j", guild.ToJsonString());
        c.ExecuteNonQuery();
    }

    /// <summary>
    /// Counts how often the quoted method name occurs in the recorded batch bodies: a body holding
    /// it twice splits into three pieces, giving 2. The quotes keep a longer name from matching.
    /// The count is not tied to one step or account, so a step that needs its own calls compares
    /// with a count taken before.
    /// </summary>
    private int Calls(string method) => _game.Server.Journal.Entries("api/batch").Sum(e => e.Body.Split("\"" + method + "\"").Length - 1);

    /// <summary>One run of the program; its pictures continue the numbering of the ones before.</summary>
    private void Play(Action<ScenarioDriver> session)
    {
        // Opened before the driver and therefore disposed after it, so messages logged while the
        // driver closes still have a log to go to.
        using var log = PathLog.Start();
        _log = log;
        // The driver numbers its pictures from the count so far, so a later launch does not reuse
        // the numbers of an earlier one.
        using var p = new ScenarioDriver(_prefix, _shots.Count) { CheckLayers = true };
        try
        {
            session(p);
            // The device may still have calls queued. Comparing it with the server before they are
            // sent would report a difference that is merely a delay.
            TownSteps.Flush(p);
            DeviceAndServer.AssertAgree(_game, "a session of the whole game");
            Assert.Equal(0, GameBootstrap.PanicCount);
            PathLog.AssertClean(log, _output);
        }
        finally { _shots.AddRange(p.Shots); }
    }

    /// <summary>The screen as it stands after a tap: a picture, no raw key and no English in another language.</summary>
    private void Look(ScenarioDriver p, string screen, float settle = 0.3f)
    {
        // Lets the tap's effects and movements play out before anything is read. The texts are
        // checked before the picture is taken, so a failed check ends the step without one.
        p.Wait(settle);
        _words.Check(p, screen);
        Assert.Equal(0, GameBootstrap.PanicCount);
        p.Shot(screen);
    }

    /// <summary>Popups closed one by one, as the back key closes them, until the scene is bare.</summary>
    private static void CloseAll(ScenarioDriver p)
    {
        // Closing one popup can uncover or open another, so the loop asks again each time. Ten
        // closings are allowed; a popup still open after them fails the test by name instead of
        // looping for ever.
        for (int i = 0; PopupManager.Instance.CurrentPopup is { } open; i++)
        {
            Assert.True(i < 10, "the popups do not close: " + open.PopupName);
            open.Close();
            p.Wait(0.3f);
        }
    }

    /// <summary>
    /// Handles the places a step may end: under popups, on the guild's ground, or in the town with
    /// the menu out. Already in the town, it passes quickly through to the final wait.
    /// </summary>
    private static TownScene BackToTown(ScenarioDriver p)
    {
        // Popups go first, since they lie over the buttons tapped next.
        CloseAll(p);
        // The guild's ground leads home by its own button.
        if (Active<GuildManagementScene>() is { HomeButton: { } home })
        {
            p.Wait(0.3f);
            p.Tap(home);
        }
        // The side menu slid back in, so its drawer covers no door.
        if (Active<TownScene>() != null && Menu() is { SlideOutContainer.IsOut: true } menu)
        {
            p.Tap(menu.SideTabButton!.gameObject);
            p.Wait(0.6f);
        }
        // The scene may exist before its buildings do and while the loading doors are still shut,
        // so both are awaited before a building can be tapped.
        p.Until(() => Active<TownScene>() is { TownElements: not null } && DoorsOpen, "the town again", 60);
        p.Wait(0.5f);
        return Active<TownScene>()!;
    }

    // ---- the town and its doors --------------------------------------------------------------------------------

    private void Town(ScenarioDriver p)
    {
        var town = TownPastItsFirstVisit(p);
        Look(p, "town", 1f);
        // The top HUD's wallet stands clear of the town's buildings' labels.
        var wallet = QuadsUnder(p, TopHud());
        // An empty list would mean nothing of the top HUD was drawn.
        Assert.NotEmpty(wallet);
        // Accepts either grouping sign: 5000 coins are "5,000" in the invariant format, and a
        // German "5.000" equals it once the dot is turned into a comma.
        Assert.Contains(p.Texts(), t => t == GameState.Player!.GetResourceValue(Coin).ToString("N0", System.Globalization.CultureInfo.InvariantCulture)
                                        || t.Replace(".", ",") == GameState.Player.GetResourceValue(Coin).ToString("N0", System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(town.TownElements!.WorldMapButton!.ActiveInHierarchy);
    }

    /// <summary>
    /// The hero standing on the ring at index 1 once Squads has filled the open ones. The check
    /// after the restart expects the same hero there.
    /// </summary>
    private string? _swappedIn;

    /// <summary>
    /// Fills the squad and compares the armory, the server and the squad editor. It runs before the
    /// first fight because the horde and the arena both ask for at least three units.
    /// </summary>
    private void Squads(ScenarioDriver p)
    {
        var armory = ArmoryFromTown(p);
        var squad = GameState.Deck!.Squad;
        Look(p, "squads");
        var placed = FillOpenRings(p, armory);
        Assert.NotEmpty(placed);
        _swappedIn = armory.Rings[1].slot?.EntityId;
        // Makes sure the remembered hero was placed by these taps and was not there already;
        // otherwise the check after the restart would say nothing about saving them.
        Assert.Contains(_swappedIn, placed);
        // FillOpenRings has flushed by now, so the stored squad should already hold each hero
        // placed.
        var stored = Stored(_game.Server, "deck_state", "deck_json", _me)["squad"]!["slots"]!.AsArray();
        Assert.All(placed, id => Assert.Contains(stored, s => (string?)s!["entityId"] == id));
        Look(p, "squads-swapped");
        // The squad editor's formation, saved as it stands.
        p.Tap(armory.FormationButton!.gameObject);
        p.Until(() => PopupManager.Instance.CurrentPopup is SquadManagementPopup, "the squad editor");
        Look(p, "squad-editor", 0.5f);
        // Escape leaves the editor for the armory, which shows that going in and out without a
        // change keeps the squad as it was.
        p.Press(Key.Escape);
        p.Until(() => PopupManager.Instance.CurrentPopup is LibraryPopup, "the armory again");
        Assert.Contains(squad.Slots, s => s.EntityId == _swappedIn);
        p.Tap(armory.HomeButton!.gameObject);
        p.Until(() => Active<TownScene>() is { TownElements: not null } && DoorsOpen, "the town again", 60);
    }

    /// <summary>A place the academy opened is filled too: every fight after it has the whole squad.</summary>
    private void FillTheSquad(ScenarioDriver p)
    {
        // Unlike Squads, this does not demand that a hero was placed. What counts is that no open
        // ring is empty afterwards.
        var armory = ArmoryFromTown(p);
        FillOpenRings(p, armory);
        Assert.DoesNotContain(armory.ShownRings, r => !r.Locked && r.slot == null);
        p.Tap(armory.HomeButton!.gameObject);
        p.Until(() => Active<TownScene>() is { TownElements: not null } && DoorsOpen, "the town again", 60);
    }

    /// <summary>Each open empty ring tapped and a hero of the library tapped onto it, the rings from the last; saved.</summary>
    private static List<string> FillOpenRings(ScenarioDriver p, ArmoryScene armory)
    {
        // Returns the ids of the heroes placed, after flushing, so callers can compare them with
        // the stored deck straight away.
        var library = armory.Library!;
        var placed = new List<string>();
        // The list of rings is taken before the first tap, because placing heroes changes the
        // slots this filter looks at.
        foreach (var ring in armory.ShownRings.Where(r => !r.Locked && r.slot == null).Reverse().ToList())
        {
            p.Tap(ring.gameObject);
            // Passes over commanders, heroes already in the squad, and the cards seeded for the
            // quest and the rituals, which have to stay on the bench.
            var hero = ArmoryScenarioTests.ChicletOf(p, library, c => !c.isCommander() && !GameState.Deck!.InSquad(c) && !Seeded(c.GetKethruneEntityId()));
            string id = hero.Card.GetKethruneEntityId()!;
            p.Tap(hero.gameObject);
            // Waits for this very hero on this very ring, so the next tap does not come while the
            // armory is still loading figures.
            p.Until(() => armory.CharsLoaded && ring.slot?.EntityId == id, "the hero on ring " + ring.RingNumber, 30);
            placed.Add(id);
        }
        Flush(p);
        return placed;
    }

    /// <summary>
    /// True for the cards set aside in Bench; a null id counts as not seeded.
    /// </summary>
    private static bool Seeded(string? id) => id != null && Bench.Any(b => b.Id == id);

    private void Academy(ScenarioDriver p)
    {
        var town = TownPastItsFirstVisit(p);
        p.Tap(town.TownElements!.ResearchButton!);
        p.Until(() => PopupManager.Instance.CurrentPopup is ResearchManagementPopup, "the academy");
        var academy = (ResearchManagementPopup)PopupManager.Instance.CurrentPopup!;
        Look(p, "academy", 0.5f);
        // Leadership I and then II, each started for its gold and finished at once for gems.
        foreach (var research in new[] { "e_research_cmd_leadership_1", "e_research_cmd_leadership_2" })
        {
            // The same researcher is tapped twice in a pass: idle, it opens the board, and at
            // work, the panel of its running research. The wait for ResearchName in between tells
            // the two apart.
            p.Tap(academy.Figures[0].gameObject);
            p.Until(() => academy.TabMenu!.gameObject.ActiveSelf, "the research board");
            p.Wait(0.4f);
            var entry = academy.TabMenu!.ScrollPanel!.Content.Find(research);
            // Entries on the board are objects named after the research id, so the id finds them.
            Assert.True(entry != null, research + " is not on the board");
            // The second pass shows the same screens, so pictures are taken for the first research
            // alone.
            if (research.EndsWith("_1", StringComparison.Ordinal)) Look(p, "academy-board");
            p.Tap(entry!);
            p.Until(() => academy.ResearchDoSubPopupObj!.gameObject.ActiveSelf, "the start panel");
            p.Tap(academy.ResearchDoSubPopupObj!.BuyButton!);
            p.Until(() => academy.ResearchersRow!.ActiveSelf && academy.Figures[0].ResearchName == research, "the researcher at work");
            // The start has to reach the server before the research is rushed.
            Flush(p);
            p.Tap(academy.Figures[0].gameObject);
            p.Until(() => academy.ResearchCompletePopup!.gameObject.ActiveSelf, "the running research's panel");
            p.Wait(1.2f);
            var panel = academy.ResearchCompletePopup!;
            if (research.EndsWith("_1", StringComparison.Ordinal)) Look(p, "academy-rush");
            p.Tap(panel.BuyButton!.gameObject);
            p.Until(() => panel.ContinueButton!.gameObject.ActiveSelf, "the finished research");
            // Rushing raises the same kind of counter the seeding writes for finished research.
            Assert.Equal(1, GameState.Player!.GetCounterValue(research + "_complete"));
            if (research.EndsWith("_1", StringComparison.Ordinal)) Look(p, "academy-done");
            p.Tap(panel.ContinueButton!.gameObject);
            p.Until(() => !panel.gameObject.ActiveSelf, "the panel closed");
            Flush(p);
        }
        // The device was checked inside the loop; this looks at the server, once both researches
        // have been flushed.
        Assert.Equal(1, (double)StoredPlayer(_me)["counters"]!["e_research_cmd_leadership_2_complete"]!);
        BackToTown(p);
    }

    /// <summary>
    /// Set after the commander's level has been bought and sent to the server. The check after the
    /// restart compares the level with it.
    /// </summary>
    private (int Level, int Xp) _commanderLevel;

    private void HeroDetails(ScenarioDriver p)
    {
        var town = TownPastItsFirstVisit(p);
        var commander = GameState.Deck!.Squad.CommanderSlot!;
        // The town's own tap handler is called with the commander, instead of finding the walking
        // figure on the screen.
        town.TownCharacterTapEventCallback(commander);
        p.Until(() => ServiceLocator.Popups?.CurrentPopup is HeroDetailsPopup, "the hero's details", 10);
        var details = (HeroDetailsPopup)ServiceLocator.Popups!.CurrentPopup!;
        Look(p, "hero-details", 0.5f);
        // Training: one rank, confirmed, charged and told to the server.
        Assert.False(details.TrainRank!.isResearchBlocked(), "Leadership I is done, yet the training is blocked");
        // The confirmation opens within this call, which is why the next line can read it without
        // waiting.
        details.OnTrainRankClicked();
        var confirm = Assert.IsType<YesNoPopup>(ServiceLocator.Popups!.CurrentPopup);
        p.Wait(0.3f);
        p.Tap(confirm.gameObject, "YesButton");
        p.Until(() => HeroTraining.For(commander.EntityInstance!).GetTrainingRank("rank") == 1, "the rank trained");
        Look(p, "hero-trained");
        // Crystals buy the next level.
        details.onToggleTrainXP();
        p.Wait(0.3f);
        var levels = commander.EntityInstance!.GetComponent<LevelUpComponent>()!;
        // Read before the purchase, so the result can be checked as this level plus one.
        int level = levels.CurrentLevel;
        Look(p, "hero-level-up");
        Assert.Equal(HeroDetailsPopup.Purchase.Bought, details.PurchaseLevels(ten: false));
        Assert.Equal(level + 1, levels.CurrentLevel);
        // Both calls must have shown up in the server's journal before the step goes on to the
        // gear.
        p.Until(() => Calls("useXPCrystals") > 0 && Calls("trainHero") > 0, "the training and the crystals on the server", 60);
        Flush(p);
        // Kept after the flush, so the remembered level is one the server has been told.
        _commanderLevel = (levels.CurrentLevel, levels.XpInLevel);
        Look(p, "hero-levelled");

        // A ring from the inventory on the hero's left hand, by the server's leave.
        details.onToggleTrainXP();
        var slots = details.gameObject.FindDeep("GearSlots")!.GetComponent<GearSlotsController>()!;
        var left = slots.GetGearSlotItemByName("LeftRing")!;
        p.Tap(left.gameObject);
        p.Wait(0.4f);
        var equip = Assert.IsType<EquipGearPopup>(PopupManager.Instance.GetShownPopup<EquipGearPopup>());
        // Candidates are named by their index in the list, so a ring at index 2 is tapped as
        // Candidate2.
        p.Tap(equip.gameObject, "ScrollPanel/Content/Candidate" + equip.Candidates.FindIndex(c => c.Resource == Ring));
        p.Wait(0.2f);
        Look(p, "equip");
        p.Tap(equip.gameObject, "EquipButton");
        Flush(p);
        // The popup stays in its waiting state until the server has answered. LastRefusal is read
        // after that, because a null before the answer would prove nothing.
        p.Until(() => !equip.Waiting, "the server's answer");
        Assert.Null(equip.LastRefusal);
        Assert.Equal(Ring, left.CurrentGearEntityID);
        p.Tap(equip.gameObject, "BackButton");
        Look(p, "hero-with-ring", 0.4f);
        details.onExitClicked();
        BackToTown(p);
    }

    /// <summary>
    /// Goes through three rituals in turn, using the screens' own handlers. After each one it waits
    /// for the server call and flushes, so the next starts from a deck both sides agree on.
    /// </summary>
    private void RitualHall(ScenarioDriver p)
    {
        var town = TownPastItsFirstVisit(p);
        p.Tap(town.TownElements!.HeroesButton!);
        p.Until(() => Active<HeroManagementScene>() != null && DoorsOpen, "the ritual hall", 30);
        var hall = Active<HeroManagementScene>()!;
        Look(p, "ritual-hall", 1.5f);
        var deck = GameState.Deck!;
        // Searches the deck anew at each call, because each ritual changes it. First throws if a
        // card has already been used up or was not seeded.
        var Card = (string id) => deck.GetAllCardsInDeck().First(c => c.GetKethruneEntityId() == id);

        hall.OnFortifyButtonClicked();
        var fortify = Assert.IsType<FortifyHeroPopup>(ServiceLocator.Popups!.CurrentPopup);
        fortify.HandleCardClicked(Card("wg_fortify"));
        fortify.HandleCardClicked(Card("wg_sacrifice_1"));
        fortify.HandleCardClicked(Card("wg_sacrifice_2"));
        Look(p, "fortify");
        fortify.OnConfirmClicked();
        // A first confirm may ask a question before it begins. When no sequence has started, a
        // second confirm answers it; when one has, this is skipped.
        if (fortify.Sequence == null) fortify.OnConfirmClicked();
        p.Until(() => fortify.ResultPanel!.ActiveSelf, "the fortify's sequence and result", 10);
        p.Until(() => Calls("fortifyHero") > 0, "the fortify on the server", 30);
        Flush(p);
        Look(p, "fortified");
        fortify.OnCloseClicked();
        p.Wait(0.2f);

        hall.OnEvolveButtonClicked();
        var evolve = Assert.IsType<EvolveHeroPopup>(ServiceLocator.Popups!.CurrentPopup);
        evolve.HandleCardClicked(Card("wg_evolve_1"));
        evolve.HandleCardClicked(Card("wg_evolve_2"));
        // The result is known from the two chosen cards before anything is confirmed, so a wrong
        // pairing shows here and costs no heroes.
        Assert.Equal(Evolved, evolve.ResultTemplate);
        Look(p, "evolve");
        evolve.OnConfirmClicked();
        p.Until(() => evolve.ResultPanel!.ActiveSelf, "the evolution's sequence and result", 10);
        p.Until(() => Calls("evolveHeroes") > 0, "the evolution on the server", 30);
        Flush(p);
        Look(p, "evolved");
        evolve.OnCloseClicked();
        p.Wait(0.2f);

        hall.OnRetireButtonClicked();
        var retire = Assert.IsType<RetireHeroPopup>(ServiceLocator.Popups!.CurrentPopup);
        retire.HandleCardClicked(Card("wg_retire"));
        Assert.True(retire.Reward > 0);
        Look(p, "retire");
        retire.OnConfirmClicked();
        p.Until(() => Calls("retireHero") > 0, "the retirement on the server", 30);
        Flush(p);
        retire.OnCloseClicked();
        // One card from each ritual is checked as gone: the retired hero, one of the evolved pair
        // and one of the sacrificed.
        Assert.DoesNotContain(deck.GetAllCardsInDeck(), c => c.GetKethruneEntityId() is "wg_retire" or "wg_evolve_1" or "wg_sacrifice_1");
        // Found by template, since wg_evolve_1 is gone and the new hero's own id is not known
        // here.
        Assert.Contains(deck.Bench, c => c.GetEntityTemplateId() == Evolved);
        hall.OnHomeButtonClicked();
        p.Until(() => Active<TownScene>() is { TownElements: not null } && DoorsOpen, "the town after the hall", 60);
    }

    /// <summary>
    /// Plays a quest from offer to reward, moving the server's clock in place of waiting. The two
    /// seeded heroes must be free, and they are released again by the claim.
    /// </summary>
    private void QuestTavern(ScenarioDriver p)
    {
        var town = TownPastItsFirstVisit(p);
        Assert.True(town.TownElements!.QuestButton!.ActiveInHierarchy, "the town shows no tavern");
        p.Tap(town.TownElements.QuestButton);
        p.Until(() => PopupManager.Instance.CurrentPopup is QuestTavernPopup, "the tavern");
        Look(p, "tavern", 0.4f);
        p.Tap(((QuestTavernPopup)PopupManager.Instance.CurrentPopup!).StartQuestButton!.gameObject);
        p.Until(() => PopupManager.Instance.CurrentPopup is AvailableQuestsPopup, "the offers");
        var offers = (AvailableQuestsPopup)PopupManager.Instance.CurrentPopup!;
        Look(p, "quests", 0.4f);
        // Both heroes are passed by the ids the seeding gave them, and the quest must report
        // itself ready before the start is tapped.
        var staffing = StaffQuest(p, offers, Scout, "questhero_1", "questhero_2");
        Assert.True(staffing.CheckIsQuestReady());
        Look(p, "quest-staffed");
        p.Tap(staffing.StartButton!.gameObject);
        p.Until(() => PopupManager.Instance.CurrentPopup is AvailableQuestsPopup, "the offers after the start");
        Flush(p);
        Assert.True(QuestManager.PlayerHasActiveQuest(Scout));
        CloseAll(p);

        // An hour on the server's clock; the next reply brings the device its time.
        _clock.Offset += TimeSpan.FromMinutes(61);
        // The device learns the server's time from replies, so some call has to be made after the
        // clock has moved. Without one, the quest would seem to be still running.
        ServiceLocator.TransactionManager!.addTransaction(new SetEscrowSeenTransaction());
        Flush(p);
        p.Until(() => QuestManager.GetTimeRemainingForQuest(Scout) < 0, "the quest's end on the device");
        town.TownElements.OnQuestClosed();
        // Read before the claim, so the completion can be shown to have paid something.
        double renown = GameState.Player!.GetResourceValue(Renown);
        p.Tap(town.TownElements.QuestButton);
        p.Until(() => PopupManager.Instance.CurrentPopup is QuestTavernPopup, "the tavern again");
        p.Wait(1.2f);
        // One quest was started, so the tavern must list one row, and that row has to offer the
        // claim.
        var row = Assert.Single(((QuestTavernPopup)PopupManager.Instance.CurrentPopup!).Entries);
        Assert.True(row.FinishNowButton!.gameObject.ActiveInHierarchy, "the finished quest offers no claim");
        p.Tap(row.FinishNowButton.gameObject);
        p.Until(() => PopupManager.Instance.CurrentPopup is QuestCompletePopup, "the completion");
        Look(p, "quest-complete", 0.4f);
        Assert.True(GameState.Player.GetResourceValue(Renown) > renown);
        Assert.False(QuestManager.CharacterIsAdventuring("questhero_1"));
        Flush(p);
        // The quest must be gone from the server too, or a restart would bring it back as running.
        Assert.Empty(StoredPlayer(_me)["activeQuests"]!.AsObject());
        BackToTown(p);
    }

    private void Inventory(ScenarioDriver p)
    {
        TownPastItsFirstVisit(p);
        var inventory = InventoryFromTheMenu(p);
        Look(p, "inventory");
        p.Tap(inventory.gameObject, "GearTab");
        Look(p, "inventory-gear");
        // The list counts from 0 and the slots' names from 1: an amulet at index 0 is tapped as
        // Slot1. A result of -1 means it is not in the inventory.
        int slot = inventory.CurrentInventoryItems.FindIndex(i => i.Resource == Amulet);
        Assert.True(slot >= 0, "no amulet to sell");
        p.Tap(inventory.gameObject, "Slot" + (slot + 1));
        p.Wait(0.4f);
        var details = Assert.IsType<GearDetailsPopupBehavior>(PopupManager.Instance.GetShownPopup<GearDetailsPopupBehavior>());
        Look(p, "gear-details");
        // The price comes from the game's own gear rules and not from a fixed number. With 1000
        // coins and a price of 40, both device and server must show 1040 afterwards.
        double coins = GameState.Player!.GetResourceValue(Coin), price = GearRules.UnitPrice(GearRules.GearOf(Kethrune.Shell.ServiceLocator.EntityTemplates, Amulet), null)!.Value.Amount;
        p.Tap(details.gameObject, "SellButton");
        p.Wait(0.4f);
        var confirm = Assert.IsType<OKPopupBehavior>(PopupManager.Instance.GetShownPopup<OKPopupBehavior>());
        Look(p, "gear-sell");
        p.Tap(confirm.gameObject, "OkButton");
        p.Wait(0.5f);
        Flush(p);
        Assert.Equal(coins + price, GameState.Player.GetResourceValue(Coin));
        Assert.Equal(coins + price, (double)StoredPlayer(_me)["wallet"]![Coin]!);
        Look(p, "gear-sold", 0.5f);
        BackToTown(p);
    }

    /// <summary>
    /// Buys one hero pack and follows what it sets off: the reveal, the bonus rewards, the shop
    /// closing and the town's pointer to the squad.
    /// </summary>
    private void Shop(ScenarioDriver p)
    {
        var shop = OpenShopFromTown(p);
        Look(p, "shop");
        ShowShopTab(p, shop, ShopPopup.HEROES);
        Look(p, "shop-heroes");
        // Bench size and coins are read before the purchase; the pack must add one hero and cost
        // something.
        int bench = GameState.Deck!.Bench.Count;
        double coins = GameState.Player!.GetResourceValue(Coin);
        p.Tap(shop.Entries.Single(e => e.ItemId == "e_card_pack_basic").BuyButton!.gameObject);
        // The shop's status text goes into the failure message, to help tell a refused purchase
        // from a slow one.
        p.Until(() => PopupManager.Instance.CurrentPopup is HeroRevealPopup, "the reveal (shop says: " + shop.StatusText!.text + ")");
        p.Until(() => GameState.Deck!.Bench.Count == bench + 1, "the pack's hero");
        Flush(p);
        Look(p, "pack-reveal", 1f);
        Assert.True(GameState.Player.GetResourceValue(Coin) < coins, "the pack cost nothing");
        Assert.Equal(GameState.Player.GetResourceValue(Coin), (double)StoredPlayer(_me)["wallet"]![Coin]!);
        // The pack's bonus rewards follow the reveal.
        p.Until(() => PopupManager.Instance.CurrentPopup?.PopupName == "GenericRewardPopup", "the pack's bonus rewards", 20);
        Look(p, "pack-bonus", 0.4f);
        // The first pack's reveal closes the shop with it, and the town leads the player to the squad.
        // Stepped by hand: the driver's waits would read the town's line on before it is looked at.
        for (int i = 0; i < 600 && PopupManager.Instance.CurrentPopup is not NarrativeContainerPopup; i++)
        {
            // Closes whatever lies on top, one popup a frame for at most 600 frames, until the
            // town's line appears. If it does not appear in that time, the checks below are what
            // fail.
            if (PopupManager.Instance.CurrentPopup is { } open) open.Close();
            p.Host.Step();
        }
        Assert.False(shop.IsAlive, "the shop stayed open under the first pack");
        FollowTheLeadToTheSquad(p, () => StoredPlayer(_me), "squad-lead");
        BackToTown(p);
    }

    /// <summary>
    /// Buys the first period on offer with the seeded gems. A single purchase suffices here, since
    /// adding a second period to a running one has a scenario of its own.
    /// </summary>
    private void Vip(ScenarioDriver p)
    {
        var town = TownPastItsFirstVisit(p);
        var buttons = town.gameObject.GetComponent<TownShopButtons>()!;
        p.Tap(buttons.VipButton!.gameObject);
        p.Until(() => PopupManager.Instance.CurrentPopup is VipPopup, "the VIP levels");
        var vip = (VipPopup)PopupManager.Instance.CurrentPopup!;
        Look(p, "vip", 0.4f);
        p.Tap(vip.ActivateButton!.gameObject);
        p.Until(() => PopupManager.Instance.CurrentPopup is ActivateVipPopup, "the VIP periods");
        Look(p, "vip-periods", 0.4f);
        p.Tap(PopupManager.Instance.CurrentPopup!.gameObject, "Buy1");
        p.Until(() => PopupManager.Instance.CurrentPopup is VipPopup, "the VIP levels again");
        Flush(p);
        Assert.True(((VipManager)GameServices.Get<IVipManager>()).IsVipActive);
        Look(p, "vip-active", 0.4f);
        BackToTown(p);
    }

    /// <summary>The town's button of the event tapped, and its screen's enter.</summary>
    private void EnterEvent(ScenarioDriver p, string id, string shot)
    {
        var elements = TownPastItsFirstVisit(p).TownElements!;
        // The message lists the events shown and those active for the player, which tells a
        // missing event apart from a missing button.
        p.Until(() => elements.EventButtonIds.Contains(id), "the button of " + id + " (the town shows " + string.Join(", ", elements.EventButtonIds) + " of "
            + string.Join(", ", GameState.Player!.GetActiveEvents()) + ")", 30);
        // The lists of ids and of buttons run in the same order, so an id's position finds its
        // button.
        p.Tap(elements.EventButtons[elements.EventButtonIds.IndexOf(id)].gameObject);
        // Member rewards the guild earned meanwhile come first; the event's screen follows once they close.
        if (PopupManager.Instance.CurrentPopup is GuildMemberRewardPopup reward) reward.OnCloseClicked();
        // Asks for the current popup at each use, because a reward may stand in front when the
        // waiting begins.
        EventsTabPopup? Screen() => PopupManager.Instance.CurrentPopup as EventsTabPopup;
        p.Until(() => Screen()?.EventTab?.EnterButton != null, "the screen of " + id + " with its enter button (popup " + PopupManager.Instance.CurrentPopup?.PopupName
            + ", spotlight " + SpotlightMaskPopup.ActiveInstance?.SpotlightTarget?.Name + ")", 20);
        Look(p, shot, 0.5f);
        p.Tap(Screen()!.EventTab!.EnterButton!.gameObject);
    }

    private void HordeEvent(ScenarioDriver p)
    {
        EnterEvent(p, Horde, "horde-event");
        HordeInfoPopup? Info() => ServiceLocator.Popups?.CurrentPopup as HordeInfoPopup;
        p.Until(() => Info() != null, "the horde's page");
        Look(p, "horde-page", 1.5f);
        p.Tap(Info()!.Tab!.GoButton!.gameObject);
        var battle = LocalServerGame.BattleOpened(p.Host, 60);
        // The squad the armory filled fights, not the commander alone.
        Assert.True(battle.Engine!.PlayerTeam!.Slots.Count(u => !u.Minion) >= 3, "the horde is fought by " + battle.Engine.PlayerTeam.Slots.Count + " units");
        // Kept in a local, because the player's CurrentHorde is null once the run is over and the
        // wave number is still read after that.
        var horde = Assert.IsType<HordeRun>(GameState.Player!.CurrentHorde);
        // The first wave can be played once the battle has begun, the figures have taken their
        // places and the loading screen is open.
        LocalServerGame.StepUntil(p.Host, () => battle is { Engine.hasBegun: true, CharsWalking: false } && ServiceLocator.LoadingScreen!.IsOpen, 60);
        Look(p, "horde-wave", 0.5f);
        // Wave after wave, the rest area's blessing between, until the squad falls or the third wave is behind it.
        bool won = PlayHordeWave(p.Host, battle);
        // The first wave is fought above, so this plays at most waves 2 and 3, and a defeat ends
        // it early.
        for (int wave = 2; won && wave <= 3; wave++)
        {
            HordeRestAreaPopup? Rest() => battle.gameObject.GetComponentInChildren<HordeRestAreaPopup>();
            LocalServerGame.StepUntil(p.Host, () => battle.HordeWavesStarted == wave && !battle.CharsWalking || Rest()?.hasRendered == true, 90);
            // Two ways lead on from a won wave: straight into the next, or through the rest area,
            // which has to be left first.
            if (Rest() is { hasRendered: true } rest)
            {
                Look(p, "horde-rest", 0.5f);
                // The first blessing is taken whatever it is. The continue button is awaited
                // because it becomes active after the purchase.
                rest.Items.First().PurchaseThisBuff();
                LocalServerGame.StepUntil(p.Host, () => rest.ContinueButton!.ActiveSelf, 10);
                p.Tap(rest.ContinueButton!);
                LocalServerGame.StepUntil(p.Host, () => battle.HordeWavesStarted == wave && !battle.CharsWalking, 90);
            }
            won = PlayHordeWave(p.Host, battle);
        }
        // A squad still standing leaves the run, as its end does.
        if (won) battle.handleHordeLost();
        HordeEndResultsPopup? Results() => battle.gameObject.GetComponentInChildren<HordeEndResultsPopup>();
        LocalServerGame.StepUntil(p.Host, () => Results() != null, 60);
        Look(p, "horde-results", 0.8f);
        // Closing the run on the device comes first; the call that tells the server is awaited
        // below.
        Assert.Null(GameState.Player.CurrentHorde);
        p.Until(() => Calls("endHorde") >= 1, "the horde's end on the server");
        Assert.True(horde.WaveNumber >= 1);
        p.Tap(Results()!.gameObject.FindDeep("ContinueButton") ?? Results()!.gameObject.FindDeep("OkButton")!);
        // The run may lead out to the world map or to the town, and GoHome copes with both.
        p.Until(() => Active<WorldMapScene>() is { MissionsPlaced: true } || Active<TownScene>() != null, "the way out of the horde", 60);
        p.Until(() => DoorsOpen, "the doors after the horde", 60);
        GoHome(p);
    }

    /// <summary>Back to the town from the world map, as its home button leads.</summary>
    private static void GoHome(ScenarioDriver p)
    {
        CloseAll(p);
        // Escape is pressed when the town is not showing; in the town it would be handled as a
        // back key there.
        if (Active<TownScene>() == null) p.Press(Key.Escape);
        p.Until(() => Active<TownScene>() is { TownElements: not null } && DoorsOpen, "the town", 60);
        p.Wait(0.5f);
    }

    /// <summary>
    /// Moves the clock twice: to the start of the event's next run, then past the end of the hunt.
    /// The boss is left standing, so the step covers the report of a hunt that ran out.
    /// </summary>
    private void BountyEvent(ScenarioDriver p)
    {
        // The bounty's next run has begun; the town asks for the events again when it shows after the world map.
        _clock.Offset = BountyRuns - DateTimeOffset.UtcNow;
        WorldMapFromTown(p);
        p.Press(Key.Escape);
        EnterEvent(p, Bounty, "bounty-event");
        EventRunPage? Page() => PopupManager.Instance.CurrentPopup as EventRunPage;
        p.Until(() => Page() != null, "the bounty's run page");
        var page = Page()!;
        Look(p, "bounty-page", 1f);
        // Counted first because earlier play may have started maps as well. The hunt must add
        // exactly one to this.
        int starts = Calls("startMap");
        p.Tap(page.GoButton!.gameObject);
        // A key held enters at once; without one, its purchase is offered first.
        OutOfResourcePopupBehavior? Oor() => PopupManager.Instance.CurrentPopup as OutOfResourcePopupBehavior;
        // Either outcome ends the wait, so the step works with a key in the wallet and without
        // one.
        p.Until(() => Oor()?.OkButtonGO != null || Active<TimedDungeonScene>() != null, "the crypt or the key's purchase");
        if (Oor() is { } buy)
        {
            Look(p, "bounty-key", 0.4f);
            p.Tap(buy.OkButtonGO!);
        }
        p.Until(() => Active<TimedDungeonScene>() is { Rendered: true } && DoorsOpen, "the bounty's crypt", 60);
        LocalServerGame.StepUntilEventsSettled(p.Host, 30);
        var crypt = Active<TimedDungeonScene>()!;
        Assert.Equal(starts + 1, Calls("startMap"));
        Look(p, "bounty-crypt", 0.5f);
        // The server's clock runs past the hunt's end while the boss stands: the quarry escapes and the report opens.
        _clock.Offset += TimeSpan.FromMinutes(6);
        // The device's own timer for this map is set to now, so the hunt ends there as well and
        // not on the server's clock alone.
        GameState.Player!.Tickers[crypt.CurrentMap!.MapName] = Kethrune.Player.Player.Now;
        BountyEndSequence? End() => PopupManager.Instance.CurrentPopup as BountyEndSequence;
        // Waits for more than the popup: the report needs the server's answer, and the world map
        // must be in place behind it with the doors open.
        p.Until(() => End() is { Answered: true } && Active<WorldMapScene>() != null && DoorsOpen, "the hunt's report over the world map", 90);
        Look(p, "bounty-report", 3.5f);
        p.Tap(End()!.gameObject.Find("ButtonContainer/OkButton")!);
        p.Until(() => PopupManager.Instance.CurrentPopup is not BountyEndSequence, "the report closed");
        GoHome(p);
    }

    /// <summary>
    /// Fights the second player's squad without that player being online. Either result is
    /// accepted, since what is checked is that honor moves.
    /// </summary>
    private void Arena(ScenarioDriver p)
    {
        var town = TownPastItsFirstVisit(p);
        p.Tap(town.TownElements!.PVPButton!);
        p.Until(() => Active<ArenaLobbyScene>() != null && DoorsOpen, "the arena hall", 30);
        var lobby = Active<ArenaLobbyScene>()!;
        var pvp = Assert.IsType<PvpManager>(GameServices.Get<IPvp>());
        // The seeded 500 shows that the hall has read the server's value before the fight can
        // change it.
        p.Until(() => pvp.Honor == 500, "the honor from the server", 30);
        // An achievement earned on the way (the coins of the hunt) is toasted over the hall's title first.
        p.Until(() => !Kethrune.UI.ToasterManager.Instance.displayingToaster && Kethrune.UI.ToasterManager.Instance.ToasterQueue.Count == 0, "the toasts gone", 30);
        Look(p, "arena", 1.5f);
        p.Tap(lobby.FightButton!.gameObject);
        p.Until(() => ServiceLocator.Popups?.CurrentPopup is ArenaOpponentPopup { Entries.Count: > 0 }, "the offered opponents", 30);
        var choice = (ArenaOpponentPopup)ServiceLocator.Popups!.CurrentPopup!;
        // The server knows one other player, so exactly one opponent can be offered.
        var (rival, fight) = Assert.Single(choice.Entries);
        Assert.Equal(SecondName, rival.ScreenName);
        Look(p, "arena-opponent");
        p.Tap(fight.gameObject);
        var battle = LocalServerGame.BattleOpened(p.Host, 60);
        Assert.True(battle.Engine!.PlayerTeam!.Slots.Count(u => !u.Minion) >= 3, "the arena fight is fought by " + battle.Engine.PlayerTeam.Slots.Count + " units");
        Assert.True(battle.Engine!.IsPvpBattle);
        Look(p, "arena-battle", 1f);
        LocalServerGame.PlayBattle(p.Host, battle, 120);
        // Read while the battle still exists; it decides below which panel is looked for.
        bool won = battle.Engine.PlayerWon;
        if (!won)
        {
            // A lost arena fight first shows the death popup, whose retreat button leads on to the
            // honor panel.
            p.Until(() => PopupManager.Instance.GetShownPopup<Kethrune.Battle.Defeat.DeathPopup>() is { } d && d.PVPOptions is { ActiveInHierarchy: true }, "the arena's death popup", 30);
            p.Tap(PopupManager.Instance.GetShownPopup<Kethrune.Battle.Defeat.DeathPopup>()!.gameObject.Find("PVPOptions/RetreatButton")!);
        }
        // The panel hangs under the victory or the defeat screen, depending on the result, and
        // gives null until that screen has been built.
        PvpStreakPanel? Panel() => (won ? battle.Outcome.Victory?.StreakBonusPopup : battle.Defeat?.StreakBonusPopup)?.GetComponent<PvpStreakPanel>();
        p.Until(() => Panel() is { ContinueButton.gameObject.ActiveInHierarchy: true }, "the honour panel", 60);
        Look(p, won ? "arena-won" : "arena-lost", 0.5f);
        p.Tap(Panel()!.ContinueButton!.gameObject);
        p.Until(() => Active<ArenaLobbyScene>() != null && DoorsOpen, "back in the hall", 60);
        CloseAll(p);
        // An arena fight is the arena's, whether or not a PvP event runs: it moves honor.
        p.Until(() => pvp.Honor != 500, "the hall told the settled fight", 30);
        _honor = pvp.Honor ?? 0;
        Look(p, "arena-after", 1f);
        p.Tap(Active<ArenaLobbyScene>()!.HomeButton!.gameObject);
        p.Until(() => Active<TownScene>() is { TownElements: not null } && DoorsOpen, "the town after the arena", 60);
    }

    /// <summary>
    /// The honor shown in the hall after the fight, which Kept takes into its snapshot.
    /// </summary>
    private int _honor;

    private int Counter(long account, string name) => (int?)StoredPlayer(account)["counters"]?[name] ?? 0;

    /// <summary>
    /// Opens the guild from the town and returns its screen once it has settled. Waiting member
    /// rewards are claimed on the way, as they come up before the hall does.
    /// </summary>
    private static GuildManagementTabPopup OpenHall(ScenarioDriver p)
    {
        var town = TownPastItsFirstVisit(p);
        p.Tap(town.TownElements!.GuildsButton!);
        // The hall opens over the guild's ground once the loading doors have opened on it.
        p.Until(() => PopupManager.Instance.CurrentPopup is GuildManagementTabPopup or GuildMemberRewardPopup && DoorsOpen, "the guild hall");
        if (PopupManager.Instance.CurrentPopup is GuildMemberRewardPopup reward)
        {
            SettleHall(p);
            p.Tap(reward.ClaimButton!.gameObject);
            p.Until(() => PopupManager.Instance.CurrentPopup is GuildManagementTabPopup, "the hall after the rewards");
        }
        var hall = (GuildManagementTabPopup)PopupManager.Instance.CurrentPopup!;
        SettleHall(p, hall);
        return hall;
    }

    private void FoundGuild(ScenarioDriver p)
    {
        var hall = OpenHall(p);
        // A player without a guild lands on the tab for founding one.
        Assert.Equal(GuildManagementTabPopup.TabCreate, hall.CurrentTab);
        Look(p, "guild-create");
        TypeInto(p, hall.NameField!, GuildName);
        TapInHall(p, hall, "CreateButton");
        // The hall moves to the overview by itself once the guild is founded.
        Assert.Equal(GuildManagementTabPopup.TabOverview, hall.CurrentTab);
        Assert.Contains(GuildName, p.Texts());
        Look(p, "guild-overview");
        BackToTown(p);
    }

    /// <summary>The side menu slid out, if it is not, and one of its entries tapped.</summary>
    private static void MenuEntry(ScenarioDriver p, Func<FeatureTabMenu, GameButton?> entry)
    {
        // The entry is given as a function so that it is read from the menu as it is after sliding
        // out.
        var menu = Menu();
        if (!menu.SlideOutContainer!.IsOut)
        {
            p.Tap(menu.SideTabButton!.gameObject);
            p.Wait(0.8f);
        }
        p.Tap(entry(menu)!.gameObject);
    }

    private static FriendsPopup FriendsFromTheMenu(ScenarioDriver p)
    {
        MenuEntry(p, m => m.FriendsButton);
        p.Until(() => PopupManager.Instance.GetShownPopup<FriendsPopup>() is { } s && s.gameObject.ActiveInHierarchy, "the friends screen");
        p.Wait(0.3f);
        return PopupManager.Instance.GetShownPopup<FriendsPopup>()!;
    }

    /// <summary>
    /// Waits until a popup of the wanted kind is shown and active, lets it settle, then asks for it
    /// again, so the caller gets the one shown at that moment.
    /// </summary>
    private static T Shown<T>(ScenarioDriver p, string what) where T : PopupBehavior
    {
        p.Until(() => PopupManager.Instance.GetShownPopup<T>() is { } s && s.gameObject.ActiveInHierarchy, what);
        p.Wait(0.3f);
        return PopupManager.Instance.GetShownPopup<T>()!;
    }

    private void InviteTheSecondPlayer(ScenarioDriver p)
    {
        TownPastItsFirstVisit(p);
        var friends = FriendsFromTheMenu(p);
        Look(p, "friends");
        p.Tap(friends.gameObject, "Page_addfriend/FindFriendsButton");
        var find = Shown<FindFriendsPopup>(p, "the search");
        // The search goes by screen name, which works because the seeding gave the second account
        // this one.
        TypeInto(p, find.TextField!, SecondName);
        p.Tap(find.FindButton!.gameObject);
        Flush(p);
        p.Wait(0.5f);
        Look(p, "friend-invited");
        // The second player's program is not running, so the invitation is looked for in that
        // account's stored inbox.
        Assert.Contains(StoredPlayer(_second)["inbox"]!.AsObject(), e => (string?)e.Value!["contents"]!["body"]!["type"] == "friendInvite");
        BackToTown(p);
    }

    private void Achievements(ScenarioDriver p)
    {
        TownPastItsFirstVisit(p);
        MenuEntry(p, m => m.AchievementsButton);
        var achievements = Shown<AchievementPopup>(p, "the achievements");
        Assert.NotEmpty(achievements.Shown);
        Look(p, "achievements");
        BackToTown(p);
    }

    private void Settings(ScenarioDriver p)
    {
        TownPastItsFirstVisit(p);
        SettingsFromTheMenu(p);
        Look(p, "settings");
        BackToTown(p);
    }

    private void News(ScenarioDriver p)
    {
        var town = TownPastItsFirstVisit(p);
        p.Tap(town.NewsButton!.gameObject);
        // The popup can open before its news has arrived; at least one button means there is
        // something to show.
        p.Until(() => ServiceLocator.Popups?.CurrentPopup is MOTDPopupBehavior { Buttons.Count: > 0 }, "the news");
        Look(p, "news", 1f);
        BackToTown(p);
    }

    // ---- the second player, and the player again ----------------------------------------------------------------

    private void JoinGuild(ScenarioDriver p)
    {
        // The second player has no guild yet, so no rewards or overview are expected, just the
        // tabs for founding and searching.
        var hall = OpenHall(p);
        TapHallTab(p, hall, GuildManagementTabPopup.TabSearch);
        TypeInto(p, hall.SearchField!, GuildName);
        TapInHall(p, hall, "SearchButton");
        Look(p, "guild-found");
        TapInHall(p, hall, "JoinButton");
        Assert.NotNull(GameState.Player!.Guild);
        // The founder and the new member make two. The device's own guild was checked just before,
        // so both sides agree.
        Assert.Equal(2, StoredGuild()["roster"]!.AsArray().Count);
        Look(p, "guild-joined");
        BackToTown(p);
    }

    /// <summary>
    /// Runs on the second player's device, answering the invitation sent by the first player in the
    /// session before.
    /// </summary>
    private void AcceptFriendAndSendGift(ScenarioDriver p)
    {
        TownPastItsFirstVisit(p);
        var friends = FriendsFromTheMenu(p);
        p.Tap(friends.gameObject, "InboxButton");
        var inbox = Shown<PlayerInboxPopup>(p, "the inbox");
        Flush(p);
        // The inbox may open on another tab; a tap is needed only when it did.
        if (inbox.currentTab != PlayerInboxPopup.SPAR_TAB) p.Tap(inbox.gameObject, "Tab_spar");
        p.Until(() => inbox.entryCount == 1, "the invitation's row");
        Look(p, "inbox-invite");
        // The page can hold inactive children, so the first active one is taken as the row.
        p.Tap(inbox.Page!.Children.First(r => r.ActiveSelf).Find("CallbackButtonObject")!);
        Flush(p);
        // In this launch the first player is the friend, and the list of friends is keyed by that
        // account's platform user id.
        string me = MyUserId();
        p.Until(() => GameState.Player!.Friends.ContainsKey(me), "the friend added");
        p.Press(Key.Escape);
        p.Wait(0.3f);
        p.Tap(friends.gameObject, "Tab_friendlist");
        Look(p, "friend-list");
        // Friend rows are named by the same user id, which leads to the right gift button without
        // reading the list.
        p.Tap(friends.gameObject, "Page_friendlist/FriendListEntry_" + me + "/GiftButton");
        Flush(p);
        // The receiver is not running, so the gift is checked where it waits, in the first
        // player's stored inbox.
        Assert.Contains(StoredPlayer(_me)["inbox"]!.AsObject(), e => (string?)e.Value!["contents"]!["body"]!["type"] == "gift");
        Look(p, "gift-sent");
        BackToTown(p);
    }

    private string MyUserId()
    {
        using var db = _game.Server.Database.OpenConnection();
        using var c = db.CreateCommand();
        c.CommandText = "SELECT platform_user_id FROM accounts WHERE id = $a;";
        c.Parameters.AddWithValue("$a", _me);
        return Assert.IsType<string>(c.ExecuteScalar());
    }

    private void AcceptGift(ScenarioDriver p)
    {
        TownPastItsFirstVisit(p);
        var friends = FriendsFromTheMenu(p);
        // Accepting the invitation on the other device has to make the friendship count on this
        // side too.
        Assert.Single(GameState.Player!.Friends);
        p.Tap(friends.gameObject, "InboxButton");
        var inbox = Shown<PlayerInboxPopup>(p, "the inbox");
        Flush(p);
        if (inbox.currentTab != PlayerInboxPopup.GIFT_TAB) p.Tap(inbox.gameObject, "Tab_gift");
        p.Until(() => inbox.entryCount == 1, "the gift's row");
        Look(p, "inbox-gift");
        // Sent minutes ago, the gift keeps for a month less those minutes, in days and hours.
        string keeps = Kethrune.Social.SocialScreens.Loc("inbox_expires", "time", new TimeSpan(29, 23, 0, 0).ToHumanTime());
        // A month of 30 days less a few minutes is 29 days, 23 hours and some minutes, so the text
        // in days and hours reads 29 days 23 hours. This holds while the gift is less than an hour
        // old.
        Assert.True(p.Texts().Any(t => t.Contains(keeps, StringComparison.Ordinal)), "no '" + keeps + "' in " + string.Join(" | ", p.Texts()));
        double coins = GameState.Player.GetResourceValue(Coin);
        p.Tap(inbox.Page!.Children.First(r => r.ActiveSelf).Find("CallbackButtonObject")!);
        Flush(p);
        Assert.True(GameState.Player.GetResourceValue(Coin) > coins, "the gift brought nothing");
        // A gift taken must leave the stored inbox, or it could be taken again; entries of other
        // kinds may stay.
        Assert.Empty(StoredPlayer(_me)["inbox"]!.AsObject().Where(e => (string?)e.Value!["contents"]!["body"]!["type"] == "gift"));
        Look(p, "gift-taken");
        BackToTown(p);
    }

    private static WebChatManager Chat() => Assert.IsType<WebChatManager>(GameServices.Get<IChat>());

    /// <summary>
    /// Gives the guild channel's ordinary messages as "name: text", such as "Brenna: Well met,
    /// guild!", the form the expected lines are written in. Without a chat window the list is
    /// empty, so callers can simply go on waiting.
    /// </summary>
    private static List<string> GuildLines() =>
        Chat().ChatView?.BufferOf(ChannelConfiguration.ALLIANCE).Where(e => e.IsAlive && e.Message!.Type == ChatMessage.CHAT_MESSAGE_TYPE_BASIC)
            .Select(e => e.Message!.SenderScreenName + ": " + e.Message.Raw).ToList() ?? new List<string>();

    /// <summary>The chat slid open on the town, its guild channel chosen, a line typed and sent; <paramref name="heard"/> is there first.</summary>
    private void GuildChat(ScenarioDriver p, string line, string? heard)
    {
        TownPastItsFirstVisit(p);
        // The chat starts again once it knows the guild: its window is made anew, so it is looked up at each step.
        static ChatView? View() => Chat().ChatView is { IsAlive: true } v ? v : null;
        // Connected, visible and past its first load: before that, taps could hit a window about
        // to be replaced.
        p.Until(() => Chat().IsConnected && View() is { IsHidden: false, HasDoneInitialLoad: true }, "the chat on the town", 30);
        p.Wait(1f);
        p.Tap(View()!.NubGO!);
        p.Wait(1f);
        _output.WriteLine($"chat after the nub's tap: open {View()!.IsOpen}, moving {View()!.IsMoving}");
        p.Tap(View()!.AllianceChatButtonGO!.gameObject);
        p.Until(() => View()?.CurrentChannel == ChannelConfiguration.ALLIANCE, "the guild channel");
        // The other player's line was sent in an earlier launch, so finding it here shows that the
        // server kept the channel's history.
        if (heard != null) p.Until(() => GuildLines().Contains(heard), "the guild's line " + heard);
        View()!.ChatBufferGO!.Focus();
        p.Input.Type(line);
        p.Press(Key.Enter);
        // The player's line is expected back in the channel under their own name, which is
        // stricter than finding the text in the input field.
        string mine = GameState.Authentication.ScreenName + ": " + line;
        p.Until(() => GuildLines().Contains(mine), "the line in the guild channel");
        Look(p, heard == null ? "guild-chat" : "guild-chat-answer", 0.5f);
        // The nub that opened the chat also closes it, which leaves the town's buildings free for
        // the next step.
        p.Tap(View()!.NubGO!);
        p.Wait(0.5f);
    }

    /// <summary>
    /// The boss's missing health at the end of the latest raid fight. It covers earlier attackers
    /// too, so it is replaced by each fight and not added up.
    /// </summary>
    private int _raidDamage;

    /// <summary>
    /// The leader calls this with summon true, and the member later with false. The flag selects
    /// the row to tap, the pictures, the length of the fight and the number of attackers expected.
    /// </summary>
    private void GuildRaid(ScenarioDriver p, bool summon)
    {
        var hall = OpenHall(p);
        TapHallTab(p, hall, GuildManagementTabPopup.TabRaids);
        Look(p, summon ? "guild-raids" : "guild-raids-shared");
        string row = summon ? "AvailableRaids/Raid_" + Raid + "/OpenButton" : "ActiveRaids/Active_" + Raid + "/FightButton";
        // The long message walks the page's objects and reads the database, so it is built only
        // when the row is not there yet.
        if (hall.Page!.Find(row) == null)
            p.Until(() => hall.Page!.Find(row) != null, "the raid's row " + row + " among " + string.Join(",", hall.Page!.GetComponentsInChildren<Renderer2D>()
                .Select(r => r.gameObject).Select(g => g.Parent?.Name + "/" + g.Name).Distinct().Take(40)) + "; texts " + string.Join("|", p.Texts().Take(40)) + "; tab " + hall.CurrentTab + "; stored " + StoredGuild()["raids"]?.ToJsonString(), 20);
        TapInHall(p, hall, row);
        var details = Assert.IsType<RaidDetailsPopup>(PopupManager.Instance.CurrentPopup);
        Look(p, summon ? "raid-summon" : "raid-join");
        p.Tap(details.FightButton!);
        // The boss's missing health, all attackers' so far.
        // The leader strikes twice and falls, so the boss still stands for the member.
        _raidDamage = FightRaid(p, Raid, summon ? "raid-battle" : "raid-battle-second", summon ? 2 : null);
        p.Until(() => DoorsOpen, "the town's doors after the raid", 60);
        CloseAll(p);
        // The fight's result must be stored before the guild's record is read below.
        Flush(p);
        var attackers = StoredGuild()["raids"]![Raid]!["attackers"]!.AsObject();
        // The leader alone has attacked after the first raid, and both have after the second.
        Assert.Equal(summon ? 1 : 2, attackers.Count);
        int total = (int)StoredGuild()["raids"]![Raid]!["totalDamageTaken"]!;
        _output.WriteLine($"raid damage: {_raidDamage} seen in the battles, {total} kept by the server");
        // The two may differ by 1, which allows for rounding: against 250 seen in battle, 249 or
        // 251 passes and 252 fails. Zero damage fails even when both agree.
        Assert.True(total > 0 && Math.Abs(total - _raidDamage) <= 1, $"the server keeps {total} raid damage, the battle showed {_raidDamage}");
    }

    // ---- after the restart --------------------------------------------------------------------------------------

    private sealed record KeptState(string Roster, string Squad, string Wallet, string? Guild, string Research, int Honor, string Friends);

    /// <summary>
    /// Turns the first player's stored state into plain strings. Records compare their members by
    /// value, so two snapshots are equal when the texts are, and a failure prints both.
    /// </summary>
    private KeptState Kept()
    {
        var player = StoredPlayer(_me);
        var deck = Stored(_game.Server, "deck_state", "deck_json", _me);
        // Cards carry "id" and squad places "entityId", so either is taken. The ids are sorted,
        // which makes a changed order count as no difference; a missing list gives an empty
        // string.
        string Ids(JsonNode? cards) => string.Join(",", (cards?.AsArray() ?? new JsonArray()).Select(c => (string?)(c!["id"] ?? c["entityId"])).Order(StringComparer.Ordinal));
        var wallet = player["wallet"]!.AsObject();
        return new KeptState(Ids(deck["bench"]), Ids(deck["squad"]!["slots"]),
            string.Join(",", new[] { Coin, Gems, Renown, DeckRituals.EMBER }.Select(r => r + "=" + (double?)wallet[r])),
            GuildOf(_me),
            string.Join(",", new[] { "e_research_cmd_leadership_1", "e_research_cmd_leadership_2" }.Select(r => (double?)player["counters"]![r + "_complete"])),
            _honor, string.Join(",", player["friends"]?.AsObject().Select(f => f.Key) ?? []));
    }

    /// <summary>
    /// Returns the guild's name when the account's user id occurs anywhere in the stored guild, and
    /// null when it does not. It needs a founded guild, since a missing row fails the assertion.
    /// </summary>
    private string? GuildOf(long account)
    {
        using var db = _game.Server.Database.OpenConnection();
        using var c = db.CreateCommand();
        c.CommandText = "SELECT guild_json FROM guilds;";
        var guild = JsonNode.Parse(Assert.IsType<string>(c.ExecuteScalar()))!.AsObject();
        // The name is looked for under two keys, the second serving when the first is absent.
        return guild.ToJsonString().Contains(MyUserIdOf(account), StringComparison.Ordinal) ? (string?)guild["name"] ?? (string?)guild["guildName"] : null;
    }

    private string MyUserIdOf(long account)
    {
        using var db = _game.Server.Database.OpenConnection();
        using var c = db.CreateCommand();
        c.CommandText = "SELECT platform_user_id FROM accounts WHERE id = $a;";
        c.Parameters.AddWithValue("$a", account);
        return Assert.IsType<string>(c.ExecuteScalar());
    }

    /// <summary>
    /// Checks the restarted game from three sides: the stored state against the snapshot, the
    /// device's state against remembered values and the store, and finally the armory and guild
    /// screens.
    /// </summary>
    private void EverythingAsItWas(ScenarioDriver p, KeptState kept)
    {
        Town(p);
        var player = GameState.Player!;
        var deck = GameState.Deck!;
        // Reads the store again after the restart. A launch that charged, granted or lost
        // something by itself would make the two records differ.
        Assert.Equal(kept, Kept());
        Assert.Equal(GuildName, (player.Guild as Kethrune.Guild.Guild)?.GuildName);
        // From here on the device is asked, since the comparison above covers the server alone.
        Assert.Contains(deck.Squad.Slots, s => s.EntityId == _swappedIn);
        Assert.Contains(deck.Bench, c => c.GetEntityTemplateId() == Evolved);
        // Heroes used up in the ritual hall must not come back from an older copy kept on the
        // device.
        Assert.DoesNotContain(deck.GetAllCardsInDeck(), c => c.GetKethruneEntityId() is "wg_retire" or "wg_evolve_1" or "wg_sacrifice_1");
        Assert.Equal(1, player.GetCounterValue("e_research_cmd_leadership_2_complete"));
        foreach (var r in new[] { Coin, Gems, Renown })
            Assert.Equal((double)StoredPlayer(_me)["wallet"]![r]!, player.GetResourceValue(r));
        var levels = deck.Squad.CommanderSlot!.EntityInstance!.GetComponent<LevelUpComponent>()!;
        Assert.Equal(_commanderLevel.Level, levels.CurrentLevel);
        Assert.Single(player.Friends);
        var armory = ArmoryFromTown(p);
        // The stored squad is compared without its order, so the ring itself is checked here: the
        // hero must stand in the same place.
        Assert.Equal(_swappedIn, armory.Rings[1].slot?.EntityId);
        Look(p, "squads-after-restart");
        p.Tap(armory.HomeButton!.gameObject);
        p.Until(() => Active<TownScene>() is { TownElements: not null } && DoorsOpen, "the town again", 60);
        var hall = OpenHall(p);
        Assert.Contains(GuildName, p.Texts());
        Look(p, "guild-after-restart");
        BackToTown(p);
    }
}
