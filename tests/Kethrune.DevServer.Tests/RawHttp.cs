using System.Net.Sockets;
using System.Text;

namespace Kethrune.DevServer.Tests;

/// <summary>
/// Sends a request target exactly as written: HttpClient would tidy "../" and escapes
/// away before the server ever saw them.
/// </summary>
public static class RawHttp
{
    public static async Task<(int Status, string Response)> GetAsync(int port, string target)
    {
        using var client = new TcpClient();
        await client.ConnectAsync("127.0.0.1", port);
        await using var stream = client.GetStream();
        byte[] request = Encoding.ASCII.GetBytes($"GET {target} HTTP/1.1\r\nHost: 127.0.0.1:{port}\r\nConnection: close\r\n\r\n");
        await stream.WriteAsync(request);
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        using var reader = new StreamReader(stream, Encoding.UTF8);
        string response = await reader.ReadToEndAsync(timeout.Token);
        string[] statusLine = response.Split("\r\n", 2)[0].Split(' ');
        return (int.Parse(statusLine[1]), response);
    }
}
