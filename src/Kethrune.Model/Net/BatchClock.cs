using Kethrune.Core;
using Kethrune.Shell;

namespace Kethrune.Net;

/// <summary>The channels' "now": the game clock's client time in milliseconds, or the system clock before it exists.</summary>
public static class BatchClock
{
    public static double ClientMilliseconds() => GameServices.Get<ChannelClock>().Milliseconds();
}

/// <summary>
/// The clock of every channel of this host, those a restart builds included (tests put the engine's fake clock
/// here). Per host: a fake clock set for one game must never move the channels of another running beside it.
/// </summary>
public sealed record ChannelClock(Func<double> Milliseconds)
{
    public static readonly ChannelClock Game = new(static () =>
        CoreServices.time?.clientAbsoluteTimeInMilliseconds ?? GameTime.SystemUtcMilliseconds());
}
