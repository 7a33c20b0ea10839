namespace Kethrune.DevServer.Shared;

/// <summary>The database cannot be opened or does not fit this server.</summary>
public sealed class DevDatabaseException : Exception
{
    public DevDatabaseException(string message) : base(message) { }
    public DevDatabaseException(string message, Exception inner) : base(message, inner) { }
}
