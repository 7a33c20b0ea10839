/*
 * Drives the academy through real taps and checks the outcome on the device and in the server's
 * stored player. Each test walks the tutorial and restarts, writes its wallet into the server's
 * database, and only then creates the driver and enters the town, so the session starts from the
 * seeded amounts. A research is started from the board and rushed with gems, either from its own
 * panel or from the rush list. Device amounts are checked as soon as the panel changes. Stored
 * ones are checked only after Flush, because the device's changes reach the server through queued
 * calls.
 */
using System.Text.Json.Nodes;
using Kethrune.Core;
using Kethrune.Shell;
using Kethrune.Tests.Core;
using Kethrune.Town;
using Kethrune.UI;
using static Kethrune.Tests.RoadSteps;

namespace Kethrune.Tests.Scenarios;

/// <summary>
/// Through the running game against the local server: the town's Academy door opens the academy, a free researcher
/// opens the board, Leadership I starts for its gold on the device and the server, the finish-now price is paid in
/// gems, and collecting it makes the training's "Needs Leadership I" earnable. With KETHRUNE_SHOTS set, pictures of
/// each step.
/// </summary>
[LongScenario]
public sealed class AcademyScenarioTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test and disposes it afterwards, so no
    /// wallet or research carries over from one test to the next. The driver inside a test is a
    /// using variable, so it ends before this game does.
    /// </summary>
    private readonly LocalServerGame _game = new("kethrune-academy-", () => CoreTestState.Reset());

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Parses a fresh snapshot on every call, so a result held from before a later step does not
    /// change and must be read again. The query has no filter and takes the first row, relying on
    /// the database holding a single player. The type assertion fails the test if there is no row.
    /// Call Flush first when checking something the device has just done.
    /// </summary>
    private JsonObject StoredPlayer()
    {
        using var connection = _game.Server.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT state_json FROM player_state;";
        return JsonNode.Parse(Assert.IsType<string>(command.ExecuteScalar()))!.AsObject();
    }

    /// <summary>
    /// Sets the amount rather than adding to it, and json_set creates the key if the wallet lacks
    /// it. The update has no filter, so the count of 1 also proves that exactly one player is
    /// stored.
    /// </summary>
    private void SetStoredWallet(string resource, double value)
    {
        using var connection = _game.Server.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "UPDATE player_state SET state_json = json_set(state_json, '$.wallet." + resource + "', " + value + ");";
        Assert.Equal(1, command.ExecuteNonQuery());
    }

    /// <summary>
    /// Both conditions are needed: an empty queue alone does not show that the last request has
    /// been answered.
    /// </summary>
    private static void Flush(ScenarioDriver p) =>
        p.Until(() => ServiceLocator.TransactionManager!.Queued.Count == 0 && !ServiceLocator.TransactionManager.RequestInFlight, "the server calls");

    [Fact]
    public void AnArtifactStudyConsumesItsCacheAndEndsOnTheArtifactsPanelWithWhatItGave()
    {
        _game.WalkTutorialMapThenRestart();
        SetStoredWallet("e_resource_premiumgem", 100);
        // One cache is the whole price of the study, so the amount must fall from 1 to 0 once it
        // starts.
        SetStoredWallet("e_resource_artifact_cache_runewood", 1);
        using (var connection = _game.Server.Database.OpenConnection())
        using (var command = connection.CreateCommand())
        {
            // The board offers its artifact tab only to a player who has found artifacts, and this
            // flag stands in for that find. Without it the tab assertion below would fail.
            command.CommandText = "UPDATE player_state SET state_json = json_set(state_json, '$.flags.hasFoundArtifacts', 1);";
            Assert.Equal(1, command.ExecuteNonQuery());
        }
        using var p = new ScenarioDriver("academy-artifact-");
        var town = TownPastItsFirstVisit(p);
        var player = GameState.Player!;
        // This test does not seed coins, so the reward is measured against whatever the tutorial
        // left.
        double coins = player.GetResourceValue("e_resource_coin");
        p.Tap(town.TownElements!.ResearchButton!);
        p.Until(() => PopupManager.Instance.CurrentPopup is ResearchManagementPopup, "the academy");
        var academy = (ResearchManagementPopup)PopupManager.Instance.CurrentPopup!;
        p.Tap(academy.Figures[0].gameObject);
        p.Until(() => academy.TabMenu!.gameObject.ActiveSelf, "the research board");
        p.Wait(0.4f);
        var tab = academy.TabMenu!.TabButtons[ResearchTabMenu.TAB_ARTIFACT];
        // Checks the whole parent chain, since a tab that is switched on under a hidden parent
        // could not be tapped.
        Assert.True(tab.gameObject.ActiveInHierarchy, "an artifact was found, yet the board has no artifact tab");
        p.Tap(tab.gameObject);
        p.Wait(0.3f);
        // The board names its entries after the research, so they are looked up by that name. The
        // assertion on the next line is the real check for a missing entry, as the null-forgiving
        // mark does nothing at run time.
        var cache = academy.TabMenu.ScrollPanel!.Content.Find("e_research_artifact_cache_runewood")!;
        Assert.NotNull(cache);
        Assert.Empty(p.RawKeys());
        p.Shot("artifact-tab");
        p.Tap(cache);
        p.Until(() => academy.ResearchDoSubPopupObj!.gameObject.ActiveSelf, "the start panel");
        Assert.Equal(ResearchDoSubPopup.StartState.Start, academy.ResearchDoSubPopupObj!.State);
        p.Tap(academy.ResearchDoSubPopupObj.BuyButton!);
        p.Until(() => academy.Figures[0].ResearchName == "e_research_artifact_cache_runewood", "the study at work");
        // The device spends the cache at once, before the server has confirmed. The same amount is
        // checked in the stored wallet after the flush.
        Assert.Equal(0, player.GetResourceValue("e_resource_artifact_cache_runewood"));
        Flush(p);
        Assert.Equal(0, (double)StoredPlayer()["wallet"]!["e_resource_artifact_cache_runewood"]!);

        // Finished now, it shows the artifact's panel with the coins and crystals it gave; closing collects nothing more.
        p.Tap(academy.Figures[0].gameObject);
        p.Until(() => academy.ResearchCompletePopup!.gameObject.ActiveSelf, "the running study's panel");
        p.Wait(1.2f);
        // Read just before the tap because the price depends on the time left. The gem check at
        // the end uses this number: a price of 15 would leave 85 of the 100.
        int price = academy.ResearchCompletePopup!.ShownPrice;
        p.Tap(academy.ResearchCompletePopup.BuyButton!.gameObject);
        var artifact = academy.ArtifactCompletePopup!;
        p.Until(() => artifact.gameObject.ActiveSelf, "the artifact's panel");
        // An artifact study ends on a panel of its own, so the ordinary completion panel must give
        // way to it instead of showing its Continue button.
        Assert.False(academy.ResearchCompletePopup.gameObject.ActiveSelf);
        // The reward is already in the wallet when the panel appears, before Claim is tapped.
        // Starting from 500 coins, the wallet would hold 1300 here and still 1300 after the claim,
        // which the last assertion of the test checks.
        Assert.Equal(coins + 800, player.GetResourceValue("e_resource_coin"));
        p.Wait(0.4f);
        Assert.Contains(QZ.Loc("e_research_artifact_cache_runewood", "Research"), p.Texts());
        Assert.Contains(artifact.RewardString!.text, p.Texts());
        Assert.Contains("800", artifact.RewardString.text);
        Assert.Empty(p.RawKeys());
        p.Shot("artifact-reward");
        p.Tap(artifact.ClaimButton!.gameObject);
        p.Until(() => !artifact.gameObject.ActiveSelf, "the artifact's panel closed");
        Flush(p);
        var stored = StoredPlayer();
        Assert.Equal(1, (double)stored["counters"]!["e_research_artifact_cache_runewood_complete"]!);
        Assert.Equal(coins + 800, (double)stored["wallet"]!["e_resource_coin"]!);
        Assert.Equal(100 - price, (double)stored["wallet"]!["e_resource_premiumgem"]!);
        Assert.Equal(coins + 800, player.GetResourceValue("e_resource_coin"));
    }

    [Fact]
    public void TheRushListPricesEachRunningResearchAndFinishesOneForItsGems()
    {
        _game.WalkTutorialMapThenRestart();
        SetStoredWallet("e_resource_coin", 1000);
        SetStoredWallet("e_resource_premiumgem", 100);
        using var p = new ScenarioDriver("academy-rush-list-");
        var town = TownPastItsFirstVisit(p);
        var player = GameState.Player!;
        p.Tap(town.TownElements!.ResearchButton!);
        p.Until(() => PopupManager.Instance.CurrentPopup is ResearchManagementPopup, "the academy");
        var academy = (ResearchManagementPopup)PopupManager.Instance.CurrentPopup!;
        Assert.False(academy.FinishNowButton!.gameObject.ActiveSelf, "nothing runs, yet the rush list is offered");
        p.Tap(academy.Figures[0].gameObject);
        p.Until(() => academy.TabMenu!.gameObject.ActiveSelf, "the research board");
        p.Wait(0.4f);
        p.Tap(academy.TabMenu!.ScrollPanel!.Content.Find("e_research_cmd_leadership_1")!);
        p.Until(() => academy.ResearchDoSubPopupObj!.gameObject.ActiveSelf, "the start panel");
        p.Tap(academy.ResearchDoSubPopupObj!.BuyButton!);
        // The researchers' row is hidden while the board is open, so its return together with the
        // research's name on the first figure shows that the start went through.
        p.Until(() => academy.ResearchersRow!.ActiveSelf && academy.Figures[0].ResearchName == "e_research_cmd_leadership_1", "the researcher at work");
        Flush(p);
        p.Wait(0.5f);

        Assert.True(academy.FinishNowButton.gameObject.ActiveInHierarchy, "a research runs, yet no rush list is offered");
        p.Tap(academy.FinishNowButton.gameObject);
        var list = academy.ResearchRushPopup!;
        p.Until(() => list.gameObject.ActiveSelf, "the rush list");
        p.Wait(0.3f);
        // The line objects exist whether or not they are used, so one running research is
        // recognised by the first being active and the second inactive.
        var line = list.LineItems[0];
        Assert.True(line.gameObject.ActiveSelf);
        Assert.False(list.LineItems[1].gameObject.ActiveSelf);
        Assert.Equal("FinishNow1", line.FinishButton!.gameObject.Name);
        // The price comes from the component on the button, not from the text drawn. It is
        // compared with the price for 30 * 60 - 1 = 1799 seconds, as the clock is already running,
        // and may differ by up to one gem.
        var data = line.FinishButton.GetComponent<ResearchInProgressFinishButton>()!;
        // Thirty minutes by the time table, as the research's own panel would price them.
        Assert.Equal(ResearchCompleteSubPopup.PriceFor(30 * 60 - 1, GameServices.Find<Kethrune.Contracts.IVipManager>()), data.TotalCost, 1.0);
        Assert.Contains(QZ.Loc("e_research_cmd_leadership_1", "Research"), p.Texts());
        Assert.Empty(p.RawKeys());
        p.Shot("list");
        int price = (int)data.TotalCost;
        p.Tap(line.FinishButton.gameObject);
        // The same panel also serves a research that is still running, so its being open is not
        // enough. The Continue button is what marks the research as finished.
        p.Until(() => academy.ResearchCompletePopup!.gameObject.ActiveSelf && academy.ResearchCompletePopup.ContinueButton!.gameObject.ActiveSelf, "the finished research");
        Assert.False(list.gameObject.ActiveSelf);
        Assert.Equal(100 - price, player.GetResourceValue("e_resource_premiumgem"));
        // The completion is counted by the rush itself, before Continue is tapped.
        Assert.Equal(1, player.GetCounterValue("e_research_cmd_leadership_1_complete"));
        p.Wait(0.3f);
        Assert.Empty(p.RawKeys());
        p.Shot("finished");
        p.Tap(academy.ResearchCompletePopup!.ContinueButton!.gameObject);
        p.Until(() => !academy.ResearchCompletePopup.gameObject.ActiveSelf, "the panel closed");
        Flush(p);
        var stored = StoredPlayer();
        Assert.Equal(1, (double)stored["counters"]!["e_research_cmd_leadership_1_complete"]!);
        Assert.Equal(100 - price, (double)stored["wallet"]!["e_resource_premiumgem"]!);
        // Researchers are stored under their index as a string, so "0" is the first figure. The
        // slot must be free again once the panel is closed.
        Assert.Equal("free", (string)stored["researchers"]!["0"]!["status"]!);
        Assert.False(academy.FinishNowButton.gameObject.ActiveSelf);
    }

    [Fact]
    public void AResearchStartsForItsPriceIsRushedWithGemsAndIsCollected()
    {
        _game.WalkTutorialMapThenRestart();
        SetStoredWallet("e_resource_coin", 1000);
        SetStoredWallet("e_resource_premiumgem", 100);
        using var p = new ScenarioDriver("academy-");
        var town = TownPastItsFirstVisit(p);
        var player = GameState.Player!;
        Assert.Equal(0, player.GetCounterValue("e_research_cmd_leadership_1_complete"));

        p.Tap(town.TownElements!.ResearchButton!);
        p.Until(() => PopupManager.Instance.CurrentPopup is ResearchManagementPopup, "the academy");
        p.Wait(0.5f);
        var academy = (ResearchManagementPopup)PopupManager.Instance.CurrentPopup!;
        // The door must lead to the working academy and not to the town's coming-soon message.
        Assert.DoesNotContain(QZ.Loc("town_coming_soon_title"), p.Texts());
        Assert.Contains(QZ.Loc("e_research_start_message"), p.Texts());
        Assert.True(academy.Figures[0].SleepAnim!.ActiveInHierarchy, "the free researcher is not asleep");
        Assert.Empty(p.RawKeys());
        p.Shot("academy");

        // The free researcher opens the board on its command tab, Leadership I first.
        p.Tap(academy.Figures[0].gameObject);
        p.Until(() => academy.TabMenu!.gameObject.ActiveSelf, "the research board");
        p.Wait(0.4f);
        Assert.False(academy.ResearchersRow!.ActiveSelf);
        // Kept for the end of the test, where the same list is searched again after the board has
        // been reopened.
        var content = academy.TabMenu!.ScrollPanel!.Content;
        var leadership = content.Find("e_research_cmd_leadership_1")!;
        Assert.NotNull(leadership);
        // This is the price of Leadership I, and the later coin check follows from it: 1000 - 200
        // = 800.
        Assert.Contains("200", p.Texts());
        Assert.Empty(p.RawKeys());
        p.Shot("board");

        p.Tap(leadership);
        p.Until(() => academy.ResearchDoSubPopupObj!.gameObject.ActiveSelf, "the start panel");
        p.Wait(0.3f);
        Assert.Equal(ResearchDoSubPopup.StartState.Start, academy.ResearchDoSubPopupObj!.State);
        Assert.Empty(p.RawKeys());
        p.Shot("start");
        p.Tap(academy.ResearchDoSubPopupObj.BuyButton!);
        p.Until(() => academy.ResearchersRow.ActiveSelf && academy.Figures[0].ResearchName == "e_research_cmd_leadership_1", "the researcher at work");
        Assert.Equal(800, player.GetResourceValue("e_resource_coin"));
        Flush(p);
        var stored = StoredPlayer();
        Assert.Equal("active", (string)stored["researchers"]!["0"]!["status"]!);
        Assert.Equal(800, (double)stored["wallet"]!["e_resource_coin"]!);
        p.Wait(1.2f);
        Assert.Contains(QZ.Loc("e_research_during_message_1"), p.Texts());
        p.Shot("researching");

        // Thirty minutes are left: the panel prices them by the time table, and the rush pays it.
        p.Tap(academy.Figures[0].gameObject);
        p.Until(() => academy.ResearchCompletePopup!.gameObject.ActiveSelf, "the running research's panel");
        p.Wait(1.2f);
        var panel = academy.ResearchCompletePopup!;
        int price = panel.ShownPrice;
        // Both bounds are included. The range keeps the test independent of the exact second at
        // which the price is read, while the exact number shown is used for the gem checks.
        Assert.InRange(price, 10, 20);
        Assert.Contains(price.ToString(), p.Texts());
        p.Shot("rush-price");
        p.Tap(panel.BuyButton!.gameObject);
        p.Until(() => panel.ContinueButton!.gameObject.ActiveSelf, "the finished research");
        Assert.Equal(100 - price, player.GetResourceValue("e_resource_premiumgem"));
        Assert.Equal(1, player.GetCounterValue("e_research_cmd_leadership_1_complete"));
        p.Wait(0.3f);
        Assert.Contains(QZ.LocWithParams("e_academy_research_done", new Dictionary<string, string?> { ["researchName"] = QZ.Loc("e_research_cmd_leadership_1", "Research") }), p.Texts());
        p.Shot("rushed");
        p.Tap(panel.ContinueButton!.gameObject);
        p.Until(() => !panel.gameObject.ActiveSelf, "the panel closed");
        Flush(p);
        // Read again because the earlier snapshot still holds the active researcher and the
        // unspent gems.
        stored = StoredPlayer();
        Assert.Equal(1, (double)stored["counters"]!["e_research_cmd_leadership_1_complete"]!);
        Assert.Equal(100 - price, (double)stored["wallet"]!["e_resource_premiumgem"]!);
        Assert.Equal("free", (string)stored["researchers"]!["0"]!["status"]!);
        // Still 1 after Continue and the flush, so closing the panel does not count the research a
        // second time.
        Assert.Equal(1, player.GetCounterValue("e_research_cmd_leadership_1_complete"));

        // Leadership I is done, so the board now offers Leadership II.
        p.Tap(academy.Figures[0].gameObject);
        p.Until(() => academy.TabMenu.gameObject.ActiveSelf, "the research board again");
        p.Wait(0.3f);
        Assert.NotNull(content.Find("e_research_cmd_leadership_2"));
        Assert.Null(content.Find("e_research_cmd_leadership_1"));
        // The board is open inside the academy popup, so it takes two presses to get back to the
        // town, with a pause for the first to take effect.
        p.Press(Kethrune.Engine.Key.Escape);
        p.Wait(0.3f);
        p.Press(Kethrune.Engine.Key.Escape);
        p.Until(() => PopupManager.Instance.CurrentPopup == null, "the town again");

        // A feature locked behind a research opens the popup that names it, by its name.
        string body = QZ.LocWithParams("e_research_blocked_body", new Dictionary<string, string?> { ["research1"] = QZ.Loc("e_research_cmd_leadership_2", "Research") });
        Assert.True(GameServices.Get<Kethrune.Contracts.INavigation>().Open(Kethrune.Contracts.ScreenNames.ResearchRequiredPopup,
            new Kethrune.Contracts.ResearchRequiredRequest("e_research_cmd_leadership_2", body)));
        p.Until(() => PopupManager.Instance.CurrentPopup is ResearchRequiredPopup, "the research-required popup");
        p.Wait(0.3f);
        Assert.Contains(body, p.Texts());
        Assert.Empty(p.RawKeys());
        p.Shot("research-required");
        // The expected error has to be announced before the call that causes it. For an unknown
        // research, Open logs the error and returns false instead of showing a popup.
        p.Errors.Expect("Couldnt find: e_research_missing", "a research no template names is asked for");
        Assert.False(GameServices.Get<Kethrune.Contracts.INavigation>().Open(Kethrune.Contracts.ScreenNames.ResearchRequiredPopup,
            new Kethrune.Contracts.ResearchRequiredRequest("e_research_missing", body)));
    }
}
