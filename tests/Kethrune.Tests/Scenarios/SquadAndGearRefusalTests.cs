namespace Kethrune.Tests.Scenarios;

/// <summary>Refused squad saves (each followed by a restart) and gear calls.</summary>
[LongScenario]
public sealed class SquadAndGearRefusalTests : RefusalScenario
{
    [Theory]
    [MemberData(nameof(Table), SquadAndGearCalls, MemberType = typeof(RefusalScenario))]
    public void ARefusedCallLeavesTheDeviceAsTheServerStoresIt(string name, bool asGameRule) => Run(name, asGameRule);
}
