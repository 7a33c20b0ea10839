using Kethrune.Player;
using Kethrune.Net;
namespace Kethrune.Dungeon;

/// <summary>
/// "MapService"/"reportTimeUp": the seconds a timed run's countdown stood still (0 asks only whether the time is
/// up); the reply's "timeLeft" is the time left by the server's clock.
/// </summary>
public sealed class ReportTimeUpTransaction : MapServiceTransaction
{
    /// <summary>The most one report may carry; the server refuses more.</summary>
    public const double MAX_SECONDS = 600;

    public ReportTimeUpTransaction(double timeUp) : base("reportTimeUp") => Args["timeUp"] = timeUp;

    /// <summary>The seconds left by the server's clock; null when the reply names none.</summary>
    public double? TimeLeft { get; private set; }

    public override void onComplete()
    {
        if (ResultsRaw?.GetValueOrDefault("timeLeft") is { } left) TimeLeft = JsonValues.ToDouble(left);
    }
}
