/*
 * Checks hero training across the interface, the device's state and the server's database, once in
 * English and once in German. The tutorial is walked first so that the server has a player; Seed
 * then edits that player's stored rows, and the scenario driver plays from the town to the
 * academy, the training strip and back. The order matters, because the edits must be in place
 * before the driver's game reads them. LocalServerGame owns the server that the seeding, the game
 * and the final database read share.
 */
using System.Text.Json.Nodes;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Heroes;
using Kethrune.Heroes.Details;
using Kethrune.Shell;
using Kethrune.Tests.Core;
using Kethrune.Town;
using Kethrune.UI;
using static Kethrune.Tests.RoadSteps;

namespace Kethrune.Tests.Scenarios;

/// <summary>
/// Through the running game against the local server: a class's finished rank research on the academy's board opens
/// the strip of that class's heroes, one is trained a rank for its embers on the device and the server, and the way
/// back shows the board again. With KETHRUNE_SHOTS set, pictures "class-training-XX-NN-*.png".
/// </summary>
[LongScenario]
public sealed class ClassTrainingScenarioTests : IDisposable
{
    private readonly LocalServerGame _game = new("kethrune-class-training-", () => CoreTestState.Reset());

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Two heroes of the class "war". The first is trained; the second makes the strip hold more
    /// than one seeded hero.
    /// </summary>
    private const string WarriorA = "e_3035_runewoodtroll_war_u1_1", WarriorB = "e_3063_rimeholmhuman_war_r2_1";

    /// <summary>
    /// Writes to the server's stored state and not to a running game, so it needs existing rows and
    /// has to come before the game loads them.
    /// </summary>
    private void Seed()
    {
        _game.EditStored("player_state", "state_json", player =>
        {
            // Marks the first rank research as finished, which allows one rank of training and no
            // more.
            player["counters"]!.AsObject()["e_research_class_war_rank_1_complete"] = 1;
            player["wallet"]!.AsObject()["e_resource_ember"] = 50000;
        });
        _game.EditStored("deck_state", "deck_json", deck =>
        {
            var bench = deck["bench"]!.AsArray();
            // The ids given here are how the stored card is found again at the end.
            bench.Add(Kethrune.DevServer.Shared.StartingState.Card(WarriorA, "seeded_1"));
            bench.Add(Kethrune.DevServer.Shared.StartingState.Card(WarriorB, "seeded_2"));
        });
    }

    /// <summary>
    /// Reads the database directly, so the result is what the server kept and not what the device
    /// believes. The query has no filter and takes the first row, which suits a server with a
    /// single player; no row at all fails the type check.
    /// </summary>
    private JsonObject StoredDeck()
    {
        using var connection = _game.Server.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT deck_json FROM deck_state;";
        return JsonNode.Parse(Assert.IsType<string>(command.ExecuteScalar()))!.AsObject();
    }

    [Theory]
    [InlineData("EN")]
    [InlineData("DE")]
    public void AClassResearchOnTheBoardOpensItsHeroesStripWhoseTrainingTheServerKeeps(string language)
    {
        _game.WalkTutorialMapThenRestart();
        Seed();
        if (language != "EN")
        {
            // The language is a device preference, saved before the game starts. English needs no
            // entry.
            DeviceStore.Current.SetString(Kethrune.Settings.LanguageSelectPopup.PREF_LANGUAGE, language);
            DeviceStore.Current.Save();
        }
        using var p = new ScenarioDriver("class-training-" + language + "-");
        var town = TownPastItsFirstVisit(p);
        Assert.Equal(language, Language.currentLanguage.ToString());
        p.Tap(town.TownElements!.ResearchButton!);
        p.Until(() => PopupManager.Instance.CurrentPopup is ResearchManagementPopup, "the academy");
        var academy = (ResearchManagementPopup)PopupManager.Instance.CurrentPopup!;
        p.Tap(academy.Figures[0].gameObject);
        p.Until(() => academy.TabMenu!.gameObject.ActiveSelf, "the research board");
        p.Wait(0.4f);
        p.Tap(academy.TabMenu!.TabButtons[ResearchTabMenu.TAB_CLASS].gameObject);
        p.Wait(0.4f);
        var item = academy.TabMenu.ScrollPanel!.Content.Find("e_research_class_war_rank_1")!.GetComponent<ResearchButtonItem>()!;
        // Scrolls to one item's width short of the item, so it comes into view with that much room
        // before it. An item at three widths scrolls by two.
        academy.TabMenu.ScrollPanel.Scroll(item.transform.LocalPosition.X - ResearchButtonItem.Width);
        p.Wait(0.3f);
        // Only a class's training lines carry the door; the board's other research does not.
        Assert.True(item.TrainButton!.gameObject.ActiveInHierarchy);
        Assert.Empty(p.RawKeys());
        p.Shot("board");
        p.Tap(item.TrainButton.gameObject);
        p.Until(() => PopupManager.Instance.CurrentPopup is TrainHeroPopup, "the class's training strip");
        var strip = (TrainHeroPopup)PopupManager.Instance.CurrentPopup!;
        p.Wait(0.4f);

        // The expected heroes come from the whole deck, so warriors owned before the seeding count
        // too. A card without stats drops out, as null is not "war".
        var warriors = GameState.Deck!.GetAllCardsInDeck().Where(c => c.GetStats()?.ClassAbrv == "war").ToList();
        // List equality covers order as well, so the strip has to follow the deck's order.
        Assert.Equal(warriors, strip.Chiclets.Select(c => c.Card).ToList());
        Assert.Contains(TrainHeroPopup.TitleFor("warrior", "rank", 1), p.Texts());
        Assert.Contains(Kethrune.Heroes.Widgets.HeroTexts.Loc("warrior_className").ToUpperInvariant(), strip.TitleText!.text);
        Assert.Empty(p.RawKeys());
        p.Shot("strip");

        // The seeded warrior (not the commander, whose rank is led by leadership) is trained a rank.
        int at = strip.Chiclets.FindIndex(c => c.Card.GetEntityTemplateId() == WarriorA);
        // A missing hero would give index -1 and throw here, before anything is tapped.
        var hero = strip.Chiclets[at].Card;
        double embers = GameState.Player!.GetResourceValue("e_resource_ember");
        p.Tap(strip.Chiclets[at].Chiclet.gameObject.Find("TrainHeroButton")!);
        // Checked before the server calls are awaited, so the device has to apply the rank by
        // itself.
        Assert.Equal(1, HeroTraining.For(hero).GetTrainingRank("rank"));
        Assert.True(GameState.Player.GetResourceValue("e_resource_ember") < embers, "the training cost nothing");
        p.Wait(0.3f);
        Assert.Contains(strip.Chiclets[at].Label.Text, p.Texts());
        p.Shot("trained");
        // The research allows one rank: a second tap is held back and charges nothing.
        double afterOne = GameState.Player.GetResourceValue("e_resource_ember");
        p.Tap(strip.Chiclets[at].Chiclet.gameObject.Find("TrainHeroButton")!);
        Assert.Equal(1, HeroTraining.For(hero).GetTrainingRank("rank"));
        Assert.Equal(afterOne, GameState.Player.GetResourceValue("e_resource_ember"));
        // An empty queue is not enough, since a call already taken from it may still be under way.
        // The database is read after both are clear.
        p.Until(() => ServiceLocator.TransactionManager!.Queued.Count == 0 && !ServiceLocator.TransactionManager.RequestInFlight, "the server calls");
        var stored = StoredDeck()["bench"]!.AsArray().Single(c => (string?)c!["id"] == "seeded_1")!;
        Assert.Equal(1, (int)stored["persistentData"]!["training"]!["RankLevel"]!);

        // Back: the board the strip was opened from.
        p.Tap(strip.BackButton!.gameObject);
        // Compares with the academy held from before, so a newly opened popup of the same kind
        // would not pass.
        p.Until(() => !strip.IsAlive && PopupManager.Instance.CurrentPopup == academy, "the academy again");
        p.Wait(0.3f);
        Assert.True(academy.TabMenu.gameObject.ActiveInHierarchy);
        p.Shot("back-to-research");
    }
}
