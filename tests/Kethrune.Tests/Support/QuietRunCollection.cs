namespace Kethrune.Tests;

/// <summary>
/// Scenarios whose battle report was once refused by the server's replay when the machine was starved (one input
/// left over after the replay's end); they run alone, after the parallel tests, until that is found.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class QuietRunCollection
{
    public const string Name = "Quiet runs";
}
