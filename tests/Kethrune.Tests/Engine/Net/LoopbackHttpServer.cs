/*
 * Serves canned replies over real sockets, so that HTTP client code can be tested without an
 * outside network. The constructor starts listening and runs AcceptLoop in the background, which
 * hands each connection to its own Serve task. Serve reads the request, records it in Received,
 * asks the handler for a Reply and writes it out. Dispose cancels the token that the loop, the
 * stalls and the writes share.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Kethrune.Tests.Engine.Net;

/// <summary>A tiny HTTP/1.1 server on 127.0.0.1 for tests: one request per connection, then close.</summary>
public sealed class LoopbackHttpServer : IDisposable
{
    public sealed record Request(string Method, string Target, Dictionary<string, string> Headers, byte[] Body)
    {
        public string BodyText => Encoding.UTF8.GetString(Body);
    }

    /// <summary>
    /// A null StallBeforeHeaders means the reply is sent at once.
    /// </summary>
    public sealed record Reply(int Status, string Reason, byte[] Body, string ContentType = "text/plain", TimeSpan? StallBeforeHeaders = null);

    /// <summary>
    /// Port 0 lets the system choose a free port, so several servers can run side by side; BaseUrl
    /// tells which one it got.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Func<Request, Reply> _handler;
    private readonly Task _loop;

    public LoopbackHttpServer(Func<Request, Reply> handler)
    {
        // Must be set before the loop starts, because a connection may call it straight away.
        _handler = handler;
        _listener.Start();
        _loop = Task.Run(AcceptLoop);
    }

    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

    public List<Request> Received { get; } = new();

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            // Not awaited, so a stalled reply doesn't keep other connections waiting.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var request = await ReadRequest(stream);
                // Serve tasks run side by side, hence the lock. Recording comes before the handler
                // and the stall, so a request shows up here even if it never gets its reply.
                lock (Received) Received.Add(request);
                var reply = _handler(request);
                if (reply.StallBeforeHeaders is TimeSpan stall) await Task.Delay(stall, _stop.Token);
                var head = $"HTTP/1.1 {reply.Status} {reply.Reason}\r\nContent-Type: {reply.ContentType}\r\n" +
                           $"Content-Length: {reply.Body.Length}\r\nX-Test: one\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head), _stop.Token);
                // In chunks, so the client really streams.
                for (int i = 0; i < reply.Body.Length; i += 8192)
                    await stream.WriteAsync(reply.Body.AsMemory(i, Math.Min(8192, reply.Body.Length - i)), _stop.Token);
            }
            catch (Exception) { /* the client went away or the server stopped */ }
        }
    }

    /// <summary>
    /// Reads one byte at a time up to the blank line, so that no byte of the body is swallowed with
    /// the headers. The body's length comes from Content-Length, and without that header it is
    /// taken as empty.
    /// </summary>
    private static async Task<Request> ReadRequest(NetworkStream stream)
    {
        var buffer = new List<byte>();
        var one = new byte[1];
        while (buffer.Count < 4 || !(buffer[^4] == '\r' && buffer[^3] == '\n' && buffer[^2] == '\r' && buffer[^1] == '\n'))
        {
            if (await stream.ReadAsync(one) == 0) throw new IOException("closed");
            buffer.Add(one[0]);
        }
        var lines = Encoding.ASCII.GetString(buffer.ToArray()).Split("\r\n");
        var first = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1).Where(l => l.Length > 0))
        {
            int colon = line.IndexOf(':');
            headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        var body = new byte[headers.TryGetValue("Content-Length", out var len) ? int.Parse(len) : 0];
        await stream.ReadExactlyAsync(body);
        return new Request(first[0], first[1], headers, body);
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        // Waits for the accept loop, at most two seconds; Serve tasks still running are not waited
        // for.
        try { _loop.Wait(TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
    }
}
