using Xunit.Abstractions;

namespace Kethrune.Tests.Scenarios;

/// <summary>The whole game in English.</summary>
[LongScenario(Longest = true)]
public sealed class WholeGameInEnglishTests(ITestOutputHelper output) : WholeGameTests(output, "EN");
