using Kethrune.Core;
using Kethrune.Player;
using Kethrune.Shell;

namespace Kethrune.Guild;

/// <summary>
/// A running guild event as its template gives it: its kind, its missions (the assault's first four are its key
/// missions), the boss map, the four guild keys, the mission lock's length (its template says hours) and price, how
/// long the boss node stays open (ms), and when the run ends.
/// </summary>
public sealed class GuildEventSettings
{
    public const string GuildType = "guild", Assault = "assault", Portal = "portal";
    private const double HourMs = 3_600_000;

    public string Id = "", SubType = "", BossMap = "";
    /// <summary>Its texts' prefix, its first board and that board's prize table.</summary>
    public string LocPrefix = "", Leaderboard1 = "", Prizes1 = "";
    public readonly List<string> Missions = new();
    public readonly string[] Keys = new string[4];
    public double MissionLockMs, BossOpenMs, AbandonCost;
    /// <summary>When the run began and ends, ms of server time; 0 when unknown.</summary>
    public double StartsAt, EndsAt;

    /// <summary>The portal's map and what opening it takes: the guild's currency, how long it stays open and rests (ms), the gem price of a whole rest.</summary>
    public string PortalMap = "", PortalCurrency = "";
    public double PortalCost, PortalOpenMs, PortalCooldownMs, PortalCooldownCost;

    public bool IsAssault => SubType == Assault;

    /// <summary>A portal kind: any subtype other than the assault's, the bounties' and the resource hunt's.</summary>
    public bool IsPortal => SubType.Length > 0 && SubType is not (Assault or "bounties" or "resource-hunt");

    /// <summary>The first running guild event, or null.</summary>
    public static GuildEventSettings? Running(GameContext game) => RunningAll(game).FirstOrDefault();

    /// <summary>The running guild events by id, so the tab and its switch keep one order whatever the server lists first.</summary>
    public static List<GuildEventSettings> RunningAll(GameContext game) => RunningUnordered(game).OrderBy(e => e.Id, StringComparer.Ordinal).ToList();

    private static IEnumerable<GuildEventSettings> RunningUnordered(GameContext game)
    {
        var player = game.Player;
        if (player == null) yield break;
        foreach (var id in player.GetActiveEvents())
        {
            var events = game.EntityTemplates?.PackageTemplates.GetValueOrDefault(id)?.GetSubtree("components").GetSubtree("Events");
            if (events?.SafeGetString("eventType", null) != GuildType) continue;
            var record = player.Events.GetValueOrDefault(id);
            if (JsonValues.Text(record?.GetValueOrDefault("status")) != "active") continue;
            var s = new GuildEventSettings
            {
                Id = id,
                SubType = events.SafeGetString("eventSubType", null) ?? "",
                BossMap = events.SafeGetString("bossMapTemplate", null) ?? "",
                LocPrefix = events.SafeGetString("locPrefix", null) ?? id,
                Leaderboard1 = events.SafeGetString("leaderboard1", null) ?? "",
                Prizes1 = events.SafeGetString("rewards1", null) ?? "",
                MissionLockMs = JsonValues.ToDouble(events.GetValueOrDefault("missionLockHours")) * HourMs,
                BossOpenMs = JsonValues.ToDouble(events.GetValueOrDefault("bossOpenTime")),
                AbandonCost = JsonValues.ToDouble(events.GetValueOrDefault("missionAbandonCost")),
            };
            var times = game.Get<Kethrune.Contracts.IEventsManager>().GetCurrentEventTimes(id);
            s.StartsAt = times?.GetValueOrDefault("Start") ?? 0;
            s.EndsAt = times?.GetValueOrDefault("End") ?? 0;
            foreach (var m in events.GetValueOrDefault("missionList") as List<object?> ?? new List<object?>())
                if (m is string mission) s.Missions.Add(mission);
            for (int k = 0; k < 4; k++) s.Keys[k] = events.SafeGetString("eventKey" + (k + 1), null) ?? "";
            // Several script maps add their costs; the last one's other values stand.
            string? script = events.SafeGetString("eventScript", null);
            var maps = script == null ? null : game.EntityTemplates?.PackageTemplates.GetValueOrDefault(script)?.GetSubtree("components").GetSubtree("EventScript")?.GetValueOrDefault("Maps") as Dictionary<string, object?>;
            foreach (var (map, value) in maps ?? new Dictionary<string, object?>())
            {
                if (value is not Dictionary<string, object?> entry) continue;
                s.PortalMap = map;
                s.PortalCurrency = JsonValues.Text(entry.GetValueOrDefault("CostCurrency")) ?? "";
                s.PortalCost += JsonValues.ToDouble(entry.GetValueOrDefault("CostAmount"));
                // The script gives both in seconds.
                s.PortalOpenMs = JsonValues.ToDouble(entry.GetValueOrDefault("OpenDuration")) * 1000;
                s.PortalCooldownMs = JsonValues.ToDouble(entry.GetValueOrDefault("CooldownDuration")) * 1000;
                s.PortalCooldownCost = JsonValues.ToDouble(entry.GetValueOrDefault("CooldownCost"));
            }
            yield return s;
        }
    }

    /// <summary>The four key missions of an assault: the first four of its list.</summary>
    public IReadOnlyList<string> KeyMissions => Missions.Take(4).ToList();

    public static string Name(string id) => QZ.Loc(id, "Events");
}
