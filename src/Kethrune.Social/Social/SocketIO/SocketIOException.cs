namespace Kethrune.Social.SocketIO;

/// <summary>A packet the client cannot encode, decode or read as an event.</summary>
public sealed class SocketIOException : Exception
{
    public SocketIOException(string message) : base(message) { }
    public SocketIOException(string message, Exception inner) : base(message, inner) { }
}
