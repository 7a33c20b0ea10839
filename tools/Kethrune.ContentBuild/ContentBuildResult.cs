namespace Kethrune.ContentBuild;

/// <summary>What one run of the content build did.</summary>
public sealed record ContentBuildResult(IReadOnlyList<string> Packages, int FilesWritten, int FilesUnchanged, int FilesRemoved)
{
    /// <summary>Clips rendered this build, and those taken unchanged from the cache.</summary>
    public int SoundsRendered { get; init; }
    public int SoundsCached { get; init; }
    /// <summary>Encoded bytes of every clip shipped.</summary>
    public long AudioBytes { get; init; }
    /// <summary>Time the build spent on its sound sources.</summary>
    public TimeSpan SoundTime { get; init; }
}
