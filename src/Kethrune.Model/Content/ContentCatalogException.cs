namespace Kethrune.Content;

/// <summary>A set of source templates that cannot be turned into a catalog.</summary>
public sealed class ContentCatalogException : Exception
{
    public ContentCatalogException(string message) : base(message) { }
}
