namespace Kethrune.ContentBuild;

/// <summary>What one run of the content build did.</summary>
public sealed record ContentBuildResult(IReadOnlyList<string> Packages, int FilesWritten, int FilesUnchanged, int FilesRemoved);
