/*
 * Line-up rules are checked as plain functions over arrays of Unit: Place and Remove answer a new
 * line-up or a refusal, and CheckConfirm judges a finished one against a formation. These tests
 * need no player or deck, only the shared Squad array or one built on the spot. The last test
 * needs a full roster fixture: it builds the library popup once per language, clicks its class
 * buttons and compares which heroes remain.
 */
using Kethrune.Shell;
using Kethrune.Rules;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Heroes.Squads;
using Kethrune.Player;
using Kethrune.Tests.Roster;
using Kethrune.UI;
using static Kethrune.Heroes.Squads.LineupRules;

namespace Kethrune.Tests.Heroes;

/// <summary>The line-ups the armory and the squad editor hand to the roster, and the library's class filter.</summary>
public sealed class SquadLineupTests
{
    // The squad as it stands: the commander on 0, two heroes on 1 and 2.
    private static readonly Unit[] Squad = { new("c1", 0, true), new("a1", 1, false), new("a2", 2, false) };

    /// <summary>
    /// A line-up maps hero id to place. Sorting by place gives a fixed text whatever the
    /// dictionary's own order, and "-" stands for the missing line-up of a refusal.
    /// </summary>
    private static string Text(Dictionary<string, int>? lineup) =>
        lineup == null ? "-" : string.Join(",", lineup.OrderBy(p => p.Value).Select(p => p.Key + "@" + p.Value));

    /// <summary>
    /// Place 0 takes only a commander, and a second commander is refused on any other place, taken
    /// or free, because c1 would stay on 0. A hero already in the squad is refused rather than
    /// moved: a1 stands on 1 and may not be put on 3. A refusal carries neither a line-up nor a
    /// replaced hero.
    /// </summary>
    [Theory]
    // A hero replacing a hero: the replaced one's entry is gone, so no index is taken twice.
    [InlineData(1, "b1", false, "c1@0,b1@1,a2@2", Refusal.None, "a1")]
    // A hero on a free place joins the rest.
    [InlineData(3, "b1", false, "c1@0,a1@1,a2@2,b1@3", Refusal.None, null)]
    // A commander replacing the commander.
    [InlineData(0, "c2", true, "c2@0,a1@1,a2@2", Refusal.None, "c1")]
    [InlineData(0, "b1", false, "-", Refusal.CommandersOnly, null)]
    [InlineData(1, "c2", true, "-", Refusal.MaxCommanders, null)]
    [InlineData(4, "c2", true, "-", Refusal.MaxCommanders, null)]
    [InlineData(3, "a1", false, "-", Refusal.AlreadyPlaced, null)]
    public void APlacementAnswersTheWholeLineUpOrARefusal(int ring, string hero, bool commander, string lineup, Refusal refusal, string? replaced)
    {
        // The cases share one static array, so Place must build its answer without writing to its
        // input, or later cases would start from a changed squad.
        var outcome = Place(Squad, ring, hero, commander);
        Assert.Equal(lineup, Text(outcome.Lineup));
        Assert.Equal(refusal, outcome.Refusal);
        Assert.Equal(replaced, outcome.Replaced);
    }

    /// <summary>
    /// Removing a2 leaves the others on their own places; nobody moves up. The commander can only
    /// be replaced, and an unoccupied place is refused rather than answered with an unchanged
    /// line-up.
    /// </summary>
    [Theory]
    [InlineData(2, "c1@0,a1@1", Refusal.None)]
    [InlineData(0, "-", Refusal.CommanderStays)]
    [InlineData(4, "-", Refusal.EmptyPlace)]
    public void ARemovalNeverTakesTheCommander(int ring, string lineup, Refusal refusal)
    {
        var outcome = Remove(Squad, ring);
        Assert.Equal(lineup, Text(outcome.Lineup));
        Assert.Equal(refusal, outcome.Refusal);
    }

    [Fact]
    public void ARecordWithTwoHeroesOnOnePlaceSavesOnlyTheLaterOne()
    {
        // Both a1 and a9 claim place 1. A map keyed by hero would accept them side by side, so the
        // rule has to drop one, and the later entry wins even though the new hero goes elsewhere.
        var doubled = new[] { new Unit("c1", 0, true), new Unit("a1", 1, false), new Unit("a9", 1, false) };
        Assert.Equal("c1@0,a9@1,b1@2", Text(Place(doubled, 2, "b1", false).Lineup));
    }

    // The commander is needed once the player owns one; before that heroes may stand without one.
    public static TheoryData<Unit[], bool, LineupRule.Fault> Confirms => new()
    {
        { new Unit[0], true, LineupRule.Fault.Empty },
        { new Unit[0], false, LineupRule.Fault.Empty },
        { new[] { new Unit("a1", 1, false) }, true, LineupRule.Fault.NoCommander },
        { new[] { new Unit("a1", 1, false) }, false, LineupRule.Fault.None },
        { new[] { new Unit("c1", 0, true), new Unit("c2", 1, true) }, true, LineupRule.Fault.TwoCommanders },
        { new[] { new Unit("c1", 2, true), new Unit("a1", 0, false) }, true, LineupRule.Fault.CommanderOutOfPlace },
        { new[] { new Unit("c1", 0, true), new Unit("a1", 1, false), new Unit("a2", 1, false) }, true, LineupRule.Fault.SharedPlace },
        { new[] { new Unit("c1", 0, true), new Unit("a1", 3, false) }, true, LineupRule.Fault.None },
    };

    /// <summary>
    /// An empty line-up is refused whether or not a commander is owned. Gaps are allowed: c1 on 0
    /// and a1 on 3 passes with places 1 and 2 free.
    /// </summary>
    [Theory]
    [MemberData(nameof(Confirms))]
    public void AConfirmedLineUpHasOneCommanderOnItsPlaceAndNoSharedPlace(Unit[] placed, bool ownsCommander, LineupRule.Fault refusal)
    {
        // The commander's place is the slot marked Commander, here 0, so c1 on 2 is out of place
        // although a2-like heroes could stand there.
        var formation = new[]
        {
            new SlotConfiguration { SlotIndex = 0, RowPosition = "BACK", Commander = true },
            new SlotConfiguration { SlotIndex = 1, RowPosition = "FRONT" }, new SlotConfiguration { SlotIndex = 2, RowPosition = "FRONT" },
            new SlotConfiguration { SlotIndex = 3, RowPosition = "BACK" },
        };
        Assert.Equal(refusal, CheckConfirm(placed, formation, ownsCommander));
        Assert.Equal(refusal == LineupRule.Fault.None ? "" : TextKey(refusal), TextKey(refusal));
    }

    [Fact]
    public void TheClassFilterKeepsTheSameHeroesInGermanAsInEnglishWhileItsLabelsChange()
    {
        using var f = new RosterFixture();
        var shown = new Dictionary<LanguageCode, (List<string> Knights, List<string> Commanders, string Label)>();
        foreach (var language in new[] { LanguageCode.EN, LanguageCode.DE })
        {
            // The language is chosen before loading, since the texts and labels read afterwards
            // depend on it.
            GameConstants.CurrentLanguage = (int)language;
            Assert.True(LocalizationInitDependencyAction.Load(), language + " did not load");
            var library = LibraryPopup.Build(GameContext.Of(f.S.Host), new Kethrune.Engine.GameObject(f.S.Host, "Stage"));
            library.SetChiclets(f.Deck.GetAllCardsSorted(false));
            library.onClassClicked(StatisticsComponent.CLASS_TYPE_KNIGHT);
            // Copied to a list before the next click, which changes what the library shows.
            var knights = library.Shown.Select(c => c.GetKethruneEntityId()!).ToList();
            // Choosing another class replaces the filter instead of adding to it.
            library.onClassClicked(StatisticsComponent.CLASS_TYPE_COMMANDER);
            var commanders = library.Shown.Select(c => c.GetKethruneEntityId()!).ToList();
            // The same button again returns to every hero.
            library.onClassClicked(StatisticsComponent.CLASS_TYPE_COMMANDER);
            Assert.Equal(f.Deck.CardCount, library.Shown.Count);
            // The label is read while its language is still loaded; after the next pass it would
            // come out in the other one.
            shown[language] = (knights, commanders, LibraryPopup.FilterLabel(StatisticsComponent.CLASS_TYPE_KNIGHT));
            library.gameObject.Destroy();
        }
        // Naming the expected knight keeps the comparison below from passing on two empty lists.
        Assert.Equal(["b1"], shown[LanguageCode.EN].Knights);
        Assert.Equal(shown[LanguageCode.EN].Knights, shown[LanguageCode.DE].Knights);
        Assert.Equal(shown[LanguageCode.EN].Commanders, shown[LanguageCode.DE].Commanders);
        Assert.Equal(2, shown[LanguageCode.EN].Commanders.Count);
        // The differing label proves that the language really changed, so the equal lists mean the
        // filter goes by class key and not by the translated text.
        Assert.NotEqual(shown[LanguageCode.EN].Label, shown[LanguageCode.DE].Label);
    }
}
