namespace Kethrune.Net;

/// <summary>Sends a batch over HTTP, with the request's own address routing and call watch.</summary>
public sealed class HttpBatchTransport : IBatchTransport
{
    public static readonly HttpBatchTransport Instance = new();

    public void Send(HTTPRequest request) => request.Perform();
}
