namespace Kethrune.Tests;

/// <summary>
/// A scenario whose fight was once lost when the machine was starved; it runs alone, after the parallel tests, until
/// that is found. (The guest's battle that the server's replay refused was a level read wrong on the server.)
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class QuietRunCollection
{
    public const string Name = "Quiet runs";
}
