namespace Kethrune.Net;

/// <summary>How a batch channel sends its one request; tests put a fake here to read bodies and script replies.</summary>
public interface IBatchTransport
{
    /// <summary>Starts the request; it later finishes through <see cref="HTTPRequest.Finish"/>, raising its events.</summary>
    void Send(HTTPRequest request);
}
