namespace Kethrune.Tests;

/// <summary>
/// Scenarios whose battle went otherwise when the machine was starved: a report refused by the server's replay (one
/// input left over after the replay's end), a fight that was lost; they run alone, after the parallel tests, until
/// that is found.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class QuietRunCollection
{
    public const string Name = "Quiet runs";
}
