namespace Kethrune.Tests.Scenarios;

/// <summary>Refused calls of the shop, the consumables, rewards and the arena.</summary>
[LongScenario]
public sealed class TownCallRefusalTests : RefusalScenario
{
    [Theory]
    [MemberData(nameof(Table), TownCalls, MemberType = typeof(RefusalScenario))]
    public void ARefusedCallLeavesTheDeviceAsTheServerStoresIt(string name, bool asGameRule) => Run(name, asGameRule);
}
