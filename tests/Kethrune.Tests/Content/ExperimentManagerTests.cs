/*
 * Checks typed reads of experiment values, which return the caller's default for whatever the
 * loaded data does not name. Reading before loadExperimentData has run also gives defaults, but
 * logs a complaint.
 */
using Kethrune.Content;
using Kethrune.Tests.Core;
using Kethrune.Content.Delivery;

namespace Kethrune.Tests.Content;

[Collection("GameStatics")]
public sealed class ExperimentManagerTests
{
    [Fact]
    public void ReadsBeforeLoadingLogAndGiveDefaults()
    {
        var m = new ExperimentManager();
        using var log = new GameLogCapture();
        Assert.Equal(3.0, m.getDoubleValue("e_x", "a", 3.0));
        Assert.True(m.getBoolValue("e_x", "a", true));
        Assert.Equal(0, m.getVariant("exp"));
        // The messages are matched exactly as logged, spelling and double space included.
        Assert.Contains("Trying to retrieve experiment  player data loaded : e_x", log.Text);
        Assert.Contains("Trying to retrieve experiment before player data loaded : e_x", log.Text);
        Assert.Contains("Trying to retrieve experiment betfore player data loaded : exp", log.Text);
    }

    [Fact]
    public void LoadedDataOverridesOnlyWhatItNames()
    {
        var m = new ExperimentManager();
        // Loading null still counts as loaded, so later reads give defaults without the fatal log.
        m.loadExperimentData(null);
        using (var log = new GameLogCapture())
        {
            Assert.Equal(7, m.getIntValue("e_x", "a", 7));
            Assert.DoesNotContain("FATAL", log.Text);
        }
        // Values convert on reading: 0 is false, the text 1.5 becomes a number, and the number 2
        // becomes text.
        m.loadExperimentData(ContentTestState.Obj("""{"e_x": {"a": 2, "flag": 0, "rate": "1.5"}, "exp": {"variant": 3}}"""));
        Assert.Equal(2, m.getIntValue("e_x", "a", 7));
        Assert.Equal(7, m.getIntValue("e_x", "missing", 7));
        Assert.False(m.getBoolValue("e_x", "flag", true));
        Assert.Equal(1.5, m.getDoubleValue("e_x", "rate", 0));
        Assert.Equal("2", m.getStringValue("e_x", "a", null));
        Assert.Equal(3, m.getVariant("exp"));
        // A load replaces the earlier data entirely, so e_x is back to its default of 7.
        m.loadExperimentData(ContentTestState.Obj("""{"e_y": {}}"""));
        Assert.Equal(7, m.getIntValue("e_x", "a", 7));
        Assert.Throws<ContentLoadException>(() => m.loadExperimentData(ContentTestState.Obj("""{"e_z": 5}""")));
    }
}
