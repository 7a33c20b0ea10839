using Kethrune.Rules;

namespace Kethrune.Events;

/// <summary>One hero an event favours, with its static and combat-start buffs.</summary>
public sealed class EventScriptMember
{
    public string? MemberEntityId;
    public bool Elite;
    public List<EventScriptMemberAbilityConfiguration> CombatStartAbilities = new();
    public List<Buff> StaticBuffs = new();
}
