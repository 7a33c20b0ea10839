using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Kethrune.Engine;

/// <summary>
/// Paces frames to a target rate by sleeping until the next frame is due, never by spinning on the clock. A frame
/// that ran late moves the schedule on instead of hurrying the next ones. Where vsync holds the swap, the frame is
/// already due and no sleep is needed.
/// </summary>
internal sealed partial class FrameWait
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _next;

    /// <summary>
    /// Sleeps until the next frame is due; while <paramref name="work"/> asks for prompt frames (the start-up), work
    /// posted or a step ready begins the frame at once, and the one after it keeps a whole frame's distance.
    /// </summary>
    public void Wait(int targetFps, MainThreadQueue? work = null)
    {
        double period = 1.0 / Math.Max(1, targetFps);
        double now = _clock.Elapsed.TotalSeconds;
        if (_next <= 0) _next = now;
        _next += period;
        double wait = _next - now;
        if (wait <= 0)
        {
            if (wait < -period) _next = now;
            return;
        }
        if (work is { PromptFrames: true })
        {
            if (work.WaitForWork(TimeSpan.FromSeconds(wait))) _next = _clock.Elapsed.TotalSeconds;
            return;
        }
        Sleep(wait);
    }

    private static void Sleep(double seconds)
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
        {
            long ns = (long)(seconds * 1e9);
            var t = new TimeSpec { Seconds = ns / 1_000_000_000, Nanoseconds = ns % 1_000_000_000 };
            NanoSleep(ref t, IntPtr.Zero);
            return;
        }
        // Windows: raylib raises the timer resolution to a millisecond.
        Thread.Sleep(TimeSpan.FromMilliseconds(Math.Max(0, Math.Floor(seconds * 1000))));
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "nanosleep")]
    private static partial int NanoSleep(ref TimeSpec duration, IntPtr remaining);
}
