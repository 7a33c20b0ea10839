/*
 * Covers the life of an entity template: registering it from JSON, looking it up, creating
 * entities from it and rebuilding stored ones. Templates go in through the shared test state, and
 * lookups return one shared object while each creation yields a separate entity. The later tests
 * cover rules that sit on top of this: replacement heroes for templates that no longer exist,
 * currency names that depend on the running event, event pack prices and inheritance.
 */
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Tests.Core;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Accounts;
using Kethrune.Net;
using Kethrune.Content.Delivery;

namespace Kethrune.Tests.Content;

public sealed class EntityTemplateManagerTests : IDisposable
{
    private const string Hero = """
        {"name": "e_9014_rimeholmhuman_war_c1_1", "tags": ["card", "hero"],
         "components": {"Statistics": {"Rarity": 11, "Region": "rimeholm"}, "Action": {"AbilityLevels": {"1": {"1": "a"}}}, "Icon": {"Default": "d"}}}
        """;

    private readonly ContentTestState _s = new();

    public void Dispose() => _s.Dispose();

    [Fact]
    public void LookupsShareOneTemplateAndCreationsGetDistinctIds()
    {
        _s.Add(Hero);
        var id = "e_9014_rimeholmhuman_war_c1_1";
        Assert.Same(_s.Templates.getEntityTemplateByName(id), _s.Templates.getEntityTemplateByName(id));
        var a = _s.Templates.createEntityByName(id)!;
        var b = _s.Templates.createEntityByName(id)!;
        var ida = a.GetKethruneEntityId()!;
        // A new entity gets a lowercase GUID with hyphens as its id.
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", ida);
        Assert.NotEqual(ida, b.GetKethruneEntityId());
        // Created entities start inactive, so a caller has to activate them.
        Assert.False(a.ActiveSelf);
        // KethruneGameObjectComponent is not in the JSON; it is added ahead of the template's own
        // components, which follow in their written order.
        Assert.Equal(["KethruneGameObjectComponent", "StatisticsComponent", "ActionComponent", "IconComponent"], a.Components.Select(c => c.GetType().Name));
        Assert.Equal(11, a.GetStats()!.Rarity);
        Assert.Equal(1, a.GetData()!.LevelUp.currentLevel);
        // A copy's lists are its own.
        a.GetComponent<ActionComponent>()!.AbilityLevelUpScript[0].AbilityName = "changed";
        Assert.Equal("a", b.GetComponent<ActionComponent>()!.AbilityLevelUpScript[0].AbilityName);
    }

    [Fact]
    public void MissingTemplatesLogUnlessSuppressed()
    {
        using (var log = new GameLogCapture())
        {
            // The second argument silences the log for callers that expect a miss; the result is
            // null either way.
            Assert.Null(_s.Templates.getEntityTemplateByName("e_nowhere", true));
            Assert.Equal("", log.Text);
        }
        using (var log = new GameLogCapture())
        {
            Assert.Null(_s.Templates.getEntityTemplateByName("e_nowhere"));
            Assert.Contains("Couldn't find an entity id'd by e_nowhere", log.Text);
            Assert.Contains("Could not resolve entity template: e_nowhere out of: 0", log.Text);
        }
    }

    [Fact]
    public void RuntimeTemplateReplacesEarlierOneAndFillsEmptyIcons()
    {
        _s.Add("""{"name": "e_resource_coin", "components": {"Resource": {"Quantity": 1}}}""");
        // This lookup resolves the first version before the second is added, so the test fails if
        // a cached template outlives its replacement.
        _s.Templates.getEntityTemplateByName("e_resource_coin");
        _s.Add("""{"name": "e_resource_coin", "components": {"Resource": {"Quantity": 2}, "Icon": {"Default": "coin"}}}""");
        Assert.Equal(2, _s.Templates.getEntityTemplateByName("e_resource_coin")!.GetComponent<ResourceComponent>()!.Quantity);
        Assert.Equal(2, _s.Templates.createEntityByName("e_resource_coin")!.GetComponent<ResourceComponent>()!.Quantity);
        var icon = _s.Templates.getEntityTemplateByName("e_resource_coin")!.GetComponent<IconComponent>()!;
        // Icon sizes the template leaves out read as empty strings, not null.
        Assert.Equal(("coin", "", "", "", "", ""), (icon.Default, icon.Small, icon.Large, icon.Bundle, icon.CombatReward, icon.Icon100));
    }

    [Fact]
    public void RefusedRuntimeTemplateIsNotRegisteredAndTheOthersLoad()
    {
        using var log = new GameLogCapture();
        // Of the four entries only e_good loads: e_bad has a fractional quantity, 7 is not an
        // object, and the third has no name. One bad entry must not stop those after it.
        var list = (List<object?>)Json.Parse("""
            [{"name": "e_bad", "components": {"Resource": {"Quantity": 1.5}}}, 7, {"components": {}},
             {"name": "e_good", "components": {"Resource": {"Quantity": 1}}}]
            """)!;
        Assert.Equal(1, _s.Templates.LoadRuntimeEntities(list));
        Assert.Null(_s.Templates.getEntityTemplateByName("e_bad", true));
        Assert.NotNull(_s.Templates.getEntityTemplateByName("e_good", true));
        Assert.Contains("Runtime entity e_bad not loaded", log.Text);
        // Live content is an object rather than a list. Its values are the templates, and the
        // non-object value under y is skipped without being counted.
        Assert.Equal(1, _s.Templates.LoadLiveContent(ContentTestState.Obj("""{"x": {"name": "e_live"}, "y": 3}""")));
    }

    /// <summary>
    /// The pairs 50/49 and 30/29 pin the lower bounds of two level bands. Below 30, or with no
    /// stored level, the c1 hero is chosen.
    /// </summary>
    [Theory]
    [InlineData(70, "e_1001_olegmarshgoblin_kni_l1_1")]
    [InlineData(50, "e_5002_havenhuman_clr_r2_1")]
    [InlineData(49, "e_7009_runewoodhuman_arc_u2_1")]
    [InlineData(30, "e_7009_runewoodhuman_arc_u2_1")]
    [InlineData(29, "e_9014_rimeholmhuman_war_c1_1")]
    [InlineData(null, "e_9014_rimeholmhuman_war_c1_1")]
    public void ReplacementHeroFollowsTheStoredLevel(int? level, string expected)
    {
        // Without a level the record has no persistentData at all. Otherwise the number is spliced
        // in and the three braces close LevelUp, persistentData and the record.
        var record = level == null
            ? ContentTestState.Obj("""{"template_name": "e_gone", "id": "x"}""")
            : ContentTestState.Obj("""{"template_name": "e_gone", "id": "x", "persistentData": {"LevelUp": {"currentLevel": """ + level + "}}}");
        Assert.Equal(expected, EntityTemplateManager.getReplacementTemplateId(record));
    }

    [Fact]
    public void StoredRecordRebuildsTheEntityAndFallsBackToAReplacement()
    {
        _s.Add(Hero);
        var record = ContentTestState.Obj("""
            {"template_name": "e_9014_rimeholmhuman_war_c1_1", "id": "card-17",
             "persistentData": {"LevelUp": {"currentLevel": 12, "xpInLevel": 40}, "training": {}, "statistics": {"currentHp": 88},
                                "GearContainer": {"Slots": {"ring": "e_gear_ring_1"}}}}
            """);
        var card = _s.Templates.loadEntityFromPersistentRepresentation(record)!;
        // The stored id becomes both the object's name and its entity id, in place of a generated
        // GUID.
        Assert.Equal("card-17", card.Name);
        Assert.Equal("card-17", card.GetKethruneEntityId());
        var data = card.GetData()!;
        Assert.Equal((12, 40, 88), (data.LevelUp.currentLevel, data.LevelUp.xpInLevel, data.Stats.currentHp));
        // The empty training object falls back to rank 0, attribute level 1 and ability level 1.
        Assert.Equal((0, 1, 1), (data.Training.RankLevel, data.Training.AttributeLevel, data.Training.AbilityLevel));
        Assert.Equal("e_gear_ring_1", data.GearState.RawEquipData["ring"]);
        // The raw record is kept by reference, so a later change to it is visible through the
        // component.
        Assert.Same(record, card.GetComponent<KethruneGameObjectComponent>()!.RawPersistentData);

        using var log = new GameLogCapture();
        // e_gone is not registered, so the plain load returns null. The replacement path picks the
        // hero by level 3, which is below 30, and works only because that hero was added above.
        // The stored id and level carry over to it.
        var gone = ContentTestState.Obj("""{"template_name": "e_gone", "id": "c2", "persistentData": {"LevelUp": {"currentLevel": 3}}}""");
        Assert.Null(_s.Templates.loadEntityFromPersistentRepresentation(gone));
        var replaced = _s.Templates.loadEntityFromPersistentRepresentationOrReplacement(gone)!;
        Assert.Equal(("e_9014_rimeholmhuman_war_c1_1", "c2", 3), (replaced.GetEntityTemplateId(), replaced.GetKethruneEntityId(), replaced.GetData()!.LevelUp.currentLevel));
    }

    /// <summary>
    /// Player facts that report one fixed event as active.
    /// </summary>
    private sealed class InEvent(string eventId) : NoPlayerFacts
    {
        public override string? ActiveGenericEvent() => eventId;
    }

    [Fact]
    public void SpecialResourceNamesFollowTheActiveGenericEvent()
    {
        var t = _s.Templates;
        // No event is active yet, so the event key falls back to coins, while an ordinary resource
        // name passes through unchanged.
        Assert.Equal("e_resource_coin", t.ConvertSpecialResource("event_key_2"));
        Assert.Equal("e_resource_wisp", t.ConvertSpecialResource("e_resource_wisp"));
        var ev = new Kethrune.Engine.GameObject(_s.Host, "e_events_harvest");
        ev.AddComponent(new FakeEvent { IsGeneric = true, EventPackCurrencyId = "e_rune", EventKey2 = "e_key_two", EventCurrencyId = "e_moon" });
        // The event must be registered under the same id that the player facts report, since the
        // conversion finds its currencies through that id.
        t.AddEntityTemplate(ev, "e_events_harvest");
        GameServices.Register<IPlayerFacts>(new InEvent("e_events_harvest"));
        Assert.Equal("e_key_two", t.ConvertSpecialResource("event_key_2"));
        Assert.Equal("e_moon", t.ConvertSpecialResource("event_currency"));
        // The fake event leaves SecondaryCurrency null, so this name falls back to coins even
        // during the event.
        Assert.Equal("e_resource_coin", t.ConvertSpecialResource("secondary_currency"));
        Assert.Equal("e_resource_coin", t.ConvertSpecialResource("e_resource_coin"));
    }

    /// <summary>
    /// With a 24 hour window, 23 hours left gives the reduced price of 40 and 30 hours the full 50.
    /// Once over is true the full price applies whatever the time. Ten cost 100 less than ten
    /// singles in both cases: 500 becomes 400 and 400 becomes 300.
    /// </summary>
    [Theory]
    [InlineData(false, 23, 40, 300)]
    [InlineData(false, 30, 50, 400)]
    [InlineData(true, 23, 50, 400)]
    public void EventPackPricesDropInTheLastHours(bool over, int hoursLeft, double one, double ten)
    {
        var r = new ResourceComponent { PremiumConversionRate = 50, ReducedPrice = 40, ReducedPriceStartHours = 24 };
        long now = 1_000_000_000;
        // Times are in milliseconds. The extra 5 keeps the remaining time off an exact hour.
        var prices = EntityTemplateManager.GetEventPackPrices(r, over, now + hoursLeft * 3_600_000L + 5, now);
        Assert.Equal((one, ten), prices);
    }

    [Fact]
    public void InheritanceTestWalksAncestorsOnly()
    {
        // A chain of three, e_c from e_b from e_a. Inherits follows it to the top but does not
        // count the template itself.
        _s.Add("""{"name": "e_a"}""", """{"name": "e_b", "inherits": "e_a"}""", """{"name": "e_c", "inherits": "e_b"}""");
        var c = _s.Templates.createEntityByName("e_c")!;
        Assert.True(c.Inherits("e_a"));
        Assert.True(c.Inherits("e_b"));
        Assert.False(c.Inherits("e_c"));
        Assert.Equal("e_c", _s.Templates.GetStatsId("e_c"));
        Assert.Equal("e_unknown", _s.Templates.GetStatsId("e_unknown"));
    }

    /// <summary>
    /// Any currency a test leaves unset stays null, which stands for an event that does not define
    /// it.
    /// </summary>
    private sealed class FakeEvent : BaseComponent, IGenericEventCurrencies
    {
        public bool IsGeneric { get; set; }
        public string? EventCurrencyId { get; set; }
        public string? EventPackCurrencyId { get; set; }
        public string? SecondaryCurrency { get; set; }
        public string? EntryKey { get; set; }
        public string? EventKey1 { get; set; }
        public string? EventKey2 { get; set; }
        public string? EventKey3 { get; set; }
        public string? EventKey4 { get; set; }
    }
}
