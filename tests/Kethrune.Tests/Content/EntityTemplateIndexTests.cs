/*
 * Checks how the entity index groups templates by tag and region, and how those maps survive being
 * saved and read back. Queries return objects in the order they were added. Sleep copies the maps
 * into the two serialization fields and WakeUp rebuilds the maps from them, so a copy needs those
 * fields assigned before WakeUp is called.
 */
using Kethrune.Content;
using Kethrune.Engine;
using Kethrune.Content.Delivery;

namespace Kethrune.Tests.Content;

[Collection("GameStatics")]
public sealed class EntityTemplateIndexTests : IDisposable
{
    private readonly ContentTestState _s = new();

    public void Dispose() => _s.Dispose();

    private EntityTemplateIndex NewIndex()
    {
        var o = new GameObject(_s.Host, "Index");
        return o.AddComponent(new EntityTemplateIndex { Templates = _s.Templates });
    }

    [Fact]
    public void TagQueriesLeaveOutAbstractTemplatesUnlessAsked()
    {
        _s.Add("""{"name": "e_mission_base", "tags": ["mission", "abstract"]}""", """{"name": "e_mission_1", "tags": ["mission"]}""",
            """{"name": "e_hero_1", "tags": ["card"], "components": {"Statistics": {"Region": "haven"}}}""",
            """{"name": "e_hero_2", "tags": ["card"], "components": {"Statistics": {"Region": ""}}}""");
        var index = NewIndex();
        foreach (var id in new[] { "e_mission_base", "e_mission_1", "e_hero_1", "e_hero_2", "e_mission_1" })
            index.AddEntityTemplate(_s.Templates.getEntityTemplateByName(id)!);
        // e_mission_1 is added twice and counted twice; the index does not remove duplicates.
        Assert.Equal(5, index.EntityCount);
        Assert.Equal(["e_mission_1", "e_mission_1"], index.GetEntitiesByTag("mission").Select(o => o.Name));
        Assert.Equal(["e_mission_base", "e_mission_1", "e_mission_1"], index.GetEntitiesByTag("mission", true).Select(o => o.Name));
        Assert.Empty(index.GetEntitiesByTag("raid"));
        Assert.Equal(["e_hero_1"], index.GetEntitiesByRegion("haven").Select(o => o.Name));
        // The empty region of e_hero_2 creates no key.
        Assert.Equal(["haven"], index.GetEntityRegions());
    }

    [Fact]
    public void SleepAndWakeUpKeepTheMapsAndExistingKeys()
    {
        var index = NewIndex();
        index.EntityTemplatesByTag["iap"] = ["e_a", "e_b"];
        index.EntityTemplatesByRegion["haven"] = ["e_h"];
        index.Sleep();
        var copy = NewIndex();
        copy.StupidTagSerializationHack = index.StupidTagSerializationHack;
        copy.StupidRegionSerializationHack = index.StupidRegionSerializationHack;
        // A key already present when WakeUp runs wins over the stored one: iap keeps e_kept, while
        // haven, absent here, is filled in.
        copy.EntityTemplatesByTag["iap"] = ["e_kept"];
        copy.WakeUp();
        Assert.Equal(["e_kept"], copy.EntityTemplatesByTag["iap"]);
        Assert.Equal(["e_h"], copy.EntityTemplatesByRegion["haven"]);
        var fresh = NewIndex();
        fresh.StupidTagSerializationHack = index.StupidTagSerializationHack;
        fresh.WakeUp();
        Assert.Equal(["e_a", "e_b"], fresh.EntityTemplatesByTag["iap"]);
    }

    [Fact]
    public void IndexJsonWithMissingKeysReadsEmpty()
    {
        // The non-string 3 becomes null and keeps its place in the list. Names in the map alone
        // add nothing to EntityCount.
        var index = EntityTemplateIndex.LoadFromJSON(_s.Host, ContentTestState.Obj("""{"EntityTemplatesByTag": {"map": ["e_m", 3]}}"""));
        Assert.Equal(0, index.EntityCount);
        Assert.Equal(["e_m", null], index.EntityTemplatesByTag["map"]);
        Assert.Empty(index.EntityTemplatesByRegion);
        Assert.Equal("Index", index.gameObject.Name);
    }
}
