namespace Kethrune.Player;

/// <summary>The outcome of checking a set: success and the failed requirements in set order.</summary>
public sealed class RequirementCheckResult
{
    public bool Success;
    public List<Requirement> FailedRequirements = new();
}
