/*
 * Starts a fresh TestServer in each network test and checks that it can be reached over loopback
 * only. The tests cover the address and port the server reports, the Host, Origin and
 * Sec-Fetch-Site headers it answers or turns away, and a connection to another 127.x address. The
 * last table skips the network and asks LoopbackOnlyMiddleware.IsAllowed directly, since peers
 * from other ranges can't be produced here.
 */
using System.Net;
using System.Net.Sockets;

namespace Kethrune.DevServer.Tests;

public class LoopbackTests
{
    [Fact]
    public async Task AnswersPingOnLoopbackEvenWithoutTheFile()
    {
        using var server = new TestServer();
        Assert.Equal(IPAddress.Loopback.ToString(), server.Host.BaseUrl.Host);
        Assert.NotEqual(0, server.Host.BaseUrl.Port);
        Assert.Equal(server.Host.Port, server.Host.BaseUrl.Port);
        Assert.Equal(new Uri(server.Host.BaseUrl, "api/"), server.Host.ApiUrl);
        Assert.Equal("OK", await server.Http.GetStringAsync(new Uri(server.Host.ContentUrl, "ping.txt")));
        Assert.Equal("OK", await server.Http.GetStringAsync("ping.txt"));
    }

    [Fact]
    public async Task TwoServersGetTheirOwnPorts()
    {
        using var a = new TestServer();
        using var b = new TestServer();
        Assert.NotEqual(a.Host.Port, b.Host.Port);
        Assert.Equal("OK", await b.Http.GetStringAsync("content/ping.txt"));
    }

    [Theory]
    [InlineData("Host: attacker.example", 403)]
    [InlineData("Host: 127.0.0.1.nip.io", 403)]
    [InlineData("Host: localhost", 200)]
    [InlineData("Host: [::1]", 200)]
    [InlineData("Origin: http://attacker.example", 403)]
    [InlineData("Origin: null", 403)]
    [InlineData("Origin: http://127.0.0.1:1", 403)]
    [InlineData("Sec-Fetch-Site: cross-site", 403)]
    [InlineData("Origin: http://127.0.0.1:{port}", 200)]
    [InlineData("Sec-Fetch-Site: none", 200)]
    public async Task OnlyLoopbackHostsAndNoForeignPagesAreServed(string header, int status)
    {
        using var server = new TestServer();
        using var request = new HttpRequestMessage(HttpMethod.Get, "api/login?platformId=1&platformUserId=x&userPIN=1234");
        var (name, value) = (header[..header.IndexOf(':')], header[(header.IndexOf(':') + 2)..].Replace("{port}", server.Host.Port.ToString()));
        // Host gets the server's real port appended, so only the host name decides the outcome of
        // those rows.
        if (name == "Host")
            request.Headers.Host = value + ":" + server.Host.Port;
        else
            request.Headers.TryAddWithoutValidation(name, value);
        using var response = await server.Http.SendAsync(request);
        Assert.Equal(status, (int)response.StatusCode);
        // A refused call must be stopped before it reaches the journal, not merely answered with
        // 403.
        if (status == 403)
            Assert.Empty(server.Host.Journal.Entries());
    }

    [Fact]
    public async Task OtherLoopbackAddressesAreNotServed()
    {
        using var server = new TestServer();
        // A wildcard listener would take 127.0.0.2 too; tests send nothing beyond the loopback range.
        await AssertRefused(IPAddress.Parse("127.0.0.2"), server.Host.Port);
    }

    private static async Task AssertRefused(IPAddress address, int port)
    {
        using var client = new TcpClient(AddressFamily.InterNetwork);
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        // Some systems refuse at once with a SocketException, others leave the attempt hanging
        // until the five-second token cancels it; both count as refused.
        var error = await Assert.ThrowsAnyAsync<Exception>(async () => await client.ConnectAsync(address, port, timeout.Token));
        Assert.True(error is SocketException or OperationCanceledException, error.ToString());
    }

    [Theory]
    [InlineData("127.0.0.1", true)]
    [InlineData("127.8.9.10", true)]
    [InlineData("::1", true)]
    [InlineData("::ffff:127.0.0.1", true)]
    [InlineData("10.1.2.3", false)]
    [InlineData("192.168.0.7", false)]
    [InlineData("::ffff:10.1.2.3", false)]
    [InlineData("fe80::1", false)]
    [InlineData(null, false)]
    public void GuardLetsOnlyLoopbackIn(string? address, bool allowed)
    {
        // Null can't be parsed, so it is handed on as it is and must be refused. The ::ffff: rows
        // are judged by the IPv4 address they carry.
        Assert.Equal(allowed, LoopbackOnlyMiddleware.IsAllowed(address is null ? null : IPAddress.Parse(address)));
    }
}
