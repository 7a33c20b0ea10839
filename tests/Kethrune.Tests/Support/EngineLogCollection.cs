namespace Kethrune.Tests;

/// <summary>Tests that read or silence the engine log share one sink; they run in this collection, alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineLogCollection
{
    public const string Name = "EngineLog";
}
