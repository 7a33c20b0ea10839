/*
 * Checks how gear, gear pack and artifact components read their template JSON, down to entries of
 * the wrong type. The shared player state is built from inline templates that refer to one
 * another: the pack names loot tables, whose rolls name gear. xUnit creates a new instance per
 * test case, so each gets its own state, which Dispose releases. The rarity theory uses none of
 * the templates and checks only the static lookups.
 */
using Kethrune.Content;
using Kethrune.Gear;
using Kethrune.Tests.Player;

namespace Kethrune.Tests.Gear;

/// <summary>Gear, gear pack and artifact templates as the game reads them.</summary>
public sealed class GearTemplateTests : IDisposable
{
    private readonly PlayerTestState _s = new(
        """{"name": "e_gear_a", "tags": ["gear"], "components": {"Gear": {"Rarity": 41, "GearType": "Ring", "RecycleGrants": [{"GrantType": "ResourceGrant", "Params": {"EntityTemplateId": "e_resource_coin", "Quantity": 9}}, null]}}}""",
        """{"name": "e_gear_b", "tags": ["gear"], "components": {"Gear": {"Rarity": 41, "GearType": "Neck"}}}""",
        """{"name": "e_gear_c", "tags": ["gear"], "components": {"Gear": {"Rarity": 22, "GearType": "Charm"}}}""",
        """{"name": "e_loot_one", "tags": ["loot"], "components": {"Loot": {"Rolls": [{"Contents": ["e_gear_c", "e_gear_a", "e_resource_coin"]}]}}}""",
        """{"name": "e_loot_two", "tags": ["loot"], "components": {"Loot": {"Rolls": [{"Contents": ["e_gear_b"]}]}}}""",
        """{"name": "e_gearpack_x", "tags": ["gearPack"], "components": {"GearPack": {"Contents": [{"LootTable": "e_loot_one"}, 3], "Preview": [{"LootTable": "e_loot_one"}, {"LootTable": "e_loot_two"}, "x"], "MinimumLevel": 7}}}""",
        """{"name": "e_artifact_x", "tags": ["artifact"], "components": {"Artifact": {"Visibility": [], "unique": "yes"}}}""");

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Codes 13 and 101 each sit one past a known code and still give X, so a code is matched
    /// exactly and not rounded to a neighbour.
    /// </summary>
    [Theory]
    [InlineData(12, "C", "Common")]
    [InlineData(13, "X", "X")]
    [InlineData(34, "R", "Rare")]
    [InlineData(64, "M", "Mythic")]
    [InlineData(100, "H", "Commander")]
    [InlineData(101, "X", "X")]
    public void RarityCodesReadAsTheirLetterAndName(int code, string letter, string name) =>
        Assert.Equal((letter, name), (GearComponent.AbbrevOf(code), GearComponent.NameOf(code)));

    [Fact]
    public void PacksPreviewTheirRarestGearAndTemplatesKeepWhatTheyName()
    {
        var a = _s.Templates.getEntityTemplateByName("e_gear_a")!.GetComponent<GearComponent>()!;
        // The null beside the coin grant is dropped, leaving one.
        Assert.Single(a.RecycleGrants!);
        Assert.Empty(a.StaticBuffs);
        Assert.False(a.Requirements.HasRequirements("Equip"));

        var pack = _s.Templates.getEntityTemplateByName("e_gearpack_x")!.GetComponent<GearPackComponent>()!;
        // The bare 3 in Contents is skipped, while Preview below still counts its "x".
        Assert.Equal(new[] { "e_loot_one" }, pack.LootTable);
        Assert.Equal(3, pack.Preview!.Count);
        Assert.Equal(7, pack.MinimumLevel);
        Assert.Equal("e_gear_a", pack.GetFlagshipGear()); // 41 ties 41: the first found

        var artifact = _s.Templates.getEntityTemplateByName("e_artifact_x")!.GetComponent<ArtifactComponent>()!;
        // The string "yes" does not read as true.
        Assert.False(artifact.Unique);
        Assert.True(artifact.DropRequirements!.HasRequirements("DropRequirements"));
    }
}
