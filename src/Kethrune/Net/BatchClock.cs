using Kethrune.Core;
using Kethrune.App;
using Kethrune.Accounts;

namespace Kethrune.Net;

/// <summary>The channels' "now": the game clock's client time in milliseconds, or the system clock before it exists.</summary>
public static class BatchClock
{
    /// <summary>Replaces the clock of every channel, those a restart builds included (tests on the engine's fake clock).</summary>
    public static Func<double>? Source;

    public static double ClientMilliseconds() =>
        Source?.Invoke() ?? ServiceLocator.time?.clientAbsoluteTimeInMilliseconds ?? GameTime.SystemUtcMilliseconds();
}
