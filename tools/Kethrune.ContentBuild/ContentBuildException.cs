namespace Kethrune.ContentBuild;

/// <summary>A fault in the content sources; the message names the file and what is wrong.</summary>
public sealed class ContentBuildException : Exception
{
    public ContentBuildException(string message) : base(message) { }
}
