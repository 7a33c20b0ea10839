/*
 * Supplies a map run with a fixed mission name and loot collections that start empty.
 */
using Kethrune.Player;

namespace Kethrune.Tests.Accounts;

internal sealed class FakeMapRun : IMapRun
{
    public string? MissionName => "e_mission_test";
    public List<TreasureChestLoot> CollectedLoot { get; } = new();
    public Dictionary<string, object?> PrefetchedLoot { get; } = new();
}
