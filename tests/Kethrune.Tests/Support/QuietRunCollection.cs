namespace Kethrune.Tests;

/// <summary>
/// Tests that may see otherwise on a starved machine; they run alone, after the parallel tests. A run against an
/// unreachable server waits in real time for its refused probes while the game's time runs on frames; the
/// three-against-three fight was once lost while fifteen scenarios ran beside it, and what lost it (the load or the
/// server's draw of the run's seed, while the squad holds back for the foes' arts) is not yet known.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class QuietRunCollection
{
    public const string Name = "Quiet runs";
}
