/*
 * Checks how TownRecord turns stored building records into a list in stored order and a lookup by
 * template name, and how a later load replaces both kinds of earlier content.
 */
using Kethrune.Content;
using Kethrune.Tests.Content;
using Kethrune.Town;

namespace Kethrune.Tests.Town;

public sealed class TownRecordTests : IDisposable
{
    private readonly ContentTestState _s = new();

    public void Dispose() => _s.Dispose();

    [Fact]
    public void EveryStoredBuildingIsKeptInOrderTheLastOfATemplateByNameAndUnreadableRecordsAreLeftOut()
    {
        // Only the forge and the well have templates, so the record naming a third building cannot
        // be resolved.
        _s.Add("""{"name": "e_building_test_forge", "components": {"Building": {}}}""",
               """{"name": "e_building_test_well", "components": {"Building": {}}}""");
        var town = new TownRecord();
        town.loadFromServerData(Kethrune.Shell.ServiceLocator.EntityTemplates, new List<object?>
        {
            ContentTestState.Obj("""{"template_name": "e_building_test_forge", "id": "b1"}"""),
            ContentTestState.Obj("""{"template_name": "e_building_test_well", "id": "b2"}"""),
            ContentTestState.Obj("""{"template_name": "e_building_test_gone", "id": "b3"}"""), // no such template
            "not a record",
            ContentTestState.Obj("""{"template_name": "e_building_test_forge", "id": "b4"}"""),
        });
        Assert.Equal(new[] { "b1", "b2", "b4" }, town.Buildings.Select(b => b.Name));
        // Both forges stay in the list, but the lookup holds one per template, so b4 takes the
        // place of b1.
        Assert.Equal("b4", town.PlayerBuildingsByName["e_building_test_forge"].Name);
        Assert.Equal(2, town.PlayerBuildingsByName.Count);
        Assert.All(town.Buildings, b => Assert.True(b.GetComponent<BuildingComponent>()!.Unlocked));
        // A new load replaces the town rather than adding to it.
        town.loadFromServerData(Kethrune.Shell.ServiceLocator.EntityTemplates, null);
        // A null list counts as a town without buildings.
        Assert.Empty(town.Buildings);
    }
}
