/*
 * Checks the static lookups that turn an affinity or a commander id into a class name, a colour
 * word and a text colour. The tests call them directly after a reset of the shared UI state, so
 * class names come from the built-in English ones. Unknown and null input must give a default and
 * not throw.
 */
using Kethrune.Content;
using Kethrune.Engine;
using Kethrune.Heroes;
using Kethrune.Tests.UI;

namespace Kethrune.Tests.Heroes;

/// <summary>The names and colours commander selection shows without a localisation sheet to ask.</summary>
public class CommanderNamesTests
{
    /// <summary>
    /// xUnit builds a new instance for each case, so the reset runs before every row.
    /// </summary>
    public CommanderNamesTests() => UITestState.Reset();

    [Theory]
    [InlineData("black", "Shadow Knight")]
    [InlineData("red", "Pyromancer")]
    [InlineData("green", "Sylvan Protector")]
    [InlineData("blue", "Celestial Sage")]
    [InlineData("white", "Spirit Sentinel")]
    [InlineData("purple", "")]
    [InlineData(null, "")]
    public void ASheetWithoutTheClassNameFallsBackToEnglishAndAnUnknownAffinityToNothing(string? affinity, string name) =>
        Assert.Equal(name, SelectHeroScene.CommanderClassName(affinity));

    [Fact]
    public void EachOfferedCommanderHasItsColourWordAndAnythingElseIsDefault()
    {
        Assert.Equal(["Black", "White", "Green", "Red", "Blue"], SelectHeroScene.DisplayOrder.Select(SelectHeroScene.CommanderToColor));
        Assert.Equal("default", SelectHeroScene.CommanderToColor("e_9014_rimeholmhuman_war_c1_1"));
        Assert.Equal("default", SelectHeroScene.CommanderToColor(null));
        // Sorting both lists compares membership only: the two orders may differ but must hold the
        // same ids.
        Assert.Equal(SelectHeroScene.DisplayOrder.Order(), SelectHeroScene.CreationOrder.Order());
    }

    [Fact]
    public void AffinityTextColoursFollowTheTableAndAnUnknownOneIsWhite()
    {
        Assert.Equal(new Color(236 / 255f, 42 / 255f, 10 / 255f), StatisticsComponent.AffinityColor("red"));
        Assert.Equal(new Color(201 / 255f, 34 / 255f, 232 / 255f), StatisticsComponent.AffinityColor("black"));
        // The lookup is case-sensitive: "Red" misses the entry that "red" finds.
        Assert.Equal(Color.White, StatisticsComponent.AffinityColor("Red"));
        Assert.Equal(Color.White, StatisticsComponent.AffinityColor(null));
    }
}
