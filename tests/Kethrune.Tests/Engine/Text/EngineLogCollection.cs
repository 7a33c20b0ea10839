namespace Kethrune.Tests.Engine;

/// <summary>Tests that read or silence the engine log share one sink; they run in this collection, one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class EngineLogCollection
{
    public const string Name = "EngineLog";
}
