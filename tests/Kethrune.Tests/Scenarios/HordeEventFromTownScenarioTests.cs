/*
 * Plays a horde event from end to end as one long xUnit test, tapping through the client's screens
 * while a local server answers it. The fixture's single game instance owns that server, and the
 * helpers read the server's request journal and database, so the client's state can be checked
 * against what the server recorded. Almost every step polls for a condition before acting, because
 * popups, scenes and requests arrive over later frames. The steps depend on one another: the key
 * balance read on the event page is the baseline for both runs, and the retry needs the first
 * run's results popup.
 */
using Kethrune.App;
using Kethrune.Battle.Scene;
using Kethrune.Engine;
using Kethrune.Events.HordeScreens;
using Kethrune.Shell;
using Kethrune.Tests.Core;
using Kethrune.Town;
using HordeRun = Kethrune.Events.Horde.Horde;

namespace Kethrune.Tests.Scenarios;

/// <summary>
/// The sample horde event from the town's event button: its page, the run the server starts for a key, three waves
/// with the rest area between, the end results, and a second run tried again from them.
/// </summary>
public sealed class HordeEventFromTownScenarioTests : IDisposable
{
    private const string Event = "e_events_horde_tide", Key = "e_resource_horde_key";
    // A time when the bounty rests between its runs, so the town's two event buttons are the assault's and the horde's.
    private static readonly DateTimeOffset BountyResting = new(2026, 1, 10, 18, 0, 0, TimeSpan.Zero);
    /// <summary>
    /// The offset is the wanted time minus the real time at construction, so the game's clock reads
    /// about 18:00 UTC on that day whenever the test runs.
    /// </summary>
    private readonly LocalServerGame _game = new("kethrune-horde-town-", () => CoreTestState.Reset(), clock: new OffsetClock { Offset = BountyResting - DateTimeOffset.UtcNow });

    public void Dispose() => _game.Dispose();

    private static SceneManager Scenes => ServiceLocator.SceneManager!;

    /// <summary>
    /// Every link tolerates null, so this can be polled before the scene manager or loading screen
    /// exists. It turns true once the town has its elements and the loading screen's doors are
    /// open.
    /// </summary>
    private static bool InTown() => ServiceLocator.SceneManager?.getActiveScene() is TownScene { TownElements: not null } && ServiceLocator.LoadingScreen is { IsOpen: true };

    /// <summary>
    /// Counts over the whole journal, so totals only grow: the second run's start is awaited as 2,
    /// not 1. A batch body naming the method twice adds two. The quotes around the name keep
    /// "endHorde" from also matching "endHordeEncounter".
    /// </summary>
    private int Calls(string method) => _game.Server.Journal.Entries("api/batch").Sum(e => CountOf(e.Body, "\"" + method + "\""));

    /// <summary>
    /// Matches do not overlap, as each search resumes after the previous match: "aa" in "aaaa" is
    /// found at 0 and 2, giving 2. The part must not be empty, or the search would never advance.
    /// </summary>
    private static int CountOf(string text, string part)
    {
        int n = 0;
        for (int i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + part.Length, StringComparison.Ordinal)) n++;
        return n;
    }

    private double ServerKeys() => ServerWallet(Key);

    /// <summary>
    /// Reads the balance from the server's stored JSON, bypassing the client's copy. Only the first
    /// row is used, so it relies on the database holding one player. A spent resource must still
    /// have an entry of 0, because a missing path gives a database null that the conversion
    /// rejects.
    /// </summary>
    private double ServerWallet(string resource)
    {
        using var connection = _game.Server.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT json_extract(state_json, '$.wallet." + resource + "') FROM player_state;";
        return Convert.ToDouble(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    [Fact]
    public void TheTownsHordeButtonOpensItsPageFromWhichThreeWavesAndARestAreFoughtThenTheRunEndsAndIsTriedAgain()
    {
        _game.RunOnlyEvents(Event);
        _game.PickCommanderThenRestart();
        using var p = new ScenarioDriver("horde-town-");
        var host = p.Host;
        p.Until(InTown, "the town", 90);
        var player = GameState.Player!;
        var town = ((TownScene)Scenes.getActiveScene()!).TownElements!;
        p.Until(() => town.EventButtonIds.Contains(Event), "the horde event's button", 60);
        // The id list and the button list are matched by position. The wait above also guarantees
        // the index is not -1.
        p.Tap(town.EventButtons[town.EventButtonIds.IndexOf(Event)].gameObject);
        // The event's screen first; its enter button opens the horde's own page.
        Kethrune.Events.Screens.EventsTabPopup? Screen() => ServiceLocator.Popups?.CurrentPopup as Kethrune.Events.Screens.EventsTabPopup;
        p.Until(() => Screen()?.EventTab?.EnterButton != null, "the event's screen with its enter button");
        p.Wait(0.5f);
        p.Tap(Screen()!.EventTab!.EnterButton!.gameObject);

        HordeInfoPopup? Info() => ServiceLocator.Popups?.CurrentPopup as HordeInfoPopup;
        p.Until(() => Info() != null, "the horde event's page");
        var info = Info()!;
        p.Wait(1.5f);
        p.Shot("info");
        Assert.Empty(p.RawKeys());
        double keys = player.GetResourceValue(Key, true);
        // Each run costs one key and this test starts two. With 5 keys the later checks expect 4
        // and then 3.
        Assert.True(keys >= 2, "the starting account holds horde keys");
        Assert.True(info.Tab!.AvailableContainer!.ActiveSelf);
        Assert.False(info.Tab.NextKeyContainer!.ActiveSelf);
        Assert.Contains(((long)keys).ToString(System.Globalization.CultureInfo.InvariantCulture), info.Tab.AvailableText!.text, StringComparison.Ordinal);
        // The next prize is the table's first threshold; nothing is earned yet, so the bar is empty.
        Assert.Equal("100", info.Tab.RightRewardObjectiveText!.text);
        Assert.Equal(0f, info.Tab.RewardFill);

        p.Tap(info.Tab.GoButton!.gameObject);
        var battle = LocalServerGame.BattleOpened(host, 60);
        var horde = Assert.IsType<HordeRun>(player.CurrentHorde);
        Assert.False(horde.IsSkirmish);
        Assert.Equal((Event, "e_resource_event_horde_marks"), (horde.EventEntityName, horde.HordeCurrencyEntityName));
        Assert.Equal(1, Calls("startHorde"));
        // The server took the key, and the key on show follows it.
        LocalServerGame.StepUntilEventsSettled(host, 30);
        Assert.Equal(keys - 1, ServerKeys());
        Assert.Equal(keys - 1, player.GetResourceValue(Key, true));
        // The HUD counts this run's currency, whatever ran before it in the process.
        var hud = HordeHUDBehaviorScript.Of(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry))!;
        Assert.NotNull(hud.GetHudElement("e_resource_event_horde_marks"));

        LocalServerGame.StepUntil(host, () => battle is { Engine.hasBegun: true, CharsWalking: false }, 60);
        // A local function, so each call reads the health of that moment. The failure message for
        // wave 1 can therefore show the teams before and after the fight.
        string Teams() => string.Join(",", battle.Engine!.PlayerTeam!.Slots.Select(s => s.EntityId + ":" + s.CurrentHp + "/" + s.MaxHp)) + " vs " +
                          string.Join(",", battle.Engine.FoeTeam!.Slots.Select(s => s.EntityId + ":" + s.CurrentHp + "/" + s.MaxHp));
        string before = Teams();
        // The squad walks in at full health and behind open doors.
        Assert.All(battle.Engine!.PlayerTeam!.Slots, s => Assert.Equal(s.MaxHp, s.CurrentHp));
        LocalServerGame.StepUntil(host, () => ServiceLocator.LoadingScreen!.IsOpen, 30);
        p.Wait(0.5f);
        p.Shot("wave-1");
        Assert.True(TownSteps.PlayHordeWave(host, battle), "wave 1 was lost: " + before + " -> " + Teams());
        LocalServerGame.StepUntil(host, () => battle.HordeWavesStarted == 2 && !battle.CharsWalking, 90);
        p.Shot("wave-2");
        Assert.True(TownSteps.PlayHordeWave(host, battle), "wave 2 was lost");

        HordeRestAreaPopup? Rest() => battle.gameObject.GetComponentInChildren<HordeRestAreaPopup>();
        // The popup is looked up again on each poll and is null until the battle creates it; a
        // null compares as not rendered, so the wait simply goes on.
        LocalServerGame.StepUntil(host, () => Rest()?.hasRendered == true, 60);
        var rest = Rest()!;
        p.Wait(0.5f);
        p.Shot("rest-area");
        Assert.Single(horde.CurrentBonuses);
        rest.Items.First().PurchaseThisBuff();
        // The continue button is awaited only after a buff has been bought, so the purchase has to
        // come before the tap.
        LocalServerGame.StepUntil(host, () => rest.ContinueButton!.ActiveSelf, 10);
        p.Shot("rest-area-open");
        p.Tap(rest.ContinueButton!);
        LocalServerGame.StepUntil(host, () => battle.HordeWavesStarted == 3 && !battle.CharsWalking, 90);
        // The rest area does not count as a wave: the run's own number agrees with the battle's
        // count of waves started.
        Assert.Equal(3, horde.WaveNumber);
        p.Shot("wave-3");
        // The result is kept, not asserted, since either outcome is accepted here. A win is ended
        // by hand below, so both paths reach the results popup.
        bool won = TownSteps.PlayHordeWave(host, battle);

        // Lost or left, the run ends on its results.
        if (won) battle.handleHordeLost();
        HordeEndResultsPopup? Results() => battle.gameObject.GetComponentInChildren<HordeEndResultsPopup>();
        LocalServerGame.StepUntil(host, () => Results() != null, 60);
        var results = Results()!;
        p.Wait(0.8f);
        p.Shot("results");
        Assert.Empty(p.RawKeys());
        // With no current run left, the wait after the retry can only be met by a newly started
        // one.
        Assert.Null(player.CurrentHorde);
        LocalServerGame.StepUntil(host, () => Calls("endHorde") >= 1, 30);
        Assert.True(results.RetryButton!.ActiveSelf);

        p.Tap(results.RetryButton!);
        var again = LocalServerGame.BattleOpened(host, 60);
        // Both sides must agree before going on: the client holds a run at its first encounter,
        // and the journal shows a second start request.
        LocalServerGame.StepUntil(host, () => player.CurrentHorde is HordeRun { EncounterPosition: 0 } && Calls("startHorde") == 2, 60);
        var second = Assert.IsType<HordeRun>(player.CurrentHorde);
        Assert.NotSame(horde, second);
        Assert.Equal(1, second.WaveNumber);
        LocalServerGame.StepUntilEventsSettled(host, 30);
        Assert.Equal(keys - 2, ServerKeys());
        // The run left while its last wave was being celebrated pays nothing once closed: both sides hold no marks.
        Assert.Equal(0, player.GetResourceValue("e_resource_event_horde_marks"));
        Assert.Equal(0, ServerWallet("e_resource_event_horde_marks"));
        Assert.NotNull(HordeHUDBehaviorScript.Of(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry))!.GetHudElement("e_resource_event_horde_marks"));
        LocalServerGame.StepUntil(host, () => again is { Engine.hasBegun: true, CharsWalking: false } && ServiceLocator.LoadingScreen!.IsOpen, 60);
        // Damage taken in the first run must not carry over into the second.
        Assert.All(again.Engine!.PlayerTeam!.Slots, s => Assert.Equal(s.MaxHp, s.CurrentHp));
        p.Wait(1.5f);
        // The progress text starts again from zero, although the first run had reached its third
        // wave.
        Assert.Equal("0 / 2", HordeHUDBehaviorScript.Of(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry))!.ProgressBarText!.text);
        p.Shot("retried");
    }
}
