namespace Kethrune.Contracts;

/// <summary>Which heroes are away on a passive quest: the squad, the rituals and the library keep them out.</summary>
public interface IQuestPresence
{
    bool CharacterIsAdventuring(string? entityId);

    /// <summary>Some quest's time is up and it waits to be claimed (the town's tavern badge).</summary>
    bool HasQuestToClaim { get; }
}

/// <summary>No quests: no hero is ever away.</summary>
public sealed class NoQuestPresence : IQuestPresence
{
    public bool CharacterIsAdventuring(string? entityId) => false;

    public bool HasQuestToClaim => false;
}
