/*
 * Plays the arena event by taps, from the world map to its end prize, and compares what the
 * screens show with what the server stores. A loop fights until the first valor threshold is
 * crossed and then once more, to show that the threshold pays a single time. The server's clock is
 * moved past the event's end only after that, because the final board is checked against the valor
 * the fights won. Waits on scenes, popups and doors stand between the taps, since each tap needs
 * its target on screen.
 */
using Kethrune.Content;
using Kethrune.Dungeon;
using Kethrune.Events.Runs;
using Kethrune.Events.Screens;
using Kethrune.Shell;
using Kethrune.Tests.Core;
using Kethrune.Town;
using Kethrune.UI;
using Kethrune.WorldMap;
using static Kethrune.Tests.RoadSteps;

namespace Kethrune.Tests.Scenarios;

/// <summary>The arena event's valor won by arena fights.</summary>
[LongScenario]
public sealed class ArenaEventPlayedTests : EventsPlayedScenario
{
    /// <summary>
    /// Runs the whole course once per language; the language also starts the names of the pictures,
    /// which keeps the two sets apart.
    /// </summary>
    [Theory]
    [InlineData("EN")]
    [InlineData("DE")]
    public void TheArenaEventsValorIsWonByArenaFightsAndItsThresholdPaysOnce(string language)
    {
        // Both ids also build the paths read from the server's stored state, such as "$.wallet." +
        // Valor.
        const string Arena = "e_events_arena_clash", Valor = "e_resource_pvp_flash_valor";
        _game.RunOnlyEvents(Arena);
        _game.WalkTutorialMapThenRestart();
        // The rival is put on the server between two runs, so the game started by NextRun has an
        // opponent to be offered.
        SeedArenaRival();
        _game.NextRun();
        SpeakIn(language);
        string shot = language + "-arena-";
        using var p = new ScenarioDriver("events-played-");
        var map = WorldMapFromTown(p);

        // The world map's button of the event, its page, its fight.
        var screen = EventRunSteps.ScreenFromTheMap(p, map, Arena);
        p.Tap(screen.Tabs!.TabObjects[screen.EVENT]);
        p.Wait(0.8f);
        var page = Assert.IsType<PvpEventInterior>(screen.EventTab);
        p.Shot(shot + "page");
        Assert.Empty(p.RawKeys());
        p.Tap(page.ArenaButton!.gameObject);

        // Each fight won pays its valor; the fight whose total crosses the first threshold (100) is paid its coins by
        // the server, and the fight after it pays no threshold again.
        double total = 0;
        // crossedIn is the number of the fight that crossed the threshold, 0 until then;
        // coinPrizes counts the threshold's coin prize over all fights.
        int crossedIn = 0, coinPrizes = 0;
        Kethrune.Pvp.PvPEventEndSequence? report = null;
        // At most five fights. If fight 3 crosses the threshold, fight 4 is still played because
        // it equals crossedIn + 1, and fight 5 is not.
        for (int fight = 1; fight <= 5 && (crossedIn == 0 || fight == crossedIn + 1); fight++)
        {
            if (fight > 1)
            {
                // The next from the event's page again, by the hall's event button.
                p.Tap(report!.gameObject.Find("ButtonContainer/OkButton")!);
                p.Until(() => PopupManager.Instance.CurrentPopup == null, "the report closed");
                // The hall holds the event's valor as a currency: its icon on a plate, the amount the server keeps.
                p.Wait(0.6f);
                var hall = Active<Kethrune.Pvp.ArenaLobbyScene>()!;
                Assert.True(hall.ValorContainer!.Find("ValorIcon") is { ActiveInHierarchy: true }, "the valor has no icon");
                // total still holds the valor stored after the fight before, which is what the
                // hall has to show now.
                Assert.Contains(Kethrune.Pvp.ArenaTexts.Loc("arena_valor", total.ToString("g", System.Globalization.CultureInfo.InvariantCulture)), p.Texts());
                if (fight == 2) p.Shot(shot + "hall");
                p.Tap(Active<Kethrune.Pvp.ArenaLobbyScene>()!.EventButton!.gameObject);
                p.Until(() => PopupManager.Instance.CurrentPopup is EventsTabPopup, "the event's screen from the hall", 20);
                // The event's screen is opened anew for each fight, so the popup is fetched again
                // instead of using the one from the world map.
                screen = (EventsTabPopup)PopupManager.Instance.CurrentPopup!;
                p.Tap(screen.Tabs!.TabObjects[screen.EVENT]);
                p.Wait(0.8f);
                p.Tap(Assert.IsType<PvpEventInterior>(screen.EventTab).ArenaButton!.gameObject);
            }
            p.Until(() => p.ActiveScene == Kethrune.Battle.Scene.BattleScene.NAME, "the event's fight " + fight + "; popup " + PopupManager.Instance.CurrentPopup?.GetType().Name
                + " " + (PopupManager.Instance.CurrentPopup as OKPopupBehavior)?.BodyText, 30);
            // Looked up on each call because every fight has its own scene; gives null while
            // another scene is active.
            Kethrune.Battle.Scene.PreEventPvpCombatSceneElements? Panel() => (ServiceLocator.SceneManager?.getActiveScene() as Kethrune.Battle.Scene.BattleScene)?.EventPvpSceneElements;
            // The valor shows a dash until its amount is known, so the fight is begun only with
            // the panel in place, its button active and the number filled in.
            p.Until(() => Panel() is { SlidIn: true } panel && panel.BattleButton is { ActiveInHierarchy: true } && panel.ValorRewardNum!.text != "\u2013", "the event fight's panel", 30);
            if (fight == 1)
            {
                p.Wait(0.5f);
                p.Shot(shot + "panel");
                Assert.Empty(p.RawKeys());
            }
            p.Tap(Panel()!.BattleButton!);
            var battle = LocalServerGame.BattleOpened(p.Host, 60);
            LocalServerGame.PlayBattle(p.Host, battle, 120);
            Assert.True(battle.Engine!.PlayerWon, "the event's fight " + fight + " was lost");
            Kethrune.Battle.Outcome.PvpStreakPanel? Streak() => battle.Outcome.Victory?.StreakBonusPopup?.GetComponent<Kethrune.Battle.Outcome.PvpStreakPanel>();
            p.Until(() => Streak() is { ContinueButton.gameObject.ActiveInHierarchy: true }, "the honour panel", 60);
            p.Tap(Streak()!.ContinueButton!.gameObject);
            // Waits for the doors as well as the report, since its button is tapped in the next
            // round.
            p.Until(() => Active<Kethrune.Pvp.ArenaLobbyScene>() is { EventEnd.IsAlive: true } && DoorsOpen, "the fight's report", 60);
            report = Active<Kethrune.Pvp.ArenaLobbyScene>()!.EventEnd!;
            p.Wait(1f);
            double before = total;
            // This is the wallet's running total on the server; the fight's own gain is the
            // difference from before.
            total = Stored("$.wallet." + Valor);
            Assert.True(total > before, "fight " + fight + " paid no valor");
            Assert.Equal((int)total, report.Result!.TotalValor);
            // Each prize becomes its id and quantity in one string, so a single comparison checks
            // both.
            var prizes = report.Result.Prizes.Select(g => g.EntityTemplateId + " " + g.Quantity).ToList();
            coinPrizes += prizes.Count(g => g == "e_resource_coin 500");
            // True for one fight only, as long as valor just grows: going from 60 to 130 crosses
            // the threshold, going from 130 to 200 does not.
            if (before < 100 && total >= 100)
            {
                crossedIn = fight;
                Assert.Contains("e_resource_coin 500", prizes);
                p.Shot(shot + "report-prize");
                Assert.Empty(p.RawKeys());
            }
            else Assert.DoesNotContain("e_resource_coin 500", prizes);
        }
        Assert.True(crossedIn > 0, "no fight crossed the first threshold");
        // Counted over all fights, so a second payment in the fight after the crossing would show
        // here.
        Assert.Equal(1, coinPrizes);
        p.Tap(report!.gameObject.Find("ButtonContainer/OkButton")!);
        p.Until(() => PopupManager.Instance.CurrentPopup == null, "the report closed");

        // The run over (the server's clock moved past its six days, into its results): its board ranks the player
        // first by the valor won, and its end prize is paid from that place, once.
        _clock.Offset += TimeSpan.FromHours(144);
        // Goes back one scene at a time: the inner loop closes the popups first, then one more
        // Escape leaves the scene. Six rounds at most, so a stuck screen fails at the wait below
        // instead of looping on.
        for (int backs = 0; p.ActiveScene != TownScene.NAME && backs < 6; backs++)
        {
            while (ServiceLocator.Popups?.HasPopupOpened() == true) p.Press(Kethrune.Engine.Key.Escape);
            p.Press(Kethrune.Engine.Key.Escape);
            p.Wait(1.5f);
        }
        p.Until(() => Active<TownScene>() is { TownElements: not null } && DoorsOpen, "the town", 60);
        // This entry shows that the end prize has been granted. The gems are read after it, so the
        // prize is already in that amount.
        p.Until(() => StoredText("$.escrowGrants." + Arena + "_total_currency_rank") != null, "the end prize", 30);
        Assert.Equal("over", StoredText("$.events." + Arena + ".status"));
        // Compared again after the board has been opened and closed: looking at the result must
        // not pay the prize a second time.
        double gems = Stored("$.wallet.e_resource_premiumgem");
        var boardTab = EventRunSteps.BoardTab(p, EventRunSteps.ScreenFromTheTown(p, Arena));
        p.Shot(shot + "board-at-the-end");
        Assert.Empty(p.RawKeys());
        // The expected score goes through the board's own formatter, so the check is on the valor
        // and not on how it is written.
        Assert.Equal(("1", EventsLeaderboardEntry.FormatScore(total, "pvp")), (boardTab.Rows[0].Rank, boardTab.Rows[0].Score));
        // First of one: the best tier, the one the server paid.
        Assert.Equal(0, boardTab.PrizeTier);
        while (ServiceLocator.Popups?.HasPopupOpened() == true) p.Press(Kethrune.Engine.Key.Escape);
        Assert.Equal(gems, Stored("$.wallet.e_resource_premiumgem"));
    }
}
