namespace Kethrune.ContentBuild;

/// <summary>A fault in one rig source; the compiler adds the file name.</summary>
public sealed class RigSourceException : Exception
{
    public RigSourceException(string message) : base(message) { }
}
