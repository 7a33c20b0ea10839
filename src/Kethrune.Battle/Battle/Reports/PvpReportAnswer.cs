namespace Kethrune.Battle.Reports;

/// <summary>
/// The server's answer to a PvP fight's report, told on the host's bus: counted with the honor and streak it keeps
/// now, or refused with its reason. A listener that shows it to the player marks it <see cref="Shown"/>; a refusal
/// nobody showed is told in the common error popup.
/// </summary>
public sealed class PvpReportAnswer
{
    public bool Counted { get; init; }
    /// <summary>The server's words for a refusal; null when counted.</summary>
    public string? Refusal { get; init; }
    /// <summary>The honor the server keeps after the fight, and by how much the fight moved it; null when not told.</summary>
    public int? NewScore { get; init; }
    public int? HonorDelta { get; init; }
    /// <summary>The win streak the server keeps after the fight; null when not told.</summary>
    public int? Streak { get; init; }
    /// <summary>What the fight paid into the wallet, by resource (the map fight's coins, the event fight's valor).</summary>
    public Dictionary<string, double> Paid { get; init; } = new(StringComparer.Ordinal);
    /// <summary>Each hero's pay, by its entity id.</summary>
    public Dictionary<string, Kethrune.Heroes.HeroPayAnswer> Heroes { get; init; } = new(StringComparer.Ordinal);
    public bool Shown { get; set; }
    /// <summary>Set by a victory that applies <see cref="Heroes"/> itself as it shows them.</summary>
    public bool HeroesTaken { get; set; }
}
