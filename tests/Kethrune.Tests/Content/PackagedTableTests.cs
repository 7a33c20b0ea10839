/*
 * Tests the capture chance formula and the managers that read packaged CSV and JSON tables. The
 * tables come from a temporary resource root that each test fills before calling init. Both that
 * root and the global capture modifier are static, so Dispose puts them back for the tests that
 * follow.
 */
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Tests.Core;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Accounts;
using Kethrune.Net;
using Kethrune.Content.Delivery;
using Kethrune.Rules;

namespace Kethrune.Tests.Content;

public sealed class PackagedTableTests : IDisposable
{
    public PackagedTableTests() => GameConstants.GLOBAL_CAPTURE_CHANCE_MOD = 1.0;

    public void Dispose()
    {
        GameConstants.GLOBAL_CAPTURE_CHANCE_MOD = 1.0;
        BuiltInResources.ResetRoot();
    }

    /// <summary>
    /// The base chance halves with each further attempt, 40 to 20 to 10, and the fourth attempt
    /// gets nothing.
    /// </summary>
    [Theory]
    [InlineData(1, 40)]
    [InlineData(2, 20)]
    [InlineData(3, 10)]
    [InlineData(4, 0)]
    public void CaptureChanceFallsWithEachAttempt(int attempts, double expected) =>
        Assert.Equal(expected, CaptureCurveManager.CalculateCaptureChance(new CaptureContext(40, attempts, 0, null, null, 0)));

    [Fact]
    public void CaptureChanceUsesOverridesAffinityAndCaps()
    {
        // An override of 0 is a real value and wins over the base of 40; -1 means no override.
        Assert.Equal(0, CaptureCurveManager.CalculateCaptureChance(new CaptureContext(40, 1, 0, null, null, 0, SceneCaptureChanceOverride: 0)));
        Assert.Equal(40, CaptureCurveManager.CalculateCaptureChance(new CaptureContext(40, 1, 0, null, null, 0, SceneCaptureChanceOverride: -1)));
        // A base of -1 falls back to the rarity chance, here 25, and matching affinities add the
        // bonus: 25 + 10 = 35. The same sum from 95 is capped at 100, and 12.2 rounds up to 13.
        Assert.Equal(35, CaptureCurveManager.CalculateCaptureChance(new CaptureContext(-1, 0, 25, "Frost", "Frost", 10)));
        Assert.Equal(25, CaptureCurveManager.CalculateCaptureChance(new CaptureContext(-1, 0, 25, "Frost", "Flame", 10)));
        Assert.Equal(100, CaptureCurveManager.CalculateCaptureChance(new CaptureContext(-1, 0, 95, "Frost", "Frost", 10)));
        Assert.Equal(13, CaptureCurveManager.CalculateCaptureChance(new CaptureContext(12.2, 0, 0, null, null, 0)));
        GameConstants.GLOBAL_CAPTURE_CHANCE_MOD = 3;
        Assert.Equal(100, CaptureCurveManager.CalculateCaptureChance(new CaptureContext(90, 1, 0, null, null, 0)));
        // The third attempt quarters 80 to 20, and the modifier makes it 60. Capping 240 at 100
        // before the attempts were applied would give 25.
        Assert.Equal(60, CaptureCurveManager.CalculateCaptureChance(new CaptureContext(80, 3, 0, null, null, 0)));
    }

    [Fact]
    public void TablesReadTheirLinesAndSkipOthers()
    {
        // The header, the blank line and rows with the wrong number of fields are skipped, which
        // is why Rare is missing from the destroy table. The later Common row replaces the earlier
        // one.
        BuiltInResources.Root = CoreTestState.MakeResourceRoot(
            ("Data/capture.csv", "rarity,chance,cost,reward\nCommon, 45.5 ,50,10\nbroken,1,2\n\nCommon,40,60,12\nRare,30,300,60\n"),
            ("Data/destroy.csv", "rarity,mult\nCommon,1.5\nRare,2,3\n"),
            ("Data/honor_ranking.json", """{"levels": [{"titleLevel": 0, "totalhonor": 0, "reward": {}}, {"titleLevel": 5, "totalhonor": 100, "reward": {"e_resource_coin": 750, "e_x": 1}}]}"""));
        var capture = new CaptureCurveManager();
        capture.init();
        Assert.Equal(new CaptureCurve("Common", 40, 60, 12), capture.GetCaptureDataForRarity("Common"));
        Assert.Equal(2, capture.LoadedCurves.Count);
        Assert.Null(capture.GetCaptureDataForRarity("Mythic"));
        var destroy = new DestroyCurveManager();
        destroy.init();
        Assert.Equal(1.5, destroy.GetDestroyDataForRarity("Common")!.DestroyMultiplier);
        Assert.Null(destroy.GetDestroyDataForRarity("Rare"));
        var titles = new PvpTitleCurveManager();
        using var log = new GameLogCapture();
        titles.init();
        Assert.Equal([0, 100], titles.TitleLevels);
        // An empty reward becomes a blank name with 0. Of two rewards only the coin entry is kept.
        Assert.Equal([new KeyValuePair<string, int>("", 0), new KeyValuePair<string, int>("e_resource_coin", 750)], titles.TitleRewards);
        Assert.Contains("Somethings not right in PvpTitleCurveManager", log.Text);
    }

    /// <summary>
    /// A row with the right number of fields but an unreadable number fails the load instead of
    /// being skipped. A level without a reward key fails too, although an empty reward is accepted.
    /// </summary>
    [Theory]
    [InlineData("Data/capture.csv", "r,c,cost,rew\nCommon,lots,1,2\n")]
    [InlineData("Data/honor_ranking.json", """{"levels": 3}""")]
    [InlineData("Data/honor_ranking.json", """{"levels": [{"titleLevel": 0, "totalhonor": 0}]}""")]
    public void MalformedTablesFailTheLoad(string path, string text)
    {
        BuiltInResources.Root = CoreTestState.MakeResourceRoot((path, text));
        Action load = path.EndsWith(".csv") ? () => new CaptureCurveManager().init() : () => new PvpTitleCurveManager().init();
        Assert.Throws<ContentLoadException>(load);
    }
}
