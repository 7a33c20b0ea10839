using Kethrune.Content;
namespace Kethrune.WorldMap;

/// <summary>What placement needs to know of one mission for the player now.</summary>
public sealed record MissionFacts(string Id, string? Type = MissionComponent.MAIN_MISSION, bool Complete = false, bool PopUpMap = false,
    bool Harvestable = false, bool Held = false, bool KeepsClosed = false);
