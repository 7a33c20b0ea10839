namespace Kethrune.Player;

/// <summary>The fields of a mission or map template that the content queries read.</summary>
public interface IMissionTemplate
{
    string TemplateId { get; }
    /// <summary>For a map, its mission; for a mission, its own name.</summary>
    string MissionName { get; }
    /// <summary>"event", "skirmish" or another kind.</summary>
    string? MissionType { get; }
    /// <summary>The event an event mission belongs to.</summary>
    string? LinkedEvent { get; }
    RequirementCollection? Requirements { get; }
}
