/*
 * Checks how individual components interpret their template data, from ability levels and loot to
 * resources and mappings. Most tests pass a small JSON object to Component, which registers it as
 * the template "e_probe", creates an entity from it and returns the component asked for; the test
 * then reads its properties. Some go on to change training, experiments or player facts, and the
 * order of those steps matters to the values expected.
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

public sealed class CommonComponentTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so "e_probe" can be defined anew
    /// each time without meeting an earlier definition.
    /// </summary>
    private readonly ContentTestState _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// The argument is the whole "components" object, keyed by kind without the "Component" suffix.
    /// If T is not among them the result is null despite the return type, and the test fails on
    /// first use.
    /// </summary>
    private T Component<T>(string components) where T : BaseComponent
    {
        _s.Add("""{"name": "e_probe", "components": """ + components + "}");
        return _s.Templates.createEntityByName("e_probe")!.GetComponent<T>()!;
    }

    [Fact]
    public void AbilityLevelsUnlockByTrainingLevel()
    {
        var action = Component<ActionComponent>("""
            {"Action": {"Abilities": {"e_slash": {"priority": 3}, "e_guard": {}}, "BasicAttack": {"AbilityName": "e_poke"},
                        "AbilityLevels": {"1": {"1": "a", "priority": 2}, "2": {"locked": true}, "3": {"2": "b"}}}}
            """);
        // An ability without a priority gets 1.
        Assert.Equal([("e_slash", 3.0), ("e_guard", 1.0)], action.Abilities.Select(a => (a.AbilityName!, a.AbilityPriority)));
        Assert.Equal("e_poke", action.BasicAttack!.AbilityName);
        var script = action.AbilityLevelUpScript;
        // In a level entry the numeric key is the slot and its value the ability. Level 2 names
        // none, yet keeps its place as (null, 0, 0); a missing priority is 0 here, not 1.
        Assert.Equal([("a", 1.0, 2.0), (null, 0.0, 0.0), ("b", 2.0, 0.0)], script.Select(e => (e.AbilityName, e.AbilitySlot, e.AbilityPriority)));
        action.EntityData()!.Training.AbilityLevel = 1;
        var inPlay = action.GetAbilitiesFromScript();
        // At training level 1 the entry of level 1 is unlocked and that of level 3 is listed as
        // locked; the empty level 2 is left out.
        Assert.Equal([("a", true), ("b", false)], inPlay.Select(e => (e.AbilityName!, e.Unlocked)));
        Assert.Equal(2, action.GetMaxAbilityLevels());
    }

    [Fact]
    public void HighestUnlockedEntryOfASlotIsShown()
    {
        var action = Component<ActionComponent>("""
            {"Action": {"AbilityLevels": {"0": {"1": "first"}, "1": {"2": "x"}, "2": {"2": "y"}, "3": {"1": "fourth"}}}}
            """);
        // Level 5 unlocks all four entries. Slot 1 has "first" and then "fourth", slot 2 has "x"
        // and then "y"; the later level wins in each, and the results come in slot order.
        action.EntityData()!.Training.AbilityLevel = 5;
        Assert.Equal(["fourth", "y"], action.GetAbilitiesFromScript().Select(e => e.AbilityName));
    }

    [Fact]
    public void AbilityLevelKeyThatIsNotANumberFailsTheTemplate()
    {
        using var log = new GameLogCapture();
        // The bad key "one" makes loading return false rather than throw.
        Assert.False(_s.Templates.LoadRuntimeEntity(ContentTestState.Obj("""{"name": "e_bad", "components": {"Action": {"AbilityLevels": {"one": {}}}}}""")));
    }

    [Fact]
    public void LootListsTheTemplatesOfEveryRoll()
    {
        var loot = Component<LootComponent>("""
            {"Loot": {"Icon": "chest", "IconXOffset": 2, "Rolls": [{"Contents": ["e_a", {"Params": {"EntityTemplateId": "e_b"}}, 5]},
                                                                  {"Contents": ["e_c", "e_a"]}, {"NoContents": 1}]}}
            """);
        // Names are gathered over all rolls, from plain text and from Params. The number 5 is
        // skipped, the second "e_a" is not repeated, and a roll without Contents adds nothing.
        Assert.Equal(["e_a", "e_b", "e_c"], loot.Rolls);
        Assert.Equal(("chest", 2.0), (loot.Icon, loot.IconXOffset));
    }

    [Fact]
    public void EffectsWithoutASecondEffectNameHaveNone()
    {
        var fx = Component<FxComponent>("""{"Fx": {"Type": "Hit", "Effect1": {"Effect": "spark", "Scale": 2, "OffsetX": 4}, "Effect2": {"Effect": ""}}}""");
        Assert.True(fx.HasPrimaryEffect);
        Assert.Equal((2.0, 4), (fx.PrimaryEffect!.Scale, fx.PrimaryEffect.OffsetX));
        // An "Effect2" object is present, but its empty effect name counts as no effect.
        Assert.False(fx.HasSecondaryEffect);
        Assert.Null(fx.SecondaryEffect);
    }

    [Fact]
    public void TimeBoostsRollBetweenTheirBounds()
    {
        // A fixed seed makes the rolls the same on each run, so a failure can be repeated.
        GameRandom.Seed(11);
        var boost = Component<TimeBoostComponent>("""{"TimeBoost": {"MinTime": 30, "MaxTime": 60}}""");
        Assert.InRange(boost.BonusTime, 30, 60);
        for (int i = 0; i < 50; i++) Assert.InRange(boost.RollTimeBoost(), 30, 60);
    }

    [Fact]
    public void ResourceWithoutRollTableHasNothingToConsume()
    {
        var plain = Component<ResourceComponent>("""{"Resource": {"Storage": "wallet"}}""");
        Assert.False(plain.IsRefill);
        Assert.Equal(0, plain.GetConsumableAmount());
        Assert.False(plain.WillReviveOnOpen());
    }

    [Fact]
    public void RollTablesGiveConsumableAmountsAndRefills()
    {
        var potion = Component<ResourceComponent>("""
            {"Resource": {"OnOpen": {"Type": "Deterministic", "Contents": [{"GrantType": "CardStatGrant", "Params": {"CardStatAction": "revive", "RefillAmount": 0.5}},
                                                                           {"GrantType": "RefillResource", "Params": {"EntityTemplateId": "e_energy"}}]}}}
            """);
        // The amount is the RefillAmount of the first grant, found although another grant follows
        // it.
        Assert.Equal(0.5, potion.GetConsumableAmount());
        Assert.True(potion.WillReviveOnOpen());
        Assert.True(potion.IsRefill);
    }

    /// <summary>
    /// Reports 1 for whatever counter is asked, enough to move the conversion rate off its initial
    /// value in the test below.
    /// </summary>
    private sealed class CountsOne : NoPlayerFacts
    {
        public override double CounterValue(string counterName) => 1;
    }

    [Fact]
    public void ExperimentsOverrideResourceValues()
    {
        var r = Component<ResourceComponent>("""{"Resource": {"InitialValue": 5, "PremiumConversionRate": 2.5, "InitialConversionRate": 1}}""");
        // Set after the component was built, and still effective: the getters consult the
        // experiments when called, so 100 replaces the template's 5.
        ServiceLocator.Experiments = new ExperimentManager();
        ServiceLocator.Experiments.loadExperimentData(ContentTestState.Obj("""{"e_probe": {"initial_value": 100, "initial_currency_conversion_rate": 0.5}}"""));
        Assert.Equal(100, r.getInitialValue());
        // Before the counting facts are registered the initial rate applies, overridden from 1 to
        // 0.5. Once a counter reads 1, the regular rate of 2.5 is returned, so the two assertions
        // cannot swap places.
        Assert.Equal(0.5, r.getPremiumConversionRate());
        GameServices.Register<IPlayerFacts>(new CountsOne());
        Assert.Equal(2.5, r.getPremiumConversionRate());
    }

    [Fact]
    public void MappingsAndTuningTextAreRead()
    {
        using var log = new GameLogCapture();
        var map = Component<EntityMappingsComponent>("""{"EntityMappings": {"mapCategory": 4, "entities": ["e_a", 2]}}""");
        Assert.Equal("4", map.MappingCategory);
        // The number 4 is turned into text as a category, but the entity 2 becomes null and keeps
        // its position in the list.
        Assert.Equal(["e_a", null], map.EntityIds);
        _s.Add("""{"name": "e_map2", "components": {"EntityMappings": {"entities": "e_a"}}}""");
        Assert.Contains("Null entity!", log.Text);
        _s.Add("""{"name": "e_tun", "components": {"MasterTuning": {"Tuning": {"a": 1, "b": [2.5]}}}}""");
        Assert.Equal("""{"a":1,"b":[2.5]}""", _s.Templates.getEntityTemplateByName("e_tun")!.GetComponent<MasterTuningComponent>()!.RawTuning);
    }
}
