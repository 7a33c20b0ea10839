/*
 * Checks that the tuning manager has usable defaults, reads the sample tuning shipped with the
 * content, and refuses data with bad or missing required keys. Most tests edit a copy of that
 * sample and pass it to Load. The last one goes through init, which finds the data in a registered
 * template.
 */
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Accounts;
using Kethrune.Net;
using Kethrune.Content.Delivery;

namespace Kethrune.Tests.Content;

public sealed class GameTuningManagerTests : IDisposable
{
    private readonly ContentTestState _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Takes the Tuning subtree of the first template in the file. The result is a deep copy that
    /// callers are free to change, and they do remove and overwrite keys.
    /// </summary>
    private static Dictionary<string, object?> SampleTuning()
    {
        var text = File.ReadAllText(Path.Combine(SampleGameDataTests.RepoRoot(), "content/packages/GameData/templates/tuning.json"));
        var list = (List<object?>)Json.Parse(text)!;
        var t = (Dictionary<string, object?>)list[0]!;
        return TemplateMerge.DeepCopyObject(t.GetSubtree("components").GetSubtree("MasterTuning").GetSubtree("Tuning")!);
    }

    [Fact]
    public void DefaultsBeforeLoadingAndTheSampleLoads()
    {
        var m = new GameTuningManager();
        Assert.Equal((5000.0, 600.0, true, 0.8, 0.8), (m.DiminishingReturnsScale, m.PowerLevelEvolutionFactor, m.CalcStatsAtLevel100, m.PhysDamageMinMultiply, m.MagicDamageMinMultiply));
        Assert.Equal(5, m.PVPEventStreakMultipliers.Count);
        m.Load(SampleTuning());
        Assert.Equal(1.1, m.GlobalRowModifiers["FRONT"].AttackModifier);
        // The order of the starting heroes is kept from the file, so the second entry can be
        // checked by position.
        Assert.Equal(("kni", "e_0005_kethrune_kni_h1_1"), (m.InitialHeroes.Keys.ElementAt(1), m.InitialHeroes.Values.ElementAt(1)));
        Assert.Equal(3, m.megaBattleCost);
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(false, false)]
    public void CalcStatsAtLevel100DefaultsToTrue(bool? value, bool expected)
    {
        var t = SampleTuning();
        if (value == null) t.Remove("calcStatsAtLevel100");
        else t["calcStatsAtLevel100"] = value.Value;
        var m = new GameTuningManager();
        m.Load(t);
        Assert.Equal(expected, m.CalcStatsAtLevel100);
    }

    /// <summary>
    /// A null value removes the key; 40000 is present but still refused.
    /// </summary>
    [Theory]
    [InlineData("guildColoredAetherUnlock", 40000)]
    [InlineData("atkMod", null)]
    [InlineData("positionModifiers", null)]
    public void BadOrMissingRequiredKeysFailTheLoad(string key, int? value)
    {
        var t = SampleTuning();
        if (value == null) t.Remove(key);
        else t[key] = value.Value;
        Assert.Throws<ContentLoadException>(() => new GameTuningManager().Load(t));
    }

    [Fact]
    public void StreakMultipliersClampToTheFiveSteps()
    {
        var t = SampleTuning();
        var pvp = t.GetSubtree("pvpConstants")!;
        // A missing streak step reads as 0 in its slot and does not fail the load, unlike
        // megaBattleTokens further down.
        pvp.Remove("eventStreak3");
        var m = new GameTuningManager();
        m.Load(t);
        Assert.Equal([1.0, 1.2, 0.0, 1.8, 2.0], m.PVPEventStreakMultipliers);
        // Streaks count from 1: streak 1 gives the first step, 1.0, and 7 is clamped to the fifth,
        // 2.0. Zero and below give 0.
        Assert.Equal([0.0, 0.0, 1.0, 2.0], new[] { -1, 0, 1, 7 }.Select(m.GetPVPEventMultiplierForStreak));
        // pvp is still the subtree inside t, so removing the key here changes what the next Load
        // sees.
        pvp.Remove("megaBattleTokens");
        Assert.Throws<ContentLoadException>(() => new GameTuningManager().Load(t));
    }

    [Fact]
    public void InitReadsTheMasterTuningTemplate()
    {
        // With no master tuning template registered, init must throw rather than keep the
        // defaults.
        Assert.Throws<ContentLoadException>(() => new GameTuningManager().init());
        var template = new Dictionary<string, object?>
        {
            ["name"] = "e_master_tuning",
            ["components"] = new Dictionary<string, object?> { ["MasterTuning"] = new Dictionary<string, object?> { ["Tuning"] = SampleTuning() } },
        };
        Assert.True(_s.Templates.LoadRuntimeEntity(template));
        var m = new GameTuningManager();
        m.init();
        Assert.Equal(6, m.GuildColoredAetherUnlock);
        Assert.Equal(14400000.0, m.SocialPointsHarvestCycle);
    }
}
