/*
 * Starts a server on the temp folder and checks over HTTP that its content address answers
 * ping.txt.
 */
namespace Kethrune.DevServer.Tests;

public class SmokeTests
{
    [Fact]
    public async Task AnswersPingOnLoopback()
    {
        using var server = DevServerHost.Start(new DevServerOptions { DataDir = Path.GetTempPath() });
        using var http = new HttpClient();
        Assert.Equal("OK", await http.GetStringAsync(new Uri(server.ContentUrl, "ping.txt")));
    }
}
