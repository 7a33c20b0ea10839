using System.Diagnostics;

namespace Kethrune.Bench;

/// <summary>
/// The soak's own outages: each runs from the kill to the first batch the started server answers, and a little after,
/// while the clients' posts sent again during the outage are taken. What a player waited inside one is the restart's,
/// not an attacker's; what it waited past one is judged as any other wait.
/// </summary>
internal sealed class ServerSoakRestarts
{
    /// <summary>After the first answer, the time the started server takes to answer the posts that queued meanwhile.</summary>
    public const double SettleMs = 2000;

    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly List<(double From, double To)> _windows = [];

    /// <summary>Milliseconds since the soak began, the time every try is stamped with.</summary>
    public double Now => _clock.Elapsed.TotalMilliseconds;

    /// <summary>The server is about to be killed: a window opens, held open until <see cref="Answered"/>.</summary>
    public void Killing()
    {
        lock (_windows) _windows.Add((Now, double.PositiveInfinity));
    }

    /// <summary>The started server answered its first batch: the open window closes <see cref="SettleMs"/> later.</summary>
    public void Answered()
    {
        lock (_windows) _windows[^1] = (_windows[^1].From, Now + SettleMs);
    }

    /// <summary>Whether a try from <paramref name="from"/> to <paramref name="to"/> met an outage.</summary>
    public bool Met(double from, double to)
    {
        lock (_windows) return _windows.Any(w => from <= w.To && to >= w.From);
    }

    /// <summary>
    /// How long a try waited outside the outages it met: from the end of the last one it met (or from its start,
    /// when it met none) to its answer.
    /// </summary>
    public double WaitedPast(double from, double to)
    {
        double start = from;
        lock (_windows)
            foreach (var w in _windows)
                if (from <= w.To && to >= w.From) start = Math.Max(start, w.To);
        return Math.Max(0, to - start);
    }
}
