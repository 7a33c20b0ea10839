namespace Kethrune.Core;

/// <summary>Whether this player is in the analytics sample, per host: told by account identification, read by the analytics.</summary>
public sealed class AnalyticsSample
{
    public bool InSample { get; set; } = true;
}
