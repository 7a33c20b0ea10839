namespace Kethrune.Tests.Engine.Drawing;

/// <summary>Tests that read the engine log swap its global sink, so they run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DrawingLogCollection
{
    public const string Name = "Drawing engine log";
}
