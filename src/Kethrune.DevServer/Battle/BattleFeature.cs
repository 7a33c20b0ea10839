using Kethrune.DevServer.Shared;

namespace Kethrune.DevServer.Battle;

/// <summary>The server's fights: the replay every fighting feature asks, its units and its content rules. It answers
/// no calls of its own; the host starts its warm-up.</summary>
internal static class BattleFeature
{
    public static Task<(int Agreed, int Passes)> WarmUp(DevGameContent content, ILoggerFactory logs, Task? after, CancellationToken stop) =>
        ReplayWarmUp.Start(content, logs.CreateLogger(typeof(ReplayWarmUp).FullName!), after, stop);
}
