using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Shell;

namespace Kethrune.Net;

/// <summary>The channels' "now": the game clock's client time in milliseconds, or the system clock before it exists.</summary>
public static class BatchClock
{
    public static double ClientMilliseconds() => S.ChannelClock.Milliseconds();

    /// <summary>This host's channel clock: the game's own until a test or tool puts another in its place.</summary>
    public static ChannelClock ChannelClock { get => S.ChannelClock; set => S.ChannelClock = value; }

    private sealed class HostState
    {
        public ChannelClock ChannelClock = ChannelClock.Game;
    }

    private static HostState S => HostItems.Current.Get<HostState>();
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
