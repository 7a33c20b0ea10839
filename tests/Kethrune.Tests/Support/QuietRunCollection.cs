namespace Kethrune.Tests;

/// <summary>
/// Tests that wait on real time while the game's time runs on frames: a run against an unreachable server gives its
/// refused connection probes a millisecond of real time a frame to come back, so a starved machine could change what
/// it sees. They run alone, after the parallel tests.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class QuietRunCollection
{
    public const string Name = "Quiet runs";
}
