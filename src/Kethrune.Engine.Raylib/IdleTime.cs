using System.Diagnostics;

namespace Kethrune.Engine;

/// <summary>How long something the window keeps has gone unused, on the clock: frames come at any rate.</summary>
internal struct IdleTime
{
    private long _since;

    public void Used() => _since = 0;

    /// <summary>Called on each frame that does not use it: true once that has gone on for <paramref name="seconds"/>.</summary>
    public bool Over(double seconds)
    {
        long now = Stopwatch.GetTimestamp();
        if (_since == 0) _since = now;
        return Stopwatch.GetElapsedTime(_since, now).TotalSeconds >= seconds;
    }
}
