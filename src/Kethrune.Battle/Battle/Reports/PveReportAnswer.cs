using Kethrune.Heroes;

namespace Kethrune.Battle.Reports;

/// <summary>
/// The server's answer to a map battle's report, told on the host's bus: what it paid into the wallet and where each
/// hero stands after the experience it granted; or its refusal.
/// </summary>
public sealed class PveReportAnswer
{
    public bool Counted { get; init; }
    public string? Refusal { get; init; }
    /// <summary>Each resource paid, by the amount paid.</summary>
    public Dictionary<string, double> Paid { get; init; } = new(StringComparer.Ordinal);
    /// <summary>Each hero's pay, by its entity id.</summary>
    public Dictionary<string, HeroPayAnswer> Heroes { get; init; } = new(StringComparer.Ordinal);
    public bool Shown { get; set; }
}
