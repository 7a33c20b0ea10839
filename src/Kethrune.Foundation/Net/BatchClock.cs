using Kethrune.Core;
using Kethrune.Shell;

namespace Kethrune.Net;

/// <summary>The channels' "now": the game clock's client time in milliseconds, or the system clock before it exists.</summary>
public static class BatchClock
{
    /// <summary>
    /// Replaces the clock of every channel of this host, those a restart builds included (tests on the engine's fake
    /// clock). Per host: a fake clock set for one game must never move the channels of another running beside it.
    /// </summary>
    public static Func<double>? Source { get => S.Source; set => S.Source = value; }

    public static double ClientMilliseconds() =>
        Source?.Invoke() ?? ServiceLocator.time?.clientAbsoluteTimeInMilliseconds ?? GameTime.SystemUtcMilliseconds();

    /// <summary>This host's values of the fields above.</summary>
    private sealed class HostState
    {
        public Func<double>? Source;
    }

    private static HostState S => GameServices.State<HostState>();
}
