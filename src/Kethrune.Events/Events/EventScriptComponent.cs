/*
 * Turns an event script's template data into two kinds of entries, maps and favoured heroes, and
 * answers lookups on them. InitializeComponent fills each object list side by side with a list of
 * its ids; the lookups test the id list first and then search the objects, so the two must stay in
 * step. The largest-amount queries and ToBattleBuffScript walk the member objects directly.
 */
using Kethrune.Rules;
using Kethrune.Content;
using Kethrune.Core;

namespace Kethrune.Events;

/// <summary>
/// The heroes an event, mission or raid favours (with their buffs) and the maps it opens for a while. Read-only
/// content; the hero screens, the battle and the player's event bonus read it.
/// </summary>
public class EventScriptComponent : BaseComponent, IBuffScript
{
    public List<EventScriptMember> MemberScriptObjects = new();
    public List<EventScriptMap> MapScripts = new();
    public List<string> MemberEntityIds { get; set; } = new();
    public List<string> MapScriptIds = new();

    public static readonly ComponentKind Kind = ComponentKind.For("EventScript", static () => new EventScriptComponent()).Build();

    List<string> IBuffScript.MemberEntityIds => MemberEntityIds;

    /// <summary>
    /// Fresh lists come first, so a second call replaces entries instead of adding to them. Null
    /// data is logged and thrown. An entry whose value is not an object still counts: a map gets
    /// zero costs and times, a hero gets no buffs. Map times are multiplied by 1000 into
    /// milliseconds, so an OpenDuration of 90 is stored as 90000.
    /// </summary>
    public override void InitializeComponent(string entityName, Dictionary<string, object?>? componentData)
    {
        MemberScriptObjects = new List<EventScriptMember>();
        MapScripts = new List<EventScriptMap>();
        MemberEntityIds = new List<string>();
        MapScriptIds = new List<string>();
        if (componentData == null)
        {
            GameLog.fatal("No Event Script Component Data in:  " + entityName);
            throw new ComponentDataException("No Event Script Component Data in:  " + entityName);
        }
        if (componentData.GetValueOrDefault("Maps") is Dictionary<string, object?> maps)
            foreach (var (mapId, value) in maps)
            {
                var data = value as Dictionary<string, object?> ?? new Dictionary<string, object?>();
                MapScripts.Add(new EventScriptMap
                {
                    MapEntityId = mapId,
                    CostCurrency = EventTemplateValues.Text(data.GetValueOrDefault("CostCurrency")),
                    CostAmount = Num(entityName, data, "CostAmount"),
                    OpenDuration = Num(entityName, data, "OpenDuration") * 1000,
                    CooldownDuration = Num(entityName, data, "CooldownDuration") * 1000,
                    CooldownCost = Num(entityName, data, "CooldownCost"),
                    ClosingWarningNotificationTime = Num(entityName, data, "ClosingWarningNotifTime") * 1000,
                });
                MapScriptIds.Add(mapId);
            }
        if (componentData.GetValueOrDefault("Members") is Dictionary<string, object?> members)
            foreach (var (heroId, value) in members)
            {
                MemberEntityIds.Add(heroId);
                var member = new EventScriptMember { MemberEntityId = heroId };
                if (value is Dictionary<string, object?> data)
                {
                    if (data.TryGetValue("Elite", out var elite) && elite != null) member.Elite = EventTemplateValues.Boolean(entityName, "Elite", elite);
                    if (data.GetValueOrDefault("Buffs") is Dictionary<string, object?> buffs)
                    {
                        if (buffs.GetValueOrDefault("Static") is List<object?> statics)
                            foreach (var b in statics)
                                if (b is Dictionary<string, object?> config) member.StaticBuffs.Add(Buff.fromConfig(config));
                        if (buffs.GetValueOrDefault("CombatStart") is List<object?> combat)
                            foreach (var b in combat)
                                if (b is Dictionary<string, object?> config) member.CombatStartAbilities.Add(EventScriptMemberAbilityConfiguration.fromConfig(config));
                    }
                }
                MemberScriptObjects.Add(member);
            }
    }

    /// <summary>
    /// A missing or null value reads as 0, while a present value that is not numeric throws.
    /// </summary>
    private static double Num(string entityName, Dictionary<string, object?> data, string key) =>
        data.TryGetValue(key, out var v) && v != null ? EventTemplateValues.Number(entityName, key, v) : 0;

    protected override void CopyFrom(BaseComponent source)
    {
        // The lists are shared with the source, not cloned, so changing one through either
        // component shows in both.
        var s = (EventScriptComponent)source;
        MemberScriptObjects = s.MemberScriptObjects;
        MapScripts = s.MapScripts;
        MemberEntityIds = s.MemberEntityIds;
        MapScriptIds = s.MapScriptIds;
    }

    public EventScriptMap? GetMapData(string? mapId) =>
        mapId == null || !MapScriptIds.Contains(mapId) ? null : MapScripts.FirstOrDefault(m => m.MapEntityId == mapId);

    /// <summary>
    /// Null means the hero is not in the script, an empty list that it has no static buffs. The
    /// list returned is the member's own.
    /// </summary>
    public List<Buff>? GetStaticBuffsByHero(string? heroId) =>
        heroId == null || !MemberEntityIds.Contains(heroId) ? null : MemberScriptObjects.First(m => m.MemberEntityId == heroId).StaticBuffs;

    public List<EventScriptMemberAbilityConfiguration>? GetCombatBuffsByHero(string? heroId) =>
        heroId == null || !MemberEntityIds.Contains(heroId) ? null : MemberScriptObjects.First(m => m.MemberEntityId == heroId).CombatStartAbilities;

    /// <summary>The largest amount of any member effect on that statistic; -1 when none names it.</summary>
    public float GetMaxBuffAmountForBuffName(string buffName)
    {
        double best = -1;
        bool any = false;
        foreach (var m in MemberScriptObjects)
        {
            // The flag lets the first match replace the -1 whatever its size: amounts -5 and -2
            // give -2, not -1.
            foreach (var c in m.CombatStartAbilities)
                if (c.TargetStat == buffName && (!any || c.Amount > best)) { best = c.Amount; any = true; }
            foreach (var b in m.StaticBuffs)
                if (b.TargetStat == buffName && (!any || b.Amount > best)) { best = b.Amount; any = true; }
        }
        return any ? (float)best : -1;
    }

    public float GetMaxBuffAmountForStatName(string statName) => GetMaxBuffAmountForBuffName(statName switch
    {
        "Marks" or "BountySigil" => "EventResourceMultiplier",
        "Stats" => "All",
        "Hourglass" => "EventTime",
        _ => statName,
    });

    /// <summary>The script as the battle reads it: each member's combat-start effects.</summary>
    public BattleBuffScript ToBattleBuffScript()
    {
        var script = new BattleBuffScript();
        foreach (var m in MemberScriptObjects)
        {
            // The first entry for a hero wins, and members without an id are left out.
            if (m.MemberEntityId == null || script.Members.ContainsKey(m.MemberEntityId)) continue;
            script.Members[m.MemberEntityId] = m.CombatStartAbilities.Select(c => new ScriptBuffConfiguration
            {
                Name = c.Name, Type = c.Type, ModType = c.ModType, Amount = c.Amount, TargetStat = c.TargetStat, CanStack = c.CanStack, AbilityToUse = c.AbilityToUse,
            }).ToList();
        }
        return script;
    }
}
