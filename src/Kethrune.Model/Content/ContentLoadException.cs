namespace Kethrune.Content;

/// <summary>Tuning, curve or table content that a manager cannot load.</summary>
public sealed class ContentLoadException : Exception
{
    public ContentLoadException(string message) : base(message) { }
}
