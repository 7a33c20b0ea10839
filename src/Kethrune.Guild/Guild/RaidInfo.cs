using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Player;
using Kethrune.Shell;

namespace Kethrune.Guild;

/// <summary>The content's raids and the states of a guild's raid, read as the server reads them.</summary>
public static class RaidInfo
{
    public const string RaidTag = "raid";

    public static RaidComponent? Of(GameContext game, string? raidId)
    {
        if (string.IsNullOrEmpty(raidId)) return null;
        var raid = game.EntityTemplates?.getEntityTemplateByName(raidId, true)?.GetComponent<RaidComponent>();
        if (raid != null && raid.RaidBossMaxHP == 0) raid.RaidBossMaxHP = BossMaxHp(game, raid.RaidBossId);
        return raid;
    }

    /// <summary>Every raid of the content, in the template index's order.</summary>
    public static List<string> All(GameContext game) =>
        game.EntityTemplates?.PackageTemplates.Where(t => (t.Value.GetValueOrDefault("tags") as List<object?>)?.Contains(RaidTag) == true).Select(t => t.Key).ToList()
        ?? new List<string>();

    /// <summary>The boss's health: its template's maximum hit points (a raid boss grows nothing with its level).</summary>
    public static int BossMaxHp(GameContext game, string bossId)
    {
        var stats = game.EntityTemplates?.getEntityTemplateByName(bossId, true).GetStats();
        return Math.Max(1, stats?.MaxMaxHitpoints ?? stats?.BaseHitpoints ?? 0);
    }

    public static double NowMs(GameContext game) => game.Player?.PlayerNowTime ?? 0;

    public static bool Running(GameContext game, RaidEntry? e, RaidComponent raid) => e != null && Rules.GuildRaidRules.Running(e.RaidStartTime, e.RaidVictoryTime, raid.Duration, NowMs(game));

    /// <summary>The player's entry in the raid's reward record, when the player has been paid for a run.</summary>
    public static RaidAttacker? OwnReward(GameContext game, Guild guild, string raidId) =>
        guild.RaidRewards.GetValueOrDefault(raidId)?.Attackers.GetValueOrDefault(game.Authentication.PlatformUserId) is { TimeStamp: > 0 } a ? a : null;

    /// <summary>The run is over and the player fought in it but has not been paid for it yet.</summary>
    public static bool ToCollect(GameContext game, Guild guild, string raidId, RaidComponent raid)
    {
        if (guild.Raids.GetValueOrDefault(raidId) is not { } e || Running(game, e, raid)) return false;
        if (!e.Attackers.ContainsKey(game.Authentication.PlatformUserId)) return false;
        return OwnReward(game, guild, raidId) is not { } paid || paid.TimeStamp < e.RaidStartTime;
    }

    public static string BossName(RaidComponent raid) => QZ.Loc(raid.RaidBossId, "Cards");
}
