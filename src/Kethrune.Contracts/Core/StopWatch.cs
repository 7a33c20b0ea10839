using System.Diagnostics;
using System.Globalization;

namespace Kethrune.Core;

/// <summary>Times a scoped stretch of work and logs "message : Nms" as a warning when disposed.</summary>
public sealed class StopWatch : IDisposable
{
    private readonly string _message;
    private readonly long _start;
    private bool _disposed;

    public StopWatch(string message)
    {
        _message = message;
        // A monotonic clock, so a device clock change does not show as a negative or huge time.
        _start = Stopwatch.GetTimestamp();
    }

    public double ElapsedMilliseconds => Stopwatch.GetElapsedTime(_start).TotalMilliseconds;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        GameLog.warn(_message + " : " + ElapsedMilliseconds.ToString(CultureInfo.InvariantCulture) + "ms");
    }
}
