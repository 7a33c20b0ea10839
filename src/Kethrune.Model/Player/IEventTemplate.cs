namespace Kethrune.Player;

/// <summary>The fields of an event template's events component that the player's rules read.</summary>
public interface IEventTemplate : Kethrune.Content.IGenericEventCurrencies
{
    string? EventType { get; }
    string? EventSubType { get; }
    string? EventGenericKey { get; }
    string? LinkedMission { get; }
    /// <summary>Whether the mission belongs to the event.</summary>
    bool IsEventMission(string? missionId) => missionId != null && missionId == LinkedMission;
    string? EventCounterGrant { get; }
    bool HasEventScript { get; }
    bool IsHeroInEventScript(string heroTemplateId);
    /// <summary>The event's icon text ("package:object"), or null.</summary>
    string? Icon => null;
    /// <summary>The packages the event's screens need, by role ("Promo" first), or null.</summary>
    IReadOnlyDictionary<string, string?>? BundlesRequired => null;
    /// <summary>The event's first leaderboard icon text ("package:object"), or null.</summary>
    string? Leaderboard1Icon => null;
    /// <summary>The static buffs of the hero in the event script, or null.</summary>
    IReadOnlyList<StatBuff>? GetEventStaticBuffsForHero(string heroTemplateId) => null;
    /// <summary>The combat buffs of the hero in the event script, or null.</summary>
    IReadOnlyList<StatBuff>? GetEventCombatBuffsForHero(string heroTemplateId);
    /// <summary>The last map the event's script opens: its id, how long it stays open and when before closing to warn (ms); null without one.</summary>
    (string MapId, double OpenDuration, double ClosingWarning)? LastScriptedMap => null;
    /// <summary>The event's primary and secondary card packs, which the shop lists while the event runs.</summary>
    (string? Primary, string? Secondary) CardPacks => (null, null);
}
