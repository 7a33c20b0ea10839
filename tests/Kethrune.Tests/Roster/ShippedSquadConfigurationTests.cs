/*
 * Loads the shipped content package and checks that its eight squad configurations have the sizes,
 * commander place and unlock rules the game relies on.
 */
using Kethrune.Content;
using Kethrune.Heroes;
using Kethrune.Tests.Content;
using Kethrune.Content.Delivery;

namespace Kethrune.Tests.Roster;

/// <summary>
/// xUnit runs the classes of one collection one after another, which keeps tests that use the same
/// statics apart.
/// </summary>
[Collection("GameStatics")]
public sealed class ShippedSquadConfigurationTests : IDisposable
{
    private readonly ContentTestState _s = new();

    public void Dispose() => _s.Dispose();

    [Fact]
    public void TheShippedContentHasTheEightSquadConfigurations()
    {
        Assert.True(_s.Templates.LoadFromPackage(EntityTemplateManager.FindShippedPackage()));
        var formations = Enumerable.Range(1, 8)
            .Select(t => _s.Templates.getEntityTemplateByName("e_squad_configuration_tier_" + t)!.GetComponent<SquadConfigurationComponent>()!)
            .ToList();
        // The counts include the commander's place, so tier 1 holds a commander and nobody else.
        Assert.Equal(new[] { 1, 2, 3, 3, 4, 4, 5, 5 }, formations.Select(f => f.Slots.Length));
        Assert.All(formations, f => Assert.True(f.GetSlotConfigurationByIndex(0) is { Commander: true, RowPosition: "BACK" }));
        Assert.All(formations, f => Assert.True(f.Requirements.HasRequirements("Enabled")));
    }
}
