using System.Text.Json.Nodes;
using Kethrune.Tests.Player;
using Kethrune.DevServer.Squads;

namespace Kethrune.Tests.Heroes;

/// <summary>How far research lets training go, counted alike by the game and by the local server.</summary>
public sealed class TrainingResearchCountTests
{
    [Theory]
    // completed levels of the line (counter values by level from 1), expected count
    [InlineData(new double[0], 0)]
    [InlineData(new double[] { 1, 1 }, 2)]
    [InlineData(new double[] { 1, 0, 1, 1 }, 1)]   // a gap after level 1 stops the count there
    [InlineData(new double[] { 0, 1 }, 0)]          // level 2 without level 1 counts nothing
    [InlineData(new double[] { 2, -1, 1 }, 3)]      // any counter other than 0 is a completed level
    public void CompletedLevelsCountInARowFromOne(double[] counters, int expected)
    {
        using var state = new PlayerTestState();
        var stored = new JsonObject();
        for (int k = 0; k < counters.Length; k++)
        {
            state.Player.SetCounterValue("e_research_class_kni_rank_" + (k + 1) + "_complete", counters[k]);
            stored["e_research_class_kni_rank_" + (k + 1) + "_complete"] = counters[k];
        }
        Assert.Equal(expected, state.Player.GetCurrentResearchLevel("e_research_class_kni_rank_"));
        Assert.Equal(expected, TrainingRules.ResearchLevel(stored, "e_research_class_kni_rank_"));
    }

    [Fact]
    public void TwentyOrMoreLevelsCountTwenty()
    {
        using var state = new PlayerTestState();
        var stored = new JsonObject();
        for (int k = 1; k <= 25; k++)
        {
            state.Player.SetCounterValue("e_research_cmd_leadership_" + k + "_complete", 1);
            stored["e_research_cmd_leadership_" + k + "_complete"] = 1.0;
        }
        Assert.Equal(20, state.Player.GetCurrentResearchLevel("e_research_cmd_leadership_"));
        Assert.Equal(20, TrainingRules.ResearchLevel(stored, "e_research_cmd_leadership_"));
    }
}
