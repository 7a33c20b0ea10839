/*
 * Answers the battle's questions about gear and events from the live game state, so each call sees
 * the player as they are at that moment. The two gear reads take a unit's gear component and pass
 * its lists through one converter. The event lookup joins the content's event template with the
 * player's own record of that event.
 */
using Kethrune.Content;
using Kethrune.Heroes;
using Kethrune.Shell;
using Kethrune.Rules;
using Kethrune.Gear;
using Kethrune.Player;

namespace Kethrune.Events;

/// <summary>What the battle reads of the game: each unit's worn gear and relics, and the events the player is in.</summary>
public sealed class GameBattleBoosts : IBattleBoostSource
{
    private readonly GameContext m_game;

    public GameBattleBoosts(GameContext game) => m_game = game;

    public IReadOnlyList<BattleGearItem> EquippedGear(Slot unit) =>
        Items(unit.EntityInstance?.GetComponent<GearContainerComponent>()?.EquippedGear);

    public IReadOnlyList<BattleGearItem> EquippedGearRelics(Slot unit) =>
        Items(unit.EntityInstance?.GetComponent<GearContainerComponent>()?.EquippedGearRelics);

    /// <summary>
    /// A unit without an entity or gear component arrives here as null and yields an empty list, so
    /// callers need no null check.
    /// </summary>
    private static IReadOnlyList<BattleGearItem> Items(List<GearComponent>? gear) =>
        gear?.Select(g => new BattleGearItem
        {
            TemplateId = g.GetEntityTemplateId(),
            CombatStartAbilities = g.CombatStartAbilities.Select(c => c.ToBattleAbility()).ToList(),
        }).ToList() ?? (IReadOnlyList<BattleGearItem>)Array.Empty<BattleGearItem>();

    // Raid and mission scripts belong to the raid and mission components, which are not in this build.
    public BattleBuffScript? RaidBuffScript(string? raidId) => null;

    public bool HasActiveEvents => m_game.Player?.HasActiveEvents ?? false;

    /// <summary>
    /// Null means the content has no such event template or it lacks an events component. A player
    /// without a record of the event still gets a result, since only the status comes from that
    /// record.
    /// </summary>
    public BattleEventInfo? GetEvent(string eventId)
    {
        var ev = m_game.EntityTemplates?.getEntityTemplateByName(eventId, true)?.GetComponent<EventsComponent>();
        if (ev == null) return null;
        var info = new BattleEventInfo
        {
            TemplateId = eventId,
            Status = JsonValues.Text(m_game.Player?.Events.GetValueOrDefault(eventId)?.GetValueOrDefault("status")),
            EventType = ev.EventType,
            BuffScript = ev.EventScript?.ToBattleBuffScript(),
        };
        // The linked mission goes in ahead of the mission list, and nothing removes duplicates: a
        // mission named in both appears twice.
        if (ev.LinkedMission is { } linked) info.MissionNames.Add(linked);
        info.MissionNames.AddRange(ev.MissionList);
        return info;
    }

    public BattleMissionInfo? CurrentMission => null;
}
