/*
 * Pins down the timing, layout and colours used when a pack of several heroes is turned over. Most
 * of it calls RevealStaging's static functions, which return plain times, slots and positions, so
 * no scene or host is needed. FlipOf describes one tile by its rarity letter, Schedule chains
 * those tiles into a row, and Slots with SlotPosition spread them over the table. The last test
 * covers the choice of pack effect and how many of its layers are hidden.
 */
using System.Numerics;
using Kethrune.Engine;
using Kethrune.Heroes.Reveal;

namespace Kethrune.Tests.Heroes;

/// <summary>The staging of a pack of several heroes by rarity, and the pack effect a key opens.</summary>
public sealed class RevealStagingTests
{
    [Theory]
    // letter, shakes, turn (s after its start), zooms, row held (s), effect, buzzes
    [InlineData("C", false, 0.15f, false, 0.3f, null, 0)]
    [InlineData("U", false, 0.15f, false, 0.3f, null, 0)]
    [InlineData("R", false, 0.15f, false, 0.3f, null, 0)]
    [InlineData("E", true, 0.4f, false, 0.8f, RevealEffects.EpicFlip, 0)]
    [InlineData("L", true, 0.8f, true, 1.6f, RevealEffects.LegendaryFlip, 1)]
    [InlineData("M", true, 0.8f, true, 1.6f, RevealEffects.Fireworks, 2)]
    public void ATileTurnsOverByItsRarity(string letter, bool shakes, float turnAt, bool zooms, float holds, string? effect, int buzzes)
    {
        var flip = Assert.IsType<RevealStaging.TileFlip>(RevealStaging.FlipOf(letter));
        Assert.Equal(shakes, flip.ShakeAt != null);
        // A plain tile squashes flat and opens; a shaken one never squashes.
        Assert.Equal(!shakes, flip.SquashAt != null);
        // The turn begins at the moment the shake ends, so start plus length must equal the
        // expected turn time.
        if (flip.ShakeAt is float shake) Assert.Equal(turnAt, shake + RevealStaging.TileFlip.ShakeSeconds, 3);
        Assert.Equal(turnAt, flip.TurnAt, 3);
        // A zooming tile doubles in size as it turns and therefore needs a settle time to shrink
        // back; the others have neither.
        Assert.Equal(zooms, flip.TurnScale == new Vector3(2, 2, 1));
        Assert.Equal(zooms, flip.SettleAt != null);
        Assert.Equal(holds, flip.Holds, 3);
        Assert.Equal(effect, flip.Effect);
        Assert.Equal(buzzes, flip.Vibrations);
        // The tile has settled back before the row moves on.
        Assert.True((flip.SettleAt ?? flip.TurnAt) + 0.15f <= flip.Holds + 1e-3f);
        Assert.Equal(letter == "M" ? new Vector3(-60, 30, 0) : Vector3.Zero, flip.EffectOffset);
    }

    [Fact]
    public void TheRowWaitsForEachTileInTurnAndLeavesAnUnknownOneMasked()
    {
        Assert.Null(RevealStaging.FlipOf("X"));
        var (starts, end) = RevealStaging.Schedule(["C", "E", "L", "X", "R"]);
        // Each start is the previous start plus that tile's hold plus a gap of 0.2: 0.2 + 0.3 +
        // 0.2 = 0.7, then 0.7 + 0.8 + 0.2 = 1.7, then 1.7 + 1.6 + 0.2 = 3.5. The unknown X holds
        // for nothing but still costs the gap, giving 3.7. The end is 3.7 + 0.3, with no gap after
        // the last tile.
        Assert.Equal([0.2f, 0.7f, 1.7f, 3.5f, 3.7f], starts.Select(s => MathF.Round(s, 3)).ToArray());
        Assert.Equal(4.0f, end, 3);
    }

    [Fact]
    public void TenTilesTakeEverySlotOfTwoRowsOfFiveAndLieInTheirOwnOrder()
    {
        var slots = RevealStaging.Slots(10, new Random(3));
        // Sorted, the slots must be exactly 0 to 9: none used twice, none left empty. The fixed
        // seed keeps the shuffled order repeatable for the next check.
        Assert.Equal(Enumerable.Range(0, 10), slots.Order());
        Assert.NotEqual(Enumerable.Range(0, 10), slots);
        var at = slots.Select((s, i) => RevealStaging.SlotPosition(s, i)).ToList();
        Assert.Equal([-60f, 120f], at.Select(p => p.Y).Distinct().Order());
        Assert.Equal([-264f, -132f, 0f, 132f, 264f], at.Select(p => p.X).Distinct().Order());
        // Depth follows the tile's own index and not its shuffled slot, so the stacking order
        // stays that of the pack wherever the tiles land.
        Assert.Equal(Enumerable.Range(0, 10).Select(i => -10f - 30 * i), at.Select(p => p.Z));
        // The sparkles light up from the top-left corner.
        Assert.Equal(2.25f, RevealStaging.AcquireTime(0), 3);
        Assert.Equal(2.25f + 0.5f, RevealStaging.AcquireTime(9), 3);
    }

    [Fact]
    public void OnlyRareEpicAndLegendaryPipsAreTintedAndNoPipVanishes()
    {
        Assert.Equal(new Color(174 / 255f, 0, 1), RevealStaging.PipTint("E"));
        Assert.Equal(new Color(1, 185 / 255f, 34 / 255f), RevealStaging.PipTint("R"));
        Assert.Equal(new Color(1, 90 / 255f, 0), RevealStaging.PipTint("L"));
        // Null stands for no tint, and an unknown letter gets the same answer as an untinted
        // rarity.
        foreach (var letter in new[] { "C", "U", "M", "X" }) Assert.Null(RevealStaging.PipTint(letter));
    }

    /// <summary>
    /// A leading Single is dropped, so SingleRare and Rare give the same result. Higher rarities
    /// hide fewer layers, from 4 for Common down to 0 for Legendary. Event packs have no rarity to
    /// trim by, and basic is passed through as a name for which no layer count exists.
    /// </summary>
    [Theory]
    [InlineData("SingleRare", "RarePackReveal", "Rare", 2)]
    [InlineData("Rare", "RarePackReveal", "Rare", 2)]
    [InlineData("Epic", "RarePackReveal", "Epic", 1)]
    [InlineData("Common", "CommonPackReveal", "Common", 4)]
    [InlineData("SingleUncommon", "UncommonPackReveal", "Uncommon", 3)]
    [InlineData("Legendary", "RarePackReveal", "Legendary", 0)]
    [InlineData("BountyPremium", "PremiumEventCardPackReveal", null, null)]
    [InlineData("EventStandard", "BasicEventCardPackReveal", null, null)]
    [InlineData("basic", "RarePackReveal", "basic", null)]
    public void APackKeyOpensItsEffectTrimmedToItsRarity(string key, string effect, string? rarity, int? hidden)
    {
        Assert.Equal((effect, rarity), HeroRevealPopup.PackRevealFor(key));
        if (rarity != null) Assert.Equal(hidden, RevealAnimationComponent.LayersHidden(rarity));
    }
}
