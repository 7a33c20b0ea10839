namespace Kethrune.Tests.Scenarios;

/// <summary>Refused calls of the town's buildings: the mine, research and quests.</summary>
[LongScenario]
public sealed class BuildingCallRefusalTests : RefusalScenario
{
    [Theory]
    [MemberData(nameof(Table), BuildingCalls, MemberType = typeof(RefusalScenario))]
    public void ARefusedCallLeavesTheDeviceAsTheServerStoresIt(string name, bool asGameRule) => Run(name, asGameRule);
}
