namespace Kethrune.Rules;

/// <summary>What the battle reads of an event: the player's status in it, its type, its missions and its buff script.</summary>
public sealed class BattleEventInfo
{
    public const string STATUS_ACTIVE = "active";
    public const string TYPE_PVP = "pvp";

    public string? TemplateId;
    public string? Status;
    public string? EventType;
    public List<string> MissionNames = new();
    public BattleBuffScript? BuffScript;

    public bool IsEventMission(string? missionName) => missionName != null && MissionNames.Contains(missionName);
}
