namespace Kethrune.Tests.Scenarios;

/// <summary>Refused calls of the shop, the consumables, rewards, the arena, the mine, research and quests.</summary>
[LongScenario]
public sealed class TownCallRefusalTests : RefusalScenario
{
    [Theory]
    [MemberData(nameof(Table), TownCalls, MemberType = typeof(RefusalScenario))]
    public void ARefusedCallLeavesTheDeviceAsTheServerStoresIt(string name) => Run(name);
}
