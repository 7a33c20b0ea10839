namespace Kethrune.Tests.Scenarios;

/// <summary>Refused calls on the heroes: training, XP crystals, retiring, fortifying, donating to the guild.</summary>
[LongScenario]
public sealed class HeroCallRefusalTests : RefusalScenario
{
    [Theory]
    [MemberData(nameof(Table), HeroCalls, MemberType = typeof(RefusalScenario))]
    public void ARefusedCallLeavesTheDeviceAsTheServerStoresIt(string name, bool asGameRule) => Run(name, asGameRule);
}
