/*
 * Checks the amounts and the routing that follow a battle. VictoryRewards works out what the
 * device shows, and ServerBattleXp does the same sum for the server. The main test feeds both the
 * same inputs, then grants the results to a live hero and to a stored card and compares them after
 * each grant. The constructor publishes growth curves through the static ServiceLocator before
 * each test, and Dispose takes them away again. The way out of a battle is checked as a table from
 * mode, ending and event to a destination.
 */
using Kethrune.Rules;
using System.Text.Json.Nodes;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Battle.Outcome;
using Kethrune.Content;
using Kethrune.Heroes;
using Kethrune.Player;
using Microsoft.Extensions.Logging.Abstractions;
using Kethrune.DevServer.Maps;
using Kethrune.DevServer.Shared;

namespace Kethrune.Tests.Battle.Outcome;

/// <summary>The amounts a victory shows, and the device and the server working a map battle's experience out alike.</summary>
public sealed class VictoryRewardsTests : IDisposable
{
    private readonly BattleFixture _f = new(5);

    /// <summary>
    /// The curves are initialised before they are published, so nothing can read them half built.
    /// The fixture already exists by then, since field initialisers run before the constructor
    /// body.
    /// </summary>
    public VictoryRewardsTests()
    {
        var curves = new GrowthCurveManager();
        curves.init();
        ServiceLocator.GrowthCurveManager = curves;
    }

    public void Dispose()
    {
        // The locator is static and outlives the test, so it is cleared here to keep these curves
        // from leaking into the next one.
        ServiceLocator.GrowthCurveManager = null;
        _f.Dispose();
    }

    /// <summary>
    /// The minimum of 1 counts per kill, so no kills still give 0 and not 1. The last row shows the
    /// ceiling: 40000 is cut to 32767, the largest signed 16-bit value.
    /// </summary>
    [Theory]
    // card bonus: 0.1 + 0.15 on 40
    [InlineData("card", 40, 0.25, 0, 50)]
    [InlineData("card", 40, 0, 0, 40)]
    // kill bonus: a tenth of 50 for each of 3 kills; of 5, still 1 a kill
    [InlineData("kill", 50, 0.1, 3, 15)]
    [InlineData("kill", 5, 0.1, 3, 3)]
    [InlineData("kill", 50, 0.1, 0, 0)]
    // a lost map PvP fight: a third of the stake, rounded up
    [InlineData("mappvp-lost", 10, 0, 0, 4)]
    [InlineData("mappvp-won", 10, 0, 0, 10)]
    [InlineData("mappvp-won", 40000, 0, 0, 32767)]
    public void WholeNumberRewards(string rule, int amount, double share, int kills, int expected)
    {
        int got = rule switch
        {
            "card" => VictoryRewards.WithCardXpBonus(amount, share),
            "kill" => VictoryRewards.KillBonus(amount, kills, share),
            "mappvp-lost" => VictoryRewards.MapPvpXp(amount, false, share),
            _ => VictoryRewards.MapPvpXp(amount, true, share),
        };
        Assert.Equal(expected, got);
    }

    [Fact]
    public void CurrenciesAndTheirMultipliers()
    {
        // Halves round to the even neighbour: 7 * 1.5 = 10.5 gives 10, while 9 * 1.5 = 13.5 gives
        // 14. Shown rounds the same way, but Bounty keeps its fraction, 7 * 1.25 = 8.75.
        Assert.Equal(10, VictoryRewards.EventCurrency(7, 1.5));
        Assert.Equal(14, VictoryRewards.EventCurrency(9, 1.5));
        Assert.Equal(8.75, VictoryRewards.Bounty(7, 1.25));
        // The 0.5 adds half again, 10 to 15; in an event fight that share is left out and the base
        // 10 stands.
        Assert.Equal(15, VictoryRewards.Valor(10, 0.5, 1, eventFight: false));
        Assert.Equal(10, VictoryRewards.Valor(10, 0.5, 1, eventFight: true));
        Assert.Equal(2, VictoryRewards.Shown(2.5));
        Assert.Equal(4, VictoryRewards.Shown(3.5));
        // Without VIP the coins are what the loot says.
        Assert.Equal(100, VictoryRewards.WithVip(GameContext.Of(_f.S.Host), VictoryRewards.COIN, 100));
    }

    [Theory]
    // hero level, foe levels, random and base modifiers of the loot's experience grant, live multiplier
    [InlineData(1, new[] { 1 }, 0, 1, 1)]
    [InlineData(1, new[] { 1, 2, 2 }, 0, 1, 1)]
    [InlineData(3, new[] { 1 }, 0, 1, 1)]
    [InlineData(2, new[] { 5, 6 }, 3, 1.5, 2)]
    [InlineData(9, new[] { 1, 1 }, 0, 1, 1)]
    public void TheDeviceAndTheServerWorkTheSameExperienceOut(int heroLevel, int[] foeLevels, double random, double baseMod, double liveMod)
    {
        var hero = _f.Unit("e_0001_kethrune_war_h1_1");
        var levels = hero.EntityInstance!.GetComponent<LevelUpComponent>()!;
        levels.CurrentLevel = heroLevel;
        // ToList matters: a lazy query would build new foes each time it was enumerated.
        var foes = foeLevels.Select((l, i) =>
        {
            var foe = _f.Unit("e_3021_emberreachgoblin_clr_c1_1", i + 1);
            foe.EntityInstance!.GetComponent<LevelUpComponent>()!.CurrentLevel = l;
            return foe;
        }).ToList();
        var grant = new Grant { EntityTemplateId = VictoryRewards.XP, RandomModifier = random, BaseModifier = baseMod };
        int device = VictoryRewards.MapEncounterXp(levels, foes, grant, liveMod, 0);

        var content = DevGameContent.Load(Path.Combine(AppContext.BaseDirectory, "content"), NullLogger.Instance);
        var server = new ServerBattleXp(content);
        // Whole-number division, so the average is cut down: levels 1, 2, 2 give 5 / 3 = 1, and 5,
        // 6 give 11 / 2 = 5. The server's formula takes the count and this average, where the
        // device takes the units themselves.
        int average = foeLevels.Sum() / foeLevels.Length;
        // The live multiplier goes in from outside the server's formula and the product is
        // floored; the device gets it as an argument and applies it within its own sum.
        Assert.Equal(device, (int)Math.Floor(liveMod * server.Formula(foeLevels.Length, average, heroLevel, random, baseMod)));
        Assert.Equal(VictoryRewards.KillBonus(device, 2, _f.Tuning.KillBonusXp), server.KillBonus(device, 2));

        // The grant climbs the same levels on both sides and stops at the training rank's cap alike.
        var card = StartingState.Card("e_0001_kethrune_war_h1_1", "c1");
        // Puts the stored card at the hero's level, so both sides start their climb from the same
        // place.
        card["persistentData"]!["LevelUp"]!["currentLevel"] = heroLevel;
        // The grants add up: neither side is reset between rounds, so each starts where the last
        // one ended. The closing 5000 drives both into the cap.
        foreach (int xp in new[] { device, VictoryRewards.KillBonus(device, 2, _f.Tuning.KillBonusXp), 5000 })
        {
            bool whole = levels.GrantXP(xp);
            var (serverWhole, _) = server.Grant(card, xp);
            // Flag, level and leftover experience are compared after each grant, so a difference
            // shows at the grant that caused it.
            Assert.Equal(whole, serverWhole);
            Assert.Equal(levels.CurrentLevel, ServerBattleXp.StoredLevel(card));
            Assert.Equal(levels.XpInLevel, (int)card["persistentData"]!["LevelUp"]!["xpInLevel"]!);
        }
        // Proves that the cap was really reached, and so that the comparison above covered it.
        Assert.Equal(levels.GetCardMaxLevel(), levels.CurrentLevel);
    }

    /// <summary>
    /// The columns are mode, ending, event type, then the expected scene, popup, clear flag and end
    /// sequence. A lost map fight clears and leaves for the world map, but with an event it names
    /// an end sequence in place of a scene; guild and resistance share the generic one. A lost map
    /// PvP fight returns to the current map and clears nothing.
    /// </summary>
    [Theory]
    [InlineData(BattleMode.Map, BattleEnding.Won, null, BattleDestination.CURRENT_MAP, null, false, null)]
    [InlineData(BattleMode.Map, BattleEnding.Fled, null, BattleRouting.WORLD_MAP, null, true, null)]
    [InlineData(BattleMode.Map, BattleEnding.Lost, null, BattleRouting.WORLD_MAP, null, true, null)]
    [InlineData(BattleMode.Map, BattleEnding.Lost, "bounty", null, null, true, BattleRouting.BOUNTY_END)]
    [InlineData(BattleMode.Map, BattleEnding.Lost, "guild", null, null, true, BattleRouting.GENERIC_EVENT_END)]
    [InlineData(BattleMode.Map, BattleEnding.Lost, "resistance", null, null, true, BattleRouting.GENERIC_EVENT_END)]
    [InlineData(BattleMode.Arena, BattleEnding.Lost, "pvp", null, null, false, BattleRouting.PVP_EVENT_END)]
    [InlineData(BattleMode.MapPvp, BattleEnding.Won, null, BattleDestination.CURRENT_MAP, null, false, null)]
    [InlineData(BattleMode.MapPvp, BattleEnding.Lost, null, BattleDestination.CURRENT_MAP, null, false, null)]
    [InlineData(BattleMode.Arena, BattleEnding.Won, null, BattleRouting.PRE_COMBAT, null, false, null)]
    [InlineData(BattleMode.Arena, BattleEnding.Fled, null, BattleRouting.PRE_COMBAT, null, false, null)]
    [InlineData(BattleMode.Arena, BattleEnding.Lost, null, BattleRouting.PRE_COMBAT, null, false, null)]
    [InlineData(BattleMode.Sparring, BattleEnding.Won, null, BattleRouting.TOWN, BattleRouting.FRIENDS_POPUP, false, null)]
    [InlineData(BattleMode.Sparring, BattleEnding.Lost, null, BattleRouting.TOWN, BattleRouting.FRIENDS_POPUP, false, null)]
    [InlineData(BattleMode.Raid, BattleEnding.Won, null, BattleRouting.TOWN, BattleRouting.RAIDS_POPUP, false, null)]
    [InlineData(BattleMode.Raid, BattleEnding.Lost, null, BattleRouting.TOWN, BattleRouting.RAIDS_POPUP, false, null)]
    [InlineData(BattleMode.Horde, BattleEnding.Won, null, BattleRouting.WORLD_MAP, null, false, null)]
    [InlineData(BattleMode.Horde, BattleEnding.Lost, null, null, null, false, null)]
    [InlineData(BattleMode.Horde, BattleEnding.Fled, null, BattleRouting.WORLD_MAP, null, false, null)]
    [InlineData(BattleMode.Other, BattleEnding.Won, null, null, null, false, null)]
    public void TheWayOutOfABattle(BattleMode mode, BattleEnding ending, string? eventType, string? scene, string? popup, bool clears, string? endSequence) =>
        Assert.Equal(new BattleDestination(scene, popup, clears, endSequence), BattleRouting.For(mode, ending, eventType));

    [Fact]
    public void EmbersAddTheWholePartsOfEachFoe()
    {
        Assert.Equal(0, BattleOutcome.EmbersFor(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry), []));
        var foe = _f.Unit("e_3021_emberreachgoblin_clr_c1_1");
        int one = BattleOutcome.EmbersFor(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry), [foe]);
        // Without this a result of 0 would pass the doubling check below, as twice 0 is 0.
        Assert.True(one > 0);
        // The same foe listed twice counts twice. The fraction is dropped per foe, not from the
        // sum: a foe worth 1.6 would give 1 + 1 = 2, where cutting the total 3.2 would give 3.
        Assert.Equal(2 * one, BattleOutcome.EmbersFor(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry), [foe, foe]));
    }
}
