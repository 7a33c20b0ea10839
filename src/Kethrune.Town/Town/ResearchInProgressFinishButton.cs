using Kethrune.Engine;

namespace Kethrune.Town;

/// <summary>What a rush line's finish-now button stands for: the researcher, the research, its price and what the purse lacks.</summary>
public sealed class ResearchInProgressFinishButton : Behaviour
{
    public int ResearcherID;
    public string? ResearchName;
    public double TotalCost;
    /// <summary>The price less the gems held; set only when the purse falls short.</summary>
    public double DeltaCost;
}
