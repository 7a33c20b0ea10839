namespace Kethrune.Tests;

/// <summary>
/// Tests that change what the whole process shares (the culture new threads start with); they run alone, after the
/// parallel tests. Engine log captures, program runs and data folders are per host and flow, and need no collection.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideCollection
{
    public const string Name = "Process-wide state";
}
