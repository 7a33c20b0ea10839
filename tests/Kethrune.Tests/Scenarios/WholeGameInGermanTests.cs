using Xunit.Abstractions;

namespace Kethrune.Tests.Scenarios;

/// <summary>The whole game in German.</summary>
[LongScenario(Longest = true)]
public sealed class WholeGameInGermanTests(ITestOutputHelper output) : WholeGameTests(output, "DE");
