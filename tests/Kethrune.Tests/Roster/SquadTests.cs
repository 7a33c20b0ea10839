/*
 * Checks Squad on its own, without a Deck: reading it from server data, ordering its units,
 * finding the commander, its formations and its free space. Read covers the JSON cases and Unit
 * the ones where slots are put together by hand. Both depend on the templates in the player state,
 * which is created before each test and disposed after it. Formation components are also tested
 * directly, from their templates.
 */
using Kethrune.Content.Delivery;
using Kethrune.Content;
using Kethrune.Rules;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Heroes;
using Kethrune.Tests.Player;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Accounts;
using Kethrune.Net;

namespace Kethrune.Tests.Roster;

public sealed class SquadTests : IDisposable
{
    private readonly PlayerTestState _s = new(RosterFixture.Templates);

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Loads without saying whose squad it is, so the default of the second parameter applies.
    /// </summary>
    private static Squad Read(string json)
    {
        var squad = new Squad();
        squad.loadFromServerData(PlayerTestState.Obj(json));
        return squad;
    }

    /// <summary>
    /// A missing key and an explicit null differ: the first gives tier 8, the second means no
    /// formation at all.
    /// </summary>
    [Theory]
    [InlineData("""{}""", "e_squad_configuration_tier_8", false)]
    [InlineData("""{"squadConfigurationEntityId": null}""", null, true)]
    [InlineData("""{"squadConfigurationEntityId": ""}""", "", true)]
    [InlineData("""{"squadConfigurationEntityId": "e_squad_configuration_tier_2"}""", "e_squad_configuration_tier_2", false)]
    public void FormationIdDefaultsToTierEightAndNullOrEmptyIsFreeForm(string json, string? id, bool freeForm)
    {
        var squad = Read(json);
        Assert.Equal(id, squad.SquadConfigurationEntityId);
        Assert.Equal(freeForm, squad.IsFreeForm);
        Assert.Equal(freeForm, squad.SquadConfiguration == null);
    }

    [Theory]
    // The player's own heroes carry no capture chance (0); a foe without one keeps none (-1), so its rarity's chance
    // decides, and one the server gave stands either way.
    [InlineData(true, 0.0, 30.0)]
    [InlineData(false, -1.0, 30.0)]
    public void ACaptureChanceIsZeroedOnlyOnThePlayersOwnSquad(bool currUser, double without, double given)
    {
        var squad = new Squad();
        squad.loadFromServerData(PlayerTestState.Obj("""
            {"squadConfigurationEntityId": null,
             "slots": [{"entityId": "A"}, {"entityId": "B", "captureChance": 30}],
             "cards": [{"template_name": "e_hero_b", "id": "A"}, {"template_name": "e_hero_b", "id": "B"}]}
            """), currUser);
        // A names no chance and shows the default; B keeps its 30 on either side.
        Assert.Equal(new[] { without, given }, squad.Slots.Select(s => s.CaptureChance));
        // Units and cards are stored in separate lists and joined by entity id.
        Assert.All(squad.Slots, s => Assert.NotNull(s.EntityInstance));
    }

    [Fact]
    public void SlotEntriesTakeTheRunningIndexAndRows()
    {
        var squad = Read("""
            {"squadConfigurationEntityId": null, "slots": [
                {"entityId": "A"}, {"rowPosition": "BACK"}, {"entityId": "B", "rowPosition": "BACK"}, {"entityId": "C", "rowPosition": null}]}
            """);
        // The second entry has no entity, so it is dropped and uses up no index: B gets 1, not 2.
        // A missing row becomes FRONT, while an explicit null stays null.
        Assert.Equal(new[] { ("A", 0, "FRONT"), ("B", 1, "BACK"), ("C", 2, (string?)null) },
            squad.Slots.Select(s => (s.EntityId!, s.SlotIndex, s.RowPosition)));
        // C has no row and is counted with the back row.
        Assert.Equal(new[] { "B", "C" }, squad.BackRow.Select(s => s.EntityId));
        Assert.Equal(new[] { "A" }, squad.FrontRow.Select(s => s.EntityId));
        // Outside the roster a unit without its card stays, empty.
        Assert.All(squad.Slots, s => Assert.Null(s.EntityInstance));
    }

    [Fact]
    public void TextSlotIndexesParseOrFallBackToTheRunningIndex()
    {
        var squad = Read("""{"slots": [{"entityId": "A", "slotIndex": "3"}, {"entityId": "B", "slotIndex": 1}, {"entityId": "C", "slotIndex": "x"}]}""");
        var formation = squad.SquadConfiguration!;
        // "3" is parsed, and "x" falls back to 2, the count of units read before it. The three
        // indexes exist in tier 8, which applies because the JSON names no formation.
        Assert.Equal(new[] { 3, 1, 2 }, squad.Slots.Select(s => s.SlotIndex));
        Assert.All(squad.Slots, s => Assert.Same(formation.GetSlotConfigurationByIndex(s.SlotIndex), s.SlotConfiguration));
    }

    /// <summary>
    /// Makes a unit around a new card, with a place built by hand instead of taken from a
    /// formation. The row is FRONT throughout, so tests using it cannot tell rows apart.
    /// </summary>
    private Slot Unit(int slotIndex, string template)
    {
        var card = _s.Templates.createEntityByName(template)!;
        var slot = new Slot();
        slot.loadFromEntity(card, new SlotConfiguration { SlotIndex = slotIndex, RowPosition = "FRONT" });
        return slot;
    }

    // One reading of the lookup: slot index i is shown at position lookup[i].
    [Theory]
    [InlineData(new[] { 0, 1, 2 }, true, new[] { 2, 0, 1 })]
    [InlineData(new[] { 0, 1, 2, 3, 4, 5 }, true, new[] { 2, 4, 0, 3, 1, 5 })]
    [InlineData(new[] { 5, 4, 3, 2, 1, 0 }, true, new[] { 2, 4, 0, 3, 1, 5 })]
    [InlineData(new[] { 0, 1, 2 }, false, new[] { 2, 1 })]
    [InlineData(new[] { 7, 1, 3 }, true, new[] { 3, 1, 7 })]
    public void DisplayOrderPlacesEachSlotIndexAtItsPosition(int[] indexes, bool withCommander, int[] expected)
    {
        var squad = new Squad();
        // Index 0 gets the commander, which is what the false case leaves out.
        foreach (var i in indexes) squad.Slots.Add(Unit(i, i == 0 ? "e_cmd_one" : "e_hero_a"));
        // Index 0 is shown at position 2, 1 at 4, 2 at 0, 3 at 3, 4 at 1 and 5 at 5. With 0, 1 and
        // 2 alone the gaps close, giving 2, 0, 1. Index 7 comes after the others, and the order in
        // which units were added does not matter.
        Assert.Equal(expected, squad.getSortedSlots(withCommander).Select(s => s.SlotIndex));
        if (!withCommander) Assert.Equal(expected, squad.NonCommanders.Select(s => s.SlotIndex));
    }

    [Fact]
    public void CommanderIsCachedUntilTheSquadIsMarkedDirty()
    {
        var squad = new Squad();
        var first = Unit(0, "e_cmd_one");
        squad.Slots.Add(Unit(1, "e_hero_a"));
        squad.Slots.Add(first);
        // The commander stands second in the list here and has index 2 at the end of the test, so
        // it is found by its card and not by its place.
        Assert.Same(first, squad.CommanderSlot);
        var old = squad.Commander;
        Assert.Same(first.EntityInstance, old);
        squad.Slots.Remove(first);
        squad.Slots.Add(Unit(2, "e_cmd_two"));
        // Changing Slots directly is not noticed: the removed card is still returned until
        // MarkDirty drops the cache.
        Assert.Same(old, squad.Commander);
        squad.MarkDirty();
        Assert.Equal("e_cmd_two", squad.Commander.GetEntityTemplateId());
    }

    [Fact]
    public void FormationsComeFromTemplates()
    {
        var tier8 = _s.Templates.getEntityTemplateByName("e_squad_configuration_tier_8")!.GetComponent<SquadConfigurationComponent>()!;
        Assert.Equal(8, tier8.UnlockOrder);
        Assert.Equal(new[] { "BACK", "FRONT", "FRONT", "BACK", "BACK", "FRONT" }, tier8.Slots.Select(s => s.RowPosition));
        // The template gives no indexes; they follow from the order of the places. A place that
        // does not mention Commander is not one.
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, tier8.Slots.Select(s => s.SlotIndex));
        Assert.Equal(new[] { true, false, false, false, false, false }, tier8.Slots.Select(s => s.Commander));
        Assert.Null(tier8.GetSlotConfigurationByIndex(6));
        // Squad capacity 3 of the 5 the formation asks.
        Assert.False(tier8.Unlocked);
        // The unmet cost is the shortfall, 5 - 3 = 2, not the full requirement.
        Assert.Equal(new Dictionary<string, double> { ["e_resource_squad_capacity"] = 2 }, tier8.UnmetCosts);
        Assert.True(_s.Templates.getEntityTemplateByName("e_squad_configuration_tier_2")!.GetComponent<SquadConfigurationComponent>()!.Unlocked);
    }

    [Theory]
    [InlineData("""{"Layout": {}}""", "has no list \"Slots\"")]
    [InlineData("""{"Layout": {"Slots": [{"Commander": true}]}}""", "place 0 has no text \"RowPosition\"")]
    [InlineData("""{"Layout": 4}""", "\"Layout\" is not an object")]
    public void BrokenFormationTemplatesAreRefused(string component, string error)
    {
        // The two closing braces end "components" and the template, so each row supplies just the
        // component's value.
        var template = PlayerTestState.Obj("""{"name": "e_squad_configuration_broken", "components": {"SquadConfiguration": """ + component + "}}");
        // A broken formation makes the whole template fail to load, with the reason in the log.
        Assert.False(_s.Templates.LoadRuntimeEntity(template));
        Assert.True(_s.Logged(error), error);
    }

    [Fact]
    public void FreeSpaceCountsUnitsAgainstTheSquadCapacity()
    {
        var squad = new Squad();
        for (int i = 0; i < 3; i++) squad.Slots.Add(Unit(i, "e_hero_a"));
        _s.Player._setResourceRaw(Squad.SQUAD_CAPACITY, 4);
        Assert.True(squad.HasFreeSpace);
        _s.Player._setResourceRaw(Squad.SQUAD_CAPACITY, 3);
        Assert.False(squad.HasFreeSpace);
        _s.Player._setResourceRaw(Squad.SQUAD_CAPACITY, double.PositiveInfinity);
        // An infinite capacity does not count as free space while the three units are filled.
        Assert.False(squad.HasFreeSpace);
        // A unit without its card is room in itself: the capacity is still infinite, which gave
        // false a moment ago, and the answer turns to true.
        squad.Slots[1].EntityInstance = null;
        Assert.True(squad.HasFreeSpace);
    }
}
