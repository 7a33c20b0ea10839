namespace Kethrune.Tests.Desktop;

/// <summary>
/// Runs of the program share process-wide state (the game's bootstrap statics, the engine log's sink),
/// so they run alone.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProgramCollection
{
    public const string Name = "Program runs";
}
