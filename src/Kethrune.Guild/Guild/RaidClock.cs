using Kethrune.Core;
using Kethrune.Player;
using Kethrune.Shell;

namespace Kethrune.Guild;

/// <summary>
/// When a running raid ends: the server's start of the raid (a join's or a report's reply) plus the raid's duration,
/// kept by raid id so a raid battle and its defeat popup can count down to it.
/// </summary>
public static class RaidClock
{
    /// <summary>Records the raid's end from the reply's "startTime"; a missing or unknown start or raid records nothing.</summary>
    public static void RecordStart(GameContext game, string? raidId, object? startTime)
    {
        double start = JsonValues.ToDouble(startTime);
        if (string.IsNullOrEmpty(raidId) || !(start > 0)) return;
        var raid = game.EntityTemplates?.getEntityTemplateByName(raidId, true)?.GetComponent<RaidComponent>();
        if (raid == null || !(raid.Duration > 0)) return;
        game.CrossSceneState.RaidEndTimes[raidId] = start + raid.Duration;
    }

    /// <summary>The raid's end (server ms), or 0 when no reply has told it.</summary>
    public static double EndOf(GameContext game, string? raidId) =>
        raidId != null && game.CrossSceneState.RaidEndTimes.TryGetValue(raidId, out var end) ? end : 0;

    /// <summary>The server's time now as the player sees it (ms).</summary>
    public static double NowMs(GameContext game) => game.Player?.PlayerNowTime ?? 0;
}
