namespace Kethrune.Tests;

/// <summary>
/// Tests that capture the engine log while changing process-wide state (the culture, the platform facts); they run
/// in this collection, alone. The sink itself is per host, so capturing alone needs no collection.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineLogCollection
{
    public const string Name = "EngineLog";
}
