using System.IO.Compression;
using System.Net.Http.Headers;
using System.Text;

namespace Kethrune.DevServer.Tests;

public class RequestJournalTests
{
    private static byte[] Gzip(string text)
    {
        using var output = new MemoryStream();
        using (var gzip = new GZipStream(output, CompressionLevel.Fastest))
            gzip.Write(Encoding.UTF8.GetBytes(text));
        return output.ToArray();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task GzipBodyIsJournaledAndLoggedDecompressed(bool withHeader)
    {
        using var server = new TestServer();
        const string text = "{\"seqNum\":3,\"calls\":[\"hello wörld\"]}";
        using var content = new ByteArrayContent(Gzip(text));
        content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        if (withHeader)
            content.Headers.ContentEncoding.Add("gzip");

        using var response = await server.Http.PostAsync("api/log?v=2&x=y", content);

        Assert.Equal("OK", await response.Content.ReadAsStringAsync());
        var entry = Assert.Single(server.Host.Journal.Entries("api/log"));
        Assert.Equal("POST", entry.Method);
        Assert.Equal("/api/log", entry.Path);
        Assert.Equal("?v=2&x=y", entry.Query);
        Assert.Equal(text, entry.Body);
        Assert.Equal(200, entry.Status);
        Assert.Null(entry.AccountId);
        Assert.Equal(text, Assert.Single(server.Host.Database.ReadLogLines()).Body);
    }

    [Fact]
    public async Task EveryRequestIsJournaledWithItsStatusInOrder()
    {
        using var server = new TestServer();
        await server.Http.GetStringAsync("content/ping.txt");
        (await server.Http.GetAsync("api/batch")).Dispose();
        (await server.Http.PostAsync("api/readonlybatch", new StringContent("x"))).Dispose();
        (await server.Http.GetAsync("content/nothing.json")).Dispose();

        var entries = server.Host.Journal.Entries();
        Assert.Equal(["/content/ping.txt", "/api/batch", "/api/readonlybatch", "/content/nothing.json"], entries.Select(e => e.Path));
        // The batch paths take POST only; a body they cannot read still gets a protocol reply.
        Assert.Equal([200, 404, 200, 404], entries.Select(e => e.Status));
        Assert.Equal("x", entries[2].Body);
        Assert.Empty(server.Host.Journal.Entries("/api/log"));
        Assert.Single(server.Host.Journal.Entries("/api/batch"));

        server.Host.Journal.Clear();
        Assert.Empty(server.Host.Journal.Entries());
    }

    [Fact]
    public async Task BodiesAreCappedAtOneMegabyte()
    {
        using var server = new TestServer();
        // A gzip that inflates to 8 MB must stop at the cap, not fill memory.
        string big = new('a', 8 * 1024 * 1024);
        using var gz = new ByteArrayContent(Gzip(big));
        (await server.Http.PostAsync("api/other", gz)).Dispose();
        using var raw = new StringContent(new string('b', 2 * 1024 * 1024));
        (await server.Http.PostAsync("api/other", raw)).Dispose();

        var entries = server.Host.Journal.Entries("api/other");
        Assert.Equal(2, entries.Count);
        Assert.Equal(1024 * 1024, entries[0].Body.Length);
        Assert.Equal(1024 * 1024, entries[1].Body.Length);
        Assert.All(entries[1].Body, c => Assert.Equal('b', c));
    }

    [Fact]
    public async Task BrokenGzipIsJournaledAsReceivedAndWarned()
    {
        using var server = new TestServer();
        using var content = new ByteArrayContent([0x1f, 0x8b, (byte)'n', (byte)'o', (byte)'p', (byte)'e']);
        (await server.Http.PostAsync("api/log", content)).Dispose();

        var entry = Assert.Single(server.Host.Journal.Entries("api/log"));
        Assert.EndsWith("nope", entry.Body);
        Assert.Contains(server.Host.RecentWarnings(), w => w.Contains("does not inflate"));
    }

    [Fact]
    public async Task FormLogUploadStoresTheField()
    {
        using var server = new TestServer();
        using var one = new FormUrlEncodedContent([new("log", "line one\nline two")]);
        Assert.Equal("OK", await (await server.Http.PostAsync("api/log", one)).Content.ReadAsStringAsync());
        using var two = new FormUrlEncodedContent([new("user", "7"), new("log", "boom")]);
        Assert.Equal("OK", await (await server.Http.PostAsync("api/log", two)).Content.ReadAsStringAsync());

        var lines = server.Host.Database.ReadLogLines();
        Assert.Equal("line one\nline two", lines[0].Body);
        Assert.Equal("user=7\nlog=boom\n", lines[1].Body);
        // The journal keeps the wire form.
        Assert.Equal("user=7&log=boom", server.Host.Journal.Entries("api/log")[1].Body);
    }
}
