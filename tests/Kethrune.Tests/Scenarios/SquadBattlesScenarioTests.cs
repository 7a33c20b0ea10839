/*
 * Plays whole fights through the game's own screens against a local server, then compares the
 * server's stored rows with the device's GameState. A test first edits the stored deck and player
 * through PlayerWithHeroes or HunterWithAKey, then opens a ScenarioDriver, fills the rings with
 * PlaceInTheArmory and goes on to a map, a horde or a bounty hunt. Fights are driven by ManualBlow
 * and the auto switch, and AssertCounted reads the captured log for refusals. The stored edits
 * have to come before the driver, and events have to settle before the two sides are compared. The
 * restart tests close one driver, call NextRun and open a second on the same server.
 */
using System.Text.Json.Nodes;
using Kethrune.Battle.Scene;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Dungeon;
using Kethrune.Events.Runs;
using Kethrune.Heroes;
using Kethrune.Heroes.Squads;
using Kethrune.Rules;
using Kethrune.Shell;
using Kethrune.Tests.Core;
using Kethrune.Town;
using static Kethrune.Tests.RoadSteps;
using static Kethrune.Tests.TownSteps;

namespace Kethrune.Tests.Scenarios;

/// <summary>
/// Battles fought by a squad placed in the armory, as players fight them: two heroes put on rings 3 and 2 beside the
/// commander, then fights with manual taps and the auto switch turned mid-fight. The server replays each from its seed
/// and its own stored squad, and counts it; the device ends on the figures the server keeps.
/// </summary>
[LongScenario]
public sealed class SquadBattlesScenarioTests : IDisposable
{
    /// <summary>
    /// Only the distance from real time goes into the clock, so time still runs on from this moment
    /// during a test. HunterWithAKey replaces the offset for the hunts; the other tests keep this
    /// one.
    /// </summary>
    private static readonly DateTimeOffset BountyResting = new(2026, 1, 10, 18, 0, 0, TimeSpan.Zero);
    private readonly OffsetClock _clock = new() { Offset = BountyResting - DateTimeOffset.UtcNow };
    private readonly LocalServerGame _game;

    /// <summary>
    /// Field initializers run before the constructor body, so _clock already carries its offset
    /// when the game takes it. xUnit builds a new instance for each test case, so no server or
    /// stored row is shared between cases, not even between the two languages of one theory.
    /// </summary>
    public SquadBattlesScenarioTests() => _game = new("kethrune-squad-battles-", () => CoreTestState.Reset(), clock: _clock);

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// The second part of each pair becomes the card's entity id. PlaceInTheArmory matches the
    /// armory's heroes by that id and AssertTheDeviceIsTheServer pairs the two sides by it, so the
    /// ids must differ from each other and from those a test adds itself.
    /// </summary>
    internal static readonly (string Template, string Id)[] Heroes =
    [
        ("e_3021_emberreachgoblin_clr_c1_1", "squad_cleric"), ("e_3007_runewooddwarf_kni_c1_1", "squad_knight"),
        ("e_3014_rimeholmtroll_arc_c2_1", "squad_archer"), ("e_3028_olegmarshhuman_wiz_c2_1", "squad_wizard"),
    ];

    /// <summary>
    /// The query has no filter and takes the first row, so it relies on the database holding a
    /// single account. With an empty table ExecuteScalar gives null, which Convert.ToInt64 turns
    /// into 0 instead of throwing, so call it only once the tutorial has created the deck row.
    /// </summary>
    private long Me()
    {
        using var db = _game.Server.Database.OpenConnection();
        using var c = db.CreateCommand();
        c.CommandText = "SELECT account_id FROM deck_state;";
        return Convert.ToInt64(c.ExecuteScalar());
    }

    /// <summary>A player past the tutorial with heroes on the bench and a three-place formation.</summary>
    private long PlayerWithHeroes(string formation = "e_squad_configuration_tier_3")
    {
        // The tutorial walk has to come first: it leaves behind the account whose id Me reads and
        // whose rows the two edits below change. Callers open their ScenarioDriver only after this
        // method returns, so the device starts from the edited rows.
        _game.WalkTutorialMapThenRestart();
        long me = Me();
        EditStored(_game.Server, "deck_state", "deck_json", me, deck =>
        {
            // The heroes go to the bench and not into the squad, so that the tests themselves have
            // to place them through the armory.
            var bench = deck["bench"]!.AsArray();
            foreach (var (template, id) in Heroes)
            {
                // A new card is made for each hero because a JsonNode can have only one parent;
                // adding the same node to the bench twice would throw. The level is written before
                // the card joins the bench.
                var card = Kethrune.DevServer.Shared.StartingState.Card(template, id);
                card["persistentData"]!["LevelUp"]!["currentLevel"] = 3;
                bench.Add(card);
            }
            // The formation decides how many places the squad has. The default gives three, which
            // the map test checks on the device, while the horde bonus test passes a larger one
            // for its squad of four.
            deck["squad"]!["squadConfigurationEntityId"] = formation;
        });
        EditStored(_game.Server, "player_state", "state_json", me, player =>
        {
            // The counter's name is the map's or mission's id with "_complete" behind it, so
            // e_map_m1_d1 becomes e_map_m1_d1_complete = 1. The bounty test reads a counter of the
            // same form to see that its crypt was finished.
            var counters = player["counters"]!.AsObject();
            foreach (var done in new[] { "e_map_ftue_1", "e_mission_ftue", "e_map_m1_d1" }) counters[done + "_complete"] = 1;
        });
        return me;
    }

    /// <summary>The armory from the town: a hero tapped onto each ring given, in that order, then back to the town.</summary>
    internal static List<string> PlaceInTheArmory(ScenarioDriver p, params int[] rings) => PlaceInTheArmory(p, Heroes.Select(h => h.Id).ToList(), rings);

    /// <summary>As above, with heroes of <paramref name="ids"/> only.</summary>
    private static List<string> PlaceInTheArmory(ScenarioDriver p, IReadOnlyCollection<string> ids, params int[] rings)
    {
        // Ring numbers count from 0 here and from 1 in the wait's message, so the arguments 2, 1
        // mean rings 3 and 2. The calls in this class leave out ring 0, where the commander
        // stands.
        var armory = ArmoryFromTown(p);
        var library = armory.Library!;
        var placed = new List<string>();
        foreach (int ring in rings)
        {
            // The ring is tapped before the hero because that tap chooses the place the next hero
            // goes to. The filter then passes over the commander and those already in the squad,
            // so a later ring gets a different hero. A card without an id is read as an empty
            // string, which matches none of the ids.
            p.Tap(armory.Rings[ring].gameObject);
            var hero = ArmoryScenarioTests.ChicletOf(p, library, c => !c.isCommander() && !GameState.Deck!.InSquad(c)
                                                                          && ids.Contains(c.GetKethruneEntityId() ?? ""));
            string id = hero.Card.GetKethruneEntityId()!;
            p.Tap(hero.gameObject);
            // The wait asks for this very hero on the ring and not just for a filled slot, so a
            // hero who stood there before cannot satisfy it. It also holds back the next tap until
            // the characters have loaded.
            p.Until(() => armory.CharsLoaded && armory.Rings[ring].slot?.EntityId == id, "the hero on ring " + (ring + 1), 30);
            placed.Add(id);
        }
        // The map test reads the stored squad as soon as this method returns, so the change has to
        // reach the server before the armory is left.
        Flush(p);
        p.Wait(0.5f);
        p.Shot("armory-placed");
        p.Tap(armory.HomeButton!.gameObject);
        p.Until(() => Active<TownScene>() is { TownElements: not null } && DoorsOpen, "the town again", 60);
        // The ids stand in the order of the rings given: after the arguments 2, 1 the first id is
        // the hero at slot index 2 and the second the one at index 1. Callers need this list
        // because the hero for a ring is picked from the armory and not named by them.
        return placed;
    }

    /// <summary>Taps the first standing foe on the player's turn, then waits until that blow is in flight.</summary>
    internal static void ManualBlow(ScenarioDriver p, BattleScene battle)
    {
        var engine = battle.Engine!;
        // The wait also ends when the fight does, so a fight lost or won too early fails on the
        // assertion below with its own message and not as a wait that ran out.
        LocalServerGame.StepUntil(p.Host, () => engine.hasEnded || battle.Input!.CanProcessBattleCharacterTap(), 60);
        Assert.False(engine.hasEnded, "the fight ended before the squad's first move");
        // The count is taken before the tap so that the last wait sees this blow and no earlier
        // one: with 4 moves made it ends at 5, or when the blow ends the fight. The blow may still
        // be playing on return, so callers wait for CanProcessBattleCharacterTap before their next
        // input.
        int moves = engine.MoveCount;
        p.Tap(battle.ViewOf(engine.FoeTeam!.Slots.First(s => s.Alive))!.gameObject);
        LocalServerGame.StepUntil(p.Host, () => engine.MoveCount > moves || engine.hasEnded, 10);
    }

    /// <summary>The device's figures are the server's: the wallet's coins and gems, each squad hero's level and experience.</summary>
    private void AssertTheDeviceIsTheServer(long me) => AssertTheDeviceIsTheServer(_game.Server, me);

    /// <summary>
    /// Coins and gems are compared on each call, and a test can name further resources. Call it
    /// only after the events have settled; before that, the device may already show a change the
    /// server has not stored, or the other way round.
    /// </summary>
    internal static void AssertTheDeviceIsTheServer(Kethrune.DevServer.Hosting.DevServerHost server, long me, params string[] resources)
    {
        // A resource the stored wallet lacks, or holds as something other than a number, counts as
        // 0, so it matches a device that shows none.
        var wallet = Stored(server, "player_state", "state_json", me)["wallet"]!.AsObject();
        foreach (var resource in new[] { "e_resource_coin", "e_resource_premiumgem" }.Concat(resources))
            Assert.True((wallet[resource] is JsonValue v && v.TryGetValue(out double d) ? d : 0) == GameState.Player!.GetResourceValue(resource),
                resource + ": the server keeps " + wallet[resource] + ", the device shows " + GameState.Player!.GetResourceValue(resource));
        // Maps each card id to its level and its experience within that level, for example (3,
        // 120). A card that has no xpInLevel yet counts as 0, and empty places in the array are
        // dropped by OfType.
        var cards = Stored(server, "deck_state", "deck_json", me)["squad"]!["cards"]!.AsArray().OfType<JsonObject>()
            .ToDictionary(c => (string)c["id"]!, c => ((int)c["persistentData"]!["LevelUp"]!["currentLevel"]!, (int)(c["persistentData"]!["LevelUp"]!["xpInLevel"] ?? 0)));
        // Empty slots and minions are left out because they have no levels to compare. A hero on
        // the device whom the server's squad does not hold fails at the dictionary lookup, before
        // any level is compared.
        foreach (var slot in GameState.Deck!.Squad.Slots.Where(s => s.EntityId != null && !s.Minion))
        {
            var levels = slot.EntityInstance!.GetComponent<Kethrune.Heroes.LevelUpComponent>()!;
            Assert.Equal((slot.EntityId, cards[slot.EntityId!]), (slot.EntityId, (levels.CurrentLevel, levels.XpInLevel)));
        }
    }

    /// <summary>No fight refused by the server's replay; the refusal's own words name the move where the two parted.</summary>
    internal static void AssertCounted(string log)
    {
        // The check knows a refusal only by these three phrases, so a change to the wording of the
        // log has to be made here too. It passes on a log that says nothing, which is why tests
        // pair it with a stored figure such as wavesWon or the wallet. The capture must be open
        // before the fight starts.
        var refused = log.Split('\n').Where(l => l.Contains("does not replay", StringComparison.Ordinal) || l.Contains("is not the battle's", StringComparison.Ordinal)
                                                  || l.Contains("did not end", StringComparison.Ordinal)).ToList();
        Assert.True(refused.Count == 0, "the server refused:\n" + string.Join("\n", refused));
    }

    /// <summary>
    /// Runs in two languages since the driver works through the real screens, whose texts differ.
    /// Each won fight has a blow by hand and, if the fight lasts, the auto switch turned on after
    /// it, so the server has to replay a mixture of both.
    /// </summary>
    [Theory]
    [InlineData("EN")]
    [InlineData("DE")]
    public void AMapBattleOfASquadOfThreeWithAManualBlowThenAutoIsCounted(string language)
    {
        long me = PlayerWithHeroes();
        SpeakIn(language);
        using var log = new GameLogCapture();
        using var p = new ScenarioDriver("squad-battles-map-" + language + "-");
        var placed = PlaceInTheArmory(p, 2, 1);
        var squad = GameState.Deck!.Squad;
        Assert.Equal(3, squad.Slots.Count);
        // The stored slots are read before any fight. If the squad was not saved as it was placed,
        // the test fails here and not later as a replay that parted for no clear reason.
        var stored = Stored(_game.Server, "deck_state", "deck_json", me)["squad"]!["slots"]!.AsArray()
            .Select(s => ((string)s!["entityId"]!, (int)s["slotIndex"]!)).ToList();
        Assert.Contains((placed[0], 2), stored);
        Assert.Contains((placed[1], 1), stored);

        var board = Enter(p, WorldMapFromTown(p), "e_mission_1", "e_map_m1_d1", DungeonExplorerScene.NAME);
        int fights = 0;
        // Walk calls this once for each battle it meets on the way. The callback has to finish the
        // fight and let its events settle before it returns, since the walk goes on over the board
        // from there.
        Walk(p, board, battle =>
        {
            fights++;
            var engine = battle.Engine!;
            LocalServerGame.StepUntil(p.Host, () => battle is { Engine.hasBegun: true, AbilityBar: not null, Hud: not null }, 30);
            // Three means the commander and the two placed heroes. Minions are left out because
            // they take slots in the team without belonging to the stored squad.
            Assert.Equal(3, engine.PlayerTeam!.Slots.Count(s => !s.Minion));
            ManualBlow(p, battle);
            p.Shot("manual-blow");
            // The blow by hand may still be in flight, so the switch waits for the player's next
            // turn. If that blow ended the fight no such turn comes, and the switch is not
            // pressed.
            LocalServerGame.StepUntil(p.Host, () => engine.hasEnded || battle.Input!.CanProcessBattleCharacterTap(), 60);
            if (!engine.hasEnded) LocalServerGame.PressAutoBattle(p.Host, battle);
            LocalServerGame.StepUntil(p.Host, () => engine.hasEnded, 120);
            Assert.True(engine.PlayerWon, "the map battle was lost");
            LocalServerGame.StepUntilEventsSettled(p.Host, 30);
            p.Shot("won-" + fights);
        });
        // The checks inside the callback prove nothing if it is never called, so a map walked
        // without a battle has to fail here.
        Assert.True(fights > 0, "the map had no battle");
        LocalServerGame.StepUntilEventsSettled(p.Host, 30);
        AssertCounted(log.Text);
        AssertTheDeviceIsTheServer(me);
    }

    /// <summary>
    /// The server doubles map experience while the device still holds the old multiplier: a won map battle shows the
    /// coins and experience the server paid and leaves every hero where the server stores it.
    /// </summary>
    [Fact]
    public void AWonMapBattleShowsAndAppliesWhatTheServerPaid()
    {
        long me = PlayerWithHeroes();
        SpeakIn("EN");
        using var log = new GameLogCapture();
        using var p = new ScenarioDriver("squad-battles-pay-");
        PlaceInTheArmory(p, 2, 1);
        var board = Enter(p, WorldMapFromTown(p), "e_mission_1", "e_map_m1_d1", DungeonExplorerScene.NAME);
        // The setting is changed only after the squad has entered the map, so the device began
        // with the old multiplier. The server pays map experience at 2 from here on.
        _game.Server.LiveSettings.Set("GLOBAL_MONSTER_XP_MOD", 2.0);
        var shown = new List<(Kethrune.Battle.Outcome.VictorySequence Victory, Dictionary<string, int> Shown)>();
        Walk(p, board, battle =>
        {
            var engine = battle.Engine!;
            // The device's constant is static and is put back to 1 at each battle, so the two
            // sides keep disagreeing even if the server's new value has reached the device in
            // between. Without this line a right figure on the screen might come from the device's
            // own sum.
            GameConstants.GLOBAL_MONSTER_XP_MOD = 1;
            LocalServerGame.PlayBattle(p.Host, battle, 120);
            Assert.True(engine.PlayerWon, "the map battle was lost");
            var victory = battle.Outcome.Victory!;
            // XpShown is read only once the victory sequence has finished, and it is copied by
            // hero id so that the later checks do not depend on the battle's objects. ServerAnswer
            // is read after the walk, when the events have settled.
            LocalServerGame.StepUntil(p.Host, () => victory.Finished, 60);
            shown.Add((victory, victory.XpShown.ToDictionary(x => x.Key.EntityId!, x => x.Value)));
        });
        Assert.NotEmpty(shown);
        LocalServerGame.StepUntilEventsSettled(p.Host, 30);
        AssertCounted(log.Text);
        foreach (var (victory, xp) in shown)
        {
            var answer = victory.ServerAnswer;
            Assert.NotNull(answer);
            Assert.Equal(3, answer.Heroes.Count);
            // Only heroes whose share is marked whole are compared, and the kill bonus is added
            // only when it is whole too. With a share of 40 and a bonus of 6 the screen must show
            // 46, or 40 if the bonus is not whole. A hero for whom nothing was shown counts as 0.
            foreach (var (id, paid) in answer.Heroes.Where(h => h.Value.ShareWhole))
                Assert.Equal(paid.Share + (paid.BonusWhole ? paid.KillBonus : 0), xp.GetValueOrDefault(id));
            // A battle may pay no coins, and then there is nothing to compare. A paid amount is
            // cut to a whole number first, because the screen shows whole coins.
            if (answer.Paid.TryGetValue(Kethrune.Battle.Outcome.VictoryRewards.COIN, out double coins))
                Assert.Equal((int)coins, victory.RewardsShown[Kethrune.Battle.Outcome.VictoryRewards.COIN]);
        }
        AssertTheDeviceIsTheServer(me);
    }

    private const string HordeEvent = "e_events_horde_tide";

    /// <summary>The stored player with its parts in place.</summary>
    private JsonObject StoredPlayer()
    {
        // The row is read afresh on each call, so a test that needs the state after a further step
        // has to call again. An object kept from before does not change with the database.
        using var connection = _game.Server.Database.OpenConnection();
        return Kethrune.DevServer.Shared.PlayerStore.ReadStored(connection, Me())!;
    }

    /// <summary>
    /// Gives -1 when there is no horde state, no such field or no number in it. That keeps "no run
    /// stored" apart from a run with 0 waves won, and lets a wait for "at least 1" simply go on
    /// until the server has written it.
    /// </summary>
    private long HordeNumber(string field) => StoredPlayer()["hordeState"]?[field] is JsonValue v && v.TryGetValue(out double d) ? (long)d : -1;

    /// <summary>
    /// Plays three waves of one run and compares both sides after each, so a difference is caught
    /// in the wave where it began and not at the end of the run.
    /// </summary>
    [Theory]
    [InlineData("EN")]
    [InlineData("DE")]
    public void AHordeRunOfASquadOfThreeIsCountedWaveByWaveWithAutoTurnedMidWave(string language)
    {
        _game.RunOnlyEvents(HordeEvent);
        long me = PlayerWithHeroes();
        SpeakIn(language);
        using var log = new GameLogCapture();
        using var p = new ScenarioDriver("squad-battles-horde-" + language + "-");
        PlaceInTheArmory(p, 2, 1);
        var battle = EventRunSteps.HordeFromTheTown(p, HordeEvent);
        var host = p.Host;
        // The engine is read once and used in all three waves, so the test rests on the battle
        // keeping the same engine for the whole run. Its hasEnded is true after a won wave, which
        // is why the loop at the bottom waits for the next wave to start before the flag is asked
        // again.
        var engine = battle.Engine!;
        for (int wave = 1; wave <= 3; wave++)
        {
            LocalServerGame.StepUntil(host, () => battle is { Engine.hasBegun: true, CharsWalking: false, isHordeRoundEnded: false, AbilityBar: not null, Hud: not null }
                                                  || engine.hasEnded, 60);
            Assert.Equal(3, engine.PlayerTeam!.Slots.Count(s => !s.Minion));
            if (wave < 3)
            {
                // A blow by a tap, then the switch: turned on at once in wave 1, after a second blow in wave 2.
                ManualBlow(p, battle);
                if (wave == 2) ManualBlow(p, battle);
                p.Shot("wave-" + wave + "-manual");
                LocalServerGame.StepUntil(host, () => engine.hasEnded || battle.Input!.CanProcessBattleCharacterTap(), 60);
                // The switch is pressed only when it is off, so this holds whether or not the
                // setting of the last wave carries over. In wave 3 there is no blow by hand: the
                // switch is turned on at the start if need be.
                if (!engine.hasEnded && !engine.AutoBattle) LocalServerGame.PressAutoBattle(host, battle);
            }
            else if (!engine.AutoBattle) LocalServerGame.PressAutoBattle(host, battle);
            LocalServerGame.StepUntil(host, () => engine.hasEnded, 180);
            Assert.True(engine.PlayerWon, "wave " + wave + " was lost");
            // A for loop has one variable for all its passes, so the lambda is given a copy that
            // stays with this wave.
            int won = wave;
            // A refusal ends the wait as well, whether it comes through the battle or the log. The
            // assertions below then name the cause at once, where a wait for the count alone would
            // only run out of time.
            p.Until(() => HordeNumber("wavesWon") >= won || battle.WaveRefusal != null || log.Text.Contains("does not replay", StringComparison.Ordinal),
                "the server to count wave " + wave, 60);
            AssertCounted(log.Text);
            Assert.Null(battle.WaveRefusal);
            // The wait accepts this number or more; here it has to be exact, so a wave counted
            // twice fails.
            Assert.Equal(wave, HordeNumber("wavesWon"));
            LocalServerGame.StepUntilEventsSettled(host, 30);
            AssertTheDeviceIsTheServer(me);
            p.Shot("wave-" + wave + "-won");
            if (wave == 3) break;
            // A rest node may stand between the waves: its free chest taken, then on.
            var deadline = LocalServerGame.Deadline(90);
            // HordeWavesStarted goes past the current wave when the next one walks in: after wave
            // 1 the loop runs until it reads 2. The rest area is looked for on each pass because
            // it may open late or not at all, and the deadline is in real time.
            while (battle.HordeWavesStarted <= wave)
            {
                Assert.True(DateTime.UtcNow < deadline, "wave " + (wave + 1) + " did not walk in");
                if (battle.gameObject.GetComponentInChildren<Kethrune.Events.HordeScreens.HordeRestAreaPopup>() is { hasRendered: true } rest)
                {
                    p.Shot("rest-area");
                    // A rest area without items is allowed. The continue button is waited for in
                    // either case, since OnContinue belongs after it has appeared.
                    if (rest.Items.FirstOrDefault() is { } chest) chest.PurchaseThisBuff();
                    LocalServerGame.StepUntil(host, () => rest.ContinueButton!.ActiveSelf, 10);
                    rest.OnContinue();
                }
                p.Wait(0.5f);
            }
        }
    }

    /// <summary>
    /// Wins one wave, closes the device and starts it again on the same server. The run must then
    /// be offered and not forced on the player, and must be taken up where it stood without a
    /// second start or a second key.
    /// </summary>
    [Theory]
    [InlineData("EN")]
    [InlineData("DE")]
    public void AHordeRunFoundAtStartUpIsOfferedAndTakenUpLaterFromItsPageWithoutANewKey(string language)
    {
        _game.RunOnlyEvents(HordeEvent);
        PlayerWithHeroes();
        SpeakIn(language);
        using (var p = new ScenarioDriver("squad-battles-horde-restart-" + language + "-"))
        {
            var battle = EventRunSteps.HordeFromTheTown(p, HordeEvent);
            LocalServerGame.StepUntil(p.Host, () => battle is { Engine.hasBegun: true, CharsWalking: false, isHordeRoundEnded: false } || battle.Engine?.hasEnded == true, 60);
            if (!battle.Engine!.hasEnded && !battle.Engine.AutoBattle) LocalServerGame.PressAutoBattle(p.Host, battle);
            LocalServerGame.StepUntil(p.Host, () => battle.Engine.hasEnded, 180);
            Assert.True(battle.Engine.PlayerWon, "wave 1 was lost");
            // The first driver may close only after the server has counted the wave, since the
            // second one starts from what is stored.
            p.Until(() => HordeNumber("wavesWon") >= 1, "the server to count wave 1", 60);
            LocalServerGame.StepUntilEventsSettled(p.Host, 30);
        }
        // Splitting a text at a phrase gives one part more than the phrase occurs, so a body that
        // holds "startHorde" twice splits into 3 parts and counts as 2. The total and the key
        // count are taken before the restart, as the figures to compare with at the end.
        int starts = _game.Server.Journal.Entries("api/batch").Sum(e => e.Body.Split("\"startHorde\"").Length - 1);
        double keys = StoredNumber(StoredPlayer()["wallet"]?[Kethrune.Events.HordeScreens.HordeInfoTab.HORDE_KEY]);

        // Started again: the town, with the wave offered; no battle opens unasked.
        _game.NextRun();
        using (var p = new ScenarioDriver("squad-battles-horde-restarted-" + language + "-"))
        {
            // Looks at the popup on top anew with each call and gives null when it is of another
            // kind. The wait below accepts any popup; the title check then tells whether it is the
            // horde's offer, and its message names what was found.
            Kethrune.UI.YesNoPopup? Offer() => ServiceLocator.Popups?.CurrentPopup as Kethrune.UI.YesNoPopup;
            p.Until(() => Active<TownScene>() != null && DoorsOpen && ServiceLocator.Popups?.HasPopupOpened() == true, "the town offering the horde's wave", 90);
            p.Wait(0.5f);
            string title = Kethrune.Core.QZ.Loc("horde_wave_waiting_title", "Events");
            Assert.True(Offer()?.TitleText == title, "on top: " + ServiceLocator.Popups?.CurrentPopup?.GetType().Name + " " + Offer()?.TitleText);
            p.Wait(0.5f);
            Assert.NotEqual(BattleScene.NAME, p.ActiveScene);
            Assert.Contains(title, p.Texts());
            Assert.Empty(p.RawKeys());
            p.Shot("wave-offered");
            // Later: the town, the run kept on both sides.
            p.Tap(Offer()!.gameObject.Find("NoButton")!);
            // The condition is also met when no popup is left, because a null title differs from
            // the expected one.
            p.Until(() => Offer()?.TitleText != title, "the offer closed", 10);
            Assert.Equal(TownScene.NAME, p.ActiveScene);
            Assert.NotNull(GameState.Player!.CurrentHorde);
            Assert.Equal(1, HordeNumber("wavesWon"));
            // The event's page takes the run up again on its second wave; no run is started and no key paid.
            var battle = EventRunSteps.HordeFromTheTown(p, HordeEvent);
            // Time passes here before the counts are compared, so that a start wrongly sent on
            // opening the page has a chance to reach the journal.
            p.Wait(2f);
            var run = Assert.IsType<Kethrune.Events.Horde.Horde>(GameState.Player.CurrentHorde);
            // The position counts from 0, so 0 would be the first wave again and 1 is the second.
            Assert.True(run.EncounterPosition >= 1, "the run began again at its first wave");
            p.Shot("wave-taken-up");
            LocalServerGame.StepUntilEventsSettled(p.Host, 30);
            // The total must equal the one from before the restart, so taking the run up has sent
            // no further start. The two lines after it check the keys in the stored wallet and on
            // the device against the same earlier figure.
            Assert.Equal(starts, _game.Server.Journal.Entries("api/batch").Sum(e => e.Body.Split("\"startHorde\"").Length - 1));
            Assert.Equal(keys, StoredNumber(StoredPlayer()["wallet"]?[Kethrune.Events.HordeScreens.HordeInfoTab.HORDE_KEY]));
            Assert.Equal(keys, GameState.Player.GetResourceValue(Kethrune.Events.HordeScreens.HordeInfoTab.HORDE_KEY, true));
        }
    }

    /// <summary>
    /// Three of the horde's own bonus heroes (0.5 each) beside the commander: a won wave's marks come with the squad's
    /// factor of 1.5 on both sides, and the device's wallet and the event's totals are the server's.
    /// </summary>
    [Fact]
    public void AHordeWaveOfTheEventsBonusHeroesPaysTheirBonusOnBothSides()
    {
        const string Marks = "e_resource_event_horde_marks";
        _game.RunOnlyEvents(HordeEvent);
        long me = PlayerWithHeroes("e_squad_configuration_tier_5");
        // The squad of four is prepared in two rows: the larger formation goes into the deck and
        // the capacity of 4 into the player's wallet.
        EditStored(_game.Server, "player_state", "state_json", me, player => player["wallet"]!.AsObject()["e_resource_squad_capacity"] = 4);
        EditStored(_game.Server, "deck_state", "deck_json", me, deck =>
        {
            // The three cards share one template, so only their ids tell them apart:
            // horde_bonus_1, horde_bonus_2 and horde_bonus_3.
            for (int i = 1; i <= 3; i++)
            {
                var card = Kethrune.DevServer.Shared.StartingState.Card("e_9014_rimeholmhuman_war_c1_1", "horde_bonus_" + i);
                card["persistentData"]!["LevelUp"]!["currentLevel"] = 4;
                deck["bench"]!.AsArray().Add(card);
            }
        });
        SpeakIn("EN");
        using var log = new GameLogCapture();
        using var p = new ScenarioDriver("squad-battles-horde-bonus-");
        // The ids given keep the four ordinary heroes, who also sit on the bench, out of the
        // squad; one of them in a place would change the factor that the marks are checked
        // against.
        PlaceInTheArmory(p, ["horde_bonus_1", "horde_bonus_2", "horde_bonus_3"], 3, 2, 1);
        var battle = EventRunSteps.HordeFromTheTown(p, HordeEvent);
        var engine = battle.Engine!;
        LocalServerGame.StepUntil(p.Host, () => battle is { Engine.hasBegun: true, CharsWalking: false, AbilityBar: not null, Hud: not null } || engine.hasEnded, 60);
        Assert.Equal(4, engine.PlayerTeam!.Slots.Count(s => !s.Minion));
        if (!engine.hasEnded && !engine.AutoBattle) LocalServerGame.PressAutoBattle(p.Host, battle);
        LocalServerGame.StepUntil(p.Host, () => engine.hasEnded, 180);
        Assert.True(engine.PlayerWon, "the wave was lost");
        p.Until(() => HordeNumber("wavesWon") >= 1 || battle.WaveRefusal != null, "the server to count the wave", 60);
        LocalServerGame.StepUntilEventsSettled(p.Host, 30);
        AssertCounted(log.Text);
        Assert.Null(battle.WaveRefusal);
        var player = StoredPlayer();
        double marks = StoredNumber(player["wallet"]?[Marks]);
        // The wave's 25 marks times 1.5 give 37.5. The half has to survive on both sides, so
        // neither may round the marks, and the value can be compared exactly because a double
        // holds 37.5 without error.
        Assert.Equal(25 * 1.5, marks);
        Assert.Equal(marks, GameState.Player!.GetResourceValue(Marks));
        // The event's total equals the wallet's marks because this is the first wave the player
        // has won and no marks have been spent. The device keeps its extra data as loose objects,
        // hence the conversion with a fixed culture, which the language of the test cannot change.
        double total = StoredNumber(player["events"]?[HordeEvent]?["extraData"]?["totalCurrencyEarned"]);
        Assert.Equal(marks, total);
        Assert.Equal(total, Convert.ToDouble(GameState.Player.CurrentEvents[HordeEvent].ExtraData!["totalCurrencyEarned"], System.Globalization.CultureInfo.InvariantCulture));
        AssertTheDeviceIsTheServer(me);
    }

    private const string BountyEvent = "e_events_hunters_bounty", BountyKey = "e_resource_bounty3_key", Sigils = "e_resource_bounty3";
    private const string BountyMap = "e_map_event_bounty_1";
    // Two hours into the bounty's first run.
    private static readonly DateTimeOffset BountyRunning = new(2026, 1, 7, 2, 0, 0, TimeSpan.Zero);

    /// <summary>A player with the squad's heroes, the bounty running on the server's clock and a key in the stored wallet.</summary>
    private long HunterWithAKey()
    {
        // The clock is moved before the player is made, so the tutorial, the restart and the hunt
        // all happen while the bounty runs. Moving it later would let the account begin during the
        // event's rest.
        _clock.Offset = BountyRunning - DateTimeOffset.UtcNow;
        long me = PlayerWithHeroes();
        EditStored(_game.Server, "player_state", "state_json", me, player => player["wallet"]!.AsObject()[BountyKey] = 1);
        return me;
    }

    private static Kethrune.Dungeon.TimedDungeonScene HuntFromTown(ScenarioDriver p) => EventRunSteps.HuntFromTheTown(p, BountyEvent);

    private static void WalkTo(ScenarioDriver p, Kethrune.Dungeon.TimedDungeonScene crypt, int x, int y) => EventRunSteps.WalkTo(p, crypt, x, y);

    /// <summary>The crypt walked to its boss by a tap on the boss's tile; the fight is fought by <paramref name="fight"/>.</summary>
    private static BattleScene HuntTheBoss(ScenarioDriver p, Kethrune.Dungeon.TimedDungeonScene crypt, Action<BattleScene> fight)
    {
        // The boss's place is read from the map, so the test does not depend on the crypt's
        // layout. The battle is handed back because the bonus test reads its victory after the
        // fight.
        var boss = crypt.CurrentMap!.BossNode!;
        WalkTo(p, crypt, boss.XPosition, boss.YPosition);
        var battle = LocalServerGame.BattleOpened(p.Host, 60);
        fight(battle);
        return battle;
    }

    /// <summary>One blow by a tap, then the auto switch, to the fight's end; forged, its report claims a move never made.</summary>
    private static void BlowThenAuto(ScenarioDriver p, BattleScene battle, bool forged = false)
    {
        var engine = battle.Engine!;
        LocalServerGame.StepUntil(p.Host, () => battle is { Engine.hasBegun: true, AbilityBar: not null, Hud: not null }, 30);
        Assert.Equal(3, engine.PlayerTeam!.Slots.Count(s => !s.Minion));
        ManualBlow(p, battle);
        p.Shot("hunt-manual-blow");
        LocalServerGame.StepUntil(p.Host, () => engine.hasEnded || battle.Input!.CanProcessBattleCharacterTap(), 60);
        if (!engine.hasEnded) LocalServerGame.PressAutoBattle(p.Host, battle);
        LocalServerGame.StepUntil(p.Host, () => engine.hasEnded, 120);
        Assert.True(engine.PlayerWon, "the hunt's fight was lost");
        // An honest fight is done here. A forged one needs the report to be still unsent: an input
        // added after the report had left would not be part of it, and the server would count the
        // fight.
        if (!forged) return;
        Assert.False(engine.hasReported, "the report left with the fight's last blow");
        // Adds a skip by the first slot's actor at the current move count, after the fight has
        // already ended. The report then holds one input more than the fight had, which the
        // server's replay does not accept.
        engine.Inputs.Add(new BattleInput(BattleInput.Skip, engine.MoveCount, engine.PlayerTeam.Slots[0].ActorId));
    }

    /// <summary>
    /// A missing node, or one that holds no number, gives 0. A test that must know the value was
    /// really stored therefore needs a check that 0 would fail, such as the 60 sigils for the boss.
    /// </summary>
    private static double StoredNumber(JsonNode? node) => node is JsonValue v && v.TryGetValue(out double d) ? d : 0;

    private static Kethrune.Events.Runs.BountyEndSequence? HuntReport() => ServiceLocator.Popups?.CurrentPopup as Kethrune.Events.Runs.BountyEndSequence;

    [Theory]
    [InlineData("EN")]
    [InlineData("DE")]
    public void ABountyHuntOfASquadOfThreeIsCountedToItsEnd(string language)
    {
        HunterWithAKey();
        SpeakIn(language);
        using var log = new GameLogCapture();
        using var p = new ScenarioDriver("squad-battles-bounty-" + language + "-");
        PlaceInTheArmory(p, 2, 1);
        var crypt = HuntFromTown(p);
        Assert.Equal(BountyMap, crypt.CurrentMap!.MapName);
        p.Shot("hunt-crypt");
        var battle = HuntTheBoss(p, crypt, b => BlowThenAuto(p, b));
        LocalServerGame.StepUntilEventsSettled(p.Host, 30);
        p.Shot("hunt-boss-won");
        AssertCounted(log.Text);
        // The battle replaced the crypt's scene, so the reference from before the fight is out of
        // date and is fetched again below. The token must stand still first, because the walk to
        // the end tile starts from there.
        p.Until(() => Active<Kethrune.Dungeon.TimedDungeonScene>() is { Rendered: true, m_isTokenMoving: false } && DoorsOpen, "the crypt after the boss", 60);
        crypt = Active<Kethrune.Dungeon.TimedDungeonScene>()!;
        Assert.True(crypt.CurrentMap!.DefeatedBoss);
        // The server counted the boss: its sigils are in the stored wallet and its node is won.
        var player = StoredPlayer();
        double sigils = StoredNumber(player["wallet"]?[Sigils]);
        // The boss alone is worth 60, so this is a lower bound; the next line checks that the
        // device holds the same amount.
        Assert.True(sigils >= 60, "the boss's sigils were not paid: " + sigils);
        Assert.Equal(sigils, GameState.Player!.GetResourceValue(Sigils));

        // On to the crypt's end: the hunt is won and its report opens over the world map.
        var end = crypt.CurrentMap.Nodes.First(n => n.Type == Kethrune.Dungeon.MapNode.NODE_TYPE_END);
        WalkTo(p, crypt, end.XPosition, end.YPosition);
        // The report can open before the server has replied. Answered is waited for so that the
        // figures read from it below are the server's.
        p.Until(() => HuntReport() is { Answered: true } && Active<Kethrune.WorldMap.WorldMapScene>() != null && DoorsOpen, "the hunt's report", 90);
        LocalServerGame.StepUntilEventsSettled(p.Host, 30);
        var report = HuntReport()!;
        p.Wait(1f);
        p.Shot("hunt-report");
        Assert.Empty(p.RawKeys());
        Assert.False(report.Lost);
        AssertCounted(log.Text);
        // Both sides agree the hunt is over and on what it paid: the run is gone, the sigils and the event's record match.
        Assert.Null(GameState.Player.CurrentMap);
        using (var db = _game.Server.Database.OpenConnection())
        using (var c = db.CreateCommand())
        {
            // The query counts the runs of all accounts, which is enough with the single player
            // this server has. A finished hunt must leave no row behind.
            c.CommandText = "SELECT count(*) FROM map_runs;";
            Assert.Equal(0L, c.ExecuteScalar());
        }
        // The row is read again because the end of the crypt may have paid more since the boss.
        // The wallet's sigils, the report's text and the event's streakLevel must now agree, as
        // the player began with none and has spent none.
        player = StoredPlayer();
        sigils = StoredNumber(player["wallet"]?[Sigils]);
        Assert.Equal(sigils, GameState.Player.GetResourceValue(Sigils));
        Assert.Equal(Kethrune.Core.Util.FormatLargeNumber((int)sigils), report.TotalSigilText!.text);
        Assert.Equal(sigils, StoredNumber(player["events"]?[BountyEvent]?["extraData"]?["streakLevel"]));
        var extra = GameState.Player.CurrentEvents[BountyEvent].ExtraData!;
        Assert.Equal(sigils, Convert.ToDouble(extra["streakLevel"], System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal((string?)player["events"]?[BountyEvent]?["extraData"]?["currentMission"], extra["currentMission"] as string);
        Assert.Equal(1, StoredNumber(player["counters"]?[BountyMap + "_complete"]));
        // The energy the world map's bar shows is the server's: the crypt's steps cost none on either side.
        const string Energy = Kethrune.Content.ResourceComponent.RESOURCE_ENERGY;
        double energy = StoredNumber(player["wallet"]?[Energy]);
        Assert.Equal(energy, GameState.Player.GetResourceValue(Energy));
        var bar = ((Kethrune.UI.GameHud)GameServices.Get<Kethrune.Player.IHud>()).Hud!.GetHudElement(Energy)!;
        // The bar counts towards its new value over several frames, so its figure is read only at
        // rest. The stored energy may have a fraction, which is cut off before comparing because
        // the bar shows a whole number.
        p.Until(() => !bar.IsAnimating, "the energy bar at rest", 10);
        Assert.Equal((int)energy, bar.CurrentlyDisplayedValue);
    }

    /// <summary>
    /// The hunt's own hero (a bonus of 1.5 on its sigils) in the squad: the poster promises the boss's 60 sigils
    /// times 1.5, and the won boss fight shows and pays exactly that on both sides.
    /// </summary>
    [Theory]
    [InlineData("EN")]
    [InlineData("DE")]
    public void ABountyBossFoughtWithTheHuntsOwnHeroPaysWhatThePosterPromised(string language)
    {
        long me = HunterWithAKey();
        EditStored(_game.Server, "deck_state", "deck_json", me, deck =>
        {
            var card = Kethrune.DevServer.Shared.StartingState.Card("e_3119_rimeholmelf_wiz_e1_1", "squad_rime_wizard");
            card["persistentData"]!["LevelUp"]!["currentLevel"] = 3;
            deck["bench"]!.AsArray().Add(card);
        });
        SpeakIn(language);
        using var log = new GameLogCapture();
        using var p = new ScenarioDriver("squad-battles-bounty-bonus-" + language + "-");
        // The cleric only fills the second place. Which of the two ends on which ring is left to
        // the armory, and the test does not depend on it.
        PlaceInTheArmory(p, ["squad_rime_wizard", "squad_cleric"], 2, 1);
        var crypt = HuntFromTown(p);
        var hud = crypt.gameObject.GetComponentInChildren<BountyHUDBehaviorScript>()!;
        // 60 sigils times the hero's 1.5 make 90. The poster is read before the fight, so the
        // figure is the device's own promise, and the server's payment is held against it
        // afterwards.
        Assert.Equal("90", hud.BountyAmount!.text);
        p.Shot("bonus-poster");
        // The wallet is read just before the fight so that the difference afterwards is this
        // boss's pay alone, whatever was held already.
        double before = StoredNumber(StoredPlayer()["wallet"]?[Sigils]);
        var battle = HuntTheBoss(p, crypt, b => BlowThenAuto(p, b));
        var victory = battle.Outcome.Victory!;
        // The sigils' widget shows the bonus it was paid with.
        LocalServerGame.StepUntil(p.Host, () => victory.GenericReward is { IsAlive: true } || victory.Finished, 30);
        p.Wait(0.3f);
        p.Shot("bonus-victory");
        LocalServerGame.StepUntil(p.Host, () => victory.Finished, 60);
        LocalServerGame.StepUntilEventsSettled(p.Host, 30);
        AssertCounted(log.Text);
        // The 90 is checked in four places: in the server's answer, on the victory screen, as the
        // growth of the stored wallet and, through the whole balance, on the device. A bonus
        // counted twice or left out on one side shows up in one of them.
        Assert.Equal(90, victory.ServerAnswer!.Paid[Sigils]);
        Assert.Equal(90, victory.RewardsShown.GetValueOrDefault(Sigils));
        double after = StoredNumber(StoredPlayer()["wallet"]?[Sigils]);
        Assert.Equal(90, after - before);
        Assert.Equal(after, GameState.Player!.GetResourceValue(Sigils));
    }

    private long Runs()
    {
        using var db = _game.Server.Database.OpenConnection();
        using var c = db.CreateCommand();
        c.CommandText = "SELECT count(*) FROM map_runs;";
        return Convert.ToInt64(c.ExecuteScalar());
    }

    /// <summary>The hunt's run as the server keeps it: whether there is one, whether its boss fell, the boss's node won.</summary>
    private (bool Open, bool BossDown, bool BossNodeWon) StoredHunt(int x, int y)
    {
        using var db = _game.Server.Database.OpenConnection();
        using var c = db.CreateCommand();
        c.CommandText = "SELECT map_json FROM map_runs;";
        // With no row the result is false three times, which is how the restart test knows that
        // the hunt is over. While the run exists, a flag that is missing or not a boolean counts
        // as false.
        if (c.ExecuteScalar() is not string text) return (false, false, false);
        var run = JsonNode.Parse(text)!.AsObject();
        // The node is found by its coordinates, and if several share them the last one in the list
        // is used. A refused boss gives (true, false, false) and a counted one (true, true, true)
        // until the crypt's end removes the run.
        var node = (run["nodes"] as JsonArray)?.OfType<JsonObject>().LastOrDefault(n => StoredNumber(n["x"]) == x && StoredNumber(n["y"]) == y);
        return (true, run["defeatedBoss"] is JsonValue b && b.TryGetValue(out bool down) && down, node?["won"] is JsonValue w && w.TryGetValue(out bool won) && won);
    }

    /// <summary>The crypt shown again with the boss's fight offered where the token stands on the boss's node.</summary>
    private static Kethrune.Dungeon.TimedDungeonScene CryptOfferingTheBoss(ScenarioDriver p)
    {
        // Both the return from a refused fight and the start after a restart lead here, so the two
        // are held to the same state: the token on the boss's node, the boss undefeated, the hunt
        // still open and the fight only offered.
        p.Until(() => Active<Kethrune.Dungeon.TimedDungeonScene>() is { Rendered: true, WaitingFightOffer.IsAlive: true } && DoorsOpen, "the crypt offering the boss's fight", 90);
        var crypt = Active<Kethrune.Dungeon.TimedDungeonScene>()!;
        Assert.Same(crypt.CurrentMap!.BossNode, crypt.CurrentNode);
        Assert.False(crypt.CurrentMap.DefeatedBoss);
        Assert.False(crypt.Won || crypt.IsEndingMap, "the hunt ended on the board");
        Assert.Null(HuntReport());
        var hud = crypt.gameObject.GetComponentInChildren<BountyHUDBehaviorScript>()!;
        Assert.False(hud.BountyPosterXOut!.ActiveSelf, "the poster crosses out a boss the server keeps standing");
        p.Wait(0.5f);
        Assert.Contains(Kethrune.Core.QZ.Loc("dungeon_fight_waiting_title", "Dungeon"), p.Texts());
        Assert.Empty(p.RawKeys());
        return crypt;
    }

    /// <summary>Whether the last frame drew any of the loading doors.</summary>
    private static bool DoorsDrawn(ScenarioDriver p) =>
        ServiceLocator.LoadingScreen is LoadingScreen { Doors: { } doors } && DrawnBounds.Of(p.Input.LastFrame, doors) != null;

    /// <summary>
    /// The first fight sends a forged report and the second, after a restart, an honest one.
    /// AssertCounted is not used since one refusal is expected; the single capture spans both runs,
    /// so the last line can count that refusal and show that no second one followed.
    /// </summary>
    [Theory]
    [InlineData("EN")]
    [InlineData("DE")]
    public void ABountyHuntWhoseBossFightIsRefusedStaysOpenOnBothSidesAcrossARestart(string language)
    {
        HunterWithAKey();
        SpeakIn(language);
        using var log = new GameLogCapture();
        // The coordinates are kept outside both blocks because the stored run is asked for the
        // same node again after the restart.
        int bossX, bossY;
        using (var p = new ScenarioDriver("squad-battles-bounty-refused-" + language + "-"))
        {
            PlaceInTheArmory(p, 2, 1);
            var crypt = HuntFromTown(p);
            (bossX, bossY) = (crypt.CurrentMap!.BossNode!.XPosition, crypt.CurrentMap.BossNode.YPosition);
            HuntTheBoss(p, crypt, b => BlowThenAuto(p, b, forged: true));
            // The refusal is told to the player, in the player's language.
            Kethrune.UI.OKPopupBehavior? Refusal() => ServiceLocator.Popups?.CurrentPopup as Kethrune.UI.OKPopupBehavior;
            string title = Kethrune.Core.QZ.Loc("battle_report_refused_title", Kethrune.Battle.Hud.BattleTexts.SHEET);
            // The refusal is read over the crypt: the doors that take the battle away never shut over it.
            bool shutOver = false;
            // The condition is also used to watch: it runs again and again while the wait lasts,
            // and shutOver stays true once the doors were drawn while the refusal was up. A check
            // after the wait alone would miss doors that closed and opened again in between.
            p.Until(() =>
            {
                shutOver |= Refusal() != null && DoorsDrawn(p);
                return Refusal()?.TitleText == title && DoorsOpen && Active<Kethrune.Dungeon.TimedDungeonScene>() is { Rendered: true };
            }, "the refusal told over the crypt", 60);
            p.Wait(0.5f);
            Assert.False(shutOver || DoorsDrawn(p), "the doors were drawn over the refusal while it was read");
            Assert.Equal(title, Refusal()?.TitleText);
            Assert.Contains(title, p.Texts());
            Assert.Equal(Kethrune.Dungeon.TimedDungeonScene.NAME, p.ActiveScene);
            // The board waited for the server's answer: it never landed on the win behind the popup, and offers the
            // fight again only once the refusal is read.
            var board = Active<Kethrune.Dungeon.TimedDungeonScene>()!;
            Assert.False(board.WaitingFightOffer is { IsAlive: true }, "the boss's fight was offered over the refusal");
            Assert.NotEqual(Kethrune.Core.QZ.Loc("dungeon_victory", "General"), board.LastMessage);
            Assert.False(board.CurrentMap!.DefeatedBoss || board.gameObject.GetComponentInChildren<BountyHUDBehaviorScript>()?.BountyPosterXOut is { ActiveSelf: true },
                "the boss whose fight was not counted is taken as beaten");
            p.Shot("hunt-refused");
            Assert.Empty(p.RawKeys());
            LocalServerGame.StepUntilEventsSettled(p.Host, 30);
            // The run is still there but neither the boss nor its node is won, so the refused
            // fight has changed nothing in the stored hunt. The sigils are compared next, in case
            // the device kept a reward it had shown.
            Assert.Equal((true, false, false), StoredHunt(bossX, bossY));
            Assert.Equal(StoredNumber(StoredPlayer()["wallet"]?[Sigils]), GameState.Player!.GetResourceValue(Sigils));
            p.Tap(Refusal()!.OkButtonGO!);

            // Back on the board the hunt goes on as the server keeps it: the boss stands, its fight is offered again.
            crypt = CryptOfferingTheBoss(p);
            p.Shot("hunt-refused-boss-offered");
            Assert.Equal(BountyMap, GameState.Player.CurrentMap?.MapName);
            // Later, and the board's end tile: the way lies past the boss, so the hunt is not over.
            p.Tap(crypt.WaitingFightOffer!.gameObject.Find("NoButton")!);
            // Gives the board time to act on the answer. Turning the offer down must neither start
            // the battle nor end the hunt, and the stored run has to stay as it was.
            p.Wait(1f);
            Assert.Equal(Kethrune.Dungeon.TimedDungeonScene.NAME, p.ActiveScene);
            Assert.Null(HuntReport());
            LocalServerGame.StepUntilEventsSettled(p.Host, 30);
            Assert.Equal((true, false, false), StoredHunt(bossX, bossY));
        }

        // Started again (as after a change of language): the hunt comes back on the boss's node with its fight
        // offered, never straight into the battle; fought honestly now, it is counted and ends on both sides.
        _game.NextRun();
        using (var p = new ScenarioDriver("squad-battles-bounty-restarted-" + language + "-"))
        {
            var crypt = CryptOfferingTheBoss(p);
            Assert.NotEqual(BattleScene.NAME, p.ActiveScene);
            p.Shot("hunt-restarted-boss-offered");
            // Accepting the offer opens the battle from the node the token already stands on, so
            // there is no walk to the boss here. BlowThenAuto runs without the forged flag this
            // time.
            p.Tap(crypt.WaitingFightOffer!.gameObject.Find("YesButton")!);
            BlowThenAuto(p, LocalServerGame.BattleOpened(p.Host, 60));
            LocalServerGame.StepUntilEventsSettled(p.Host, 30);
            p.Until(() => Active<Kethrune.Dungeon.TimedDungeonScene>() is { Rendered: true, m_isTokenMoving: false } && DoorsOpen, "the crypt after the boss", 60);
            crypt = Active<Kethrune.Dungeon.TimedDungeonScene>()!;
            Assert.True(crypt.CurrentMap!.DefeatedBoss);
            // The boss is now won on the server too, but the run stays open until the token
            // reaches the end tile; only then does the same lookup give false three times.
            Assert.Equal((true, true, true), StoredHunt(bossX, bossY));
            var end = crypt.CurrentMap.Nodes.First(n => n.Type == Kethrune.Dungeon.MapNode.NODE_TYPE_END);
            WalkTo(p, crypt, end.XPosition, end.YPosition);
            p.Until(() => HuntReport() is { Answered: true } && DoorsOpen, "the hunt's report", 90);
            LocalServerGame.StepUntilEventsSettled(p.Host, 30);
            p.Wait(1f);
            p.Shot("hunt-restarted-report");
            Assert.Equal((false, false, false), StoredHunt(bossX, bossY));
            double sigils = StoredNumber(StoredPlayer()["wallet"]?[Sigils]);
            Assert.True(sigils >= 60, "the boss's sigils were not paid: " + sigils);
            Assert.Equal(sigils, GameState.Player!.GetResourceValue(Sigils));
            Assert.Equal(Kethrune.Core.Util.FormatLargeNumber((int)sigils), HuntReport()!.TotalSigilText!.text);
        }
        // Only the forged report was refused.
        Assert.Single(log.Text.Split('\n'), l => l.Contains("The server did not count the battle", StringComparison.Ordinal));
    }
}
