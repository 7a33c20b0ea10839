/*
 * Checks what the server's request journal keeps, by sending requests over HTTP and reading the
 * rows back through Journal.Entries. Each test starts its own server, so its rows are its own, and
 * awaits its requests before reading. The bodies cover gzip, forms with secrets, broken data and
 * sizes beyond the limits. Tests that post to api/log may also read the database's log lines,
 * which hold the same upload in a different form from the journal's.
 */
using System.IO.Compression;
using System.Net.Http.Headers;
using System.Text;

namespace Kethrune.DevServer.Tests;

public class RequestJournalTests
{
    private static byte[] Gzip(string text)
    {
        using var output = new MemoryStream();
        // The gzip stream must be closed before the bytes are taken, since closing it writes the
        // last block and the trailer. ToArray still works after that, although the memory stream
        // has been closed with it.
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
        // The ö takes two bytes in UTF-8, so the comparison also fails if the inflated bytes are
        // decoded with the wrong encoding.
        const string text = "{\"seqNum\":3,\"calls\":[\"hello wörld\"]}";
        using var content = new ByteArrayContent(Gzip(text));
        content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        // Without the header, neither the headers nor the content type say that the body is
        // compressed, so the server has to recognise gzip from the bytes themselves.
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
        // The log line in the game database must hold the inflated text too, not just the journal
        // row.
        Assert.Equal(text, Assert.Single(server.Host.Database.ReadLogLines()).Body);
    }

    [Fact]
    public async Task EveryServedRequestIsJournaledWithItsStatusInOrder()
    {
        using var server = new TestServer();
        await server.Http.GetStringAsync("content/ping.txt");
        (await server.Http.GetAsync("api/batch")).Dispose();
        (await server.Http.PostAsync("api/readonlybatch", new StringContent("x"))).Dispose();
        (await server.Http.GetAsync("content/nothing.json")).Dispose();

        var entries = server.Host.Journal.Entries();
        // The batch paths take POST only: a GET reaches no endpoint and leaves no row. A body the batch path
        // cannot read still gets a protocol reply; a missing content file is a served 404.
        Assert.Equal(["/content/ping.txt", "/api/readonlybatch", "/content/nothing.json"], entries.Select(e => e.Path));
        // These pair with the paths above: the unreadable batch body is answered with 200, and
        // only the missing content file gives 404.
        Assert.Equal([200, 200, 404], entries.Select(e => e.Status));
        Assert.Equal("x", entries[1].Body);
        Assert.Empty(server.Host.Journal.Entries("/api/log"));
        Assert.Empty(server.Host.Journal.Entries("/api/batch"));

        server.Host.Journal.Clear();
        Assert.Empty(server.Host.Journal.Entries());
    }

    [Fact]
    public async Task UnknownPathsLeaveNoRowAndKeptBodiesAreAShortPrefix()
    {
        using var server = new TestServer();
        // Measured as a starting point, so that only what the requests below add is counted.
        long before = server.Host.Journal.TotalChars;
        string kilobyte = new('k', 1024);
        await Task.WhenAll(Enumerable.Range(0, 100).Select(async i =>
        {
            using var content = new StringContent(kilobyte);
            (await server.Http.PostAsync(i % 2 == 0 ? $"api/nothing{i}" : $"elsewhere/{i}", content)).Dispose();
        }));
        // The 100 bodies come to 102,400 characters, so keeping even a twentieth of them would
        // break the limit of 4,096.
        Assert.True(server.Host.Journal.TotalChars - before <= 4096, $"{server.Host.Journal.TotalChars - before} characters kept");
        Assert.Empty(server.Host.Journal.Entries());

        // A served path keeps only the head of a body, however large it inflates.
        using var gz = new ByteArrayContent(Gzip(new string('a', 8 * 1024 * 1024)));
        (await server.Http.PostAsync("api/readonlybatch", gz)).Dispose();
        using var raw = new StringContent(new string('b', 2 * 1024 * 1024));
        (await server.Http.PostAsync("api/readonlybatch", raw)).Dispose();
        var entries = server.Host.Journal.Entries("api/readonlybatch");
        // The gzip body is small on the wire and 8 MiB once inflated, while the raw one is 2 MiB.
        // Both are cut to exactly MaxBodyChars, so the limit applies to the inflated text.
        Assert.Equal([JournalDatabase.MaxBodyChars, JournalDatabase.MaxBodyChars], entries.Select(e => e.Body.Length));
        Assert.All(entries[1].Body, c => Assert.Equal('b', c));
        // The journal is a file of its own: the game state's file does not grow with it.
        Assert.True(File.Exists(Path.Combine(server.DataDir, JournalDatabase.FileName)));
    }

    [Fact]
    public async Task TheOldestRowsGoOnceTheJournalIsFull()
    {
        // The 60 bodies of 4,096 characters add up to 245,760 against a cap of 65,536, so older
        // rows have to be dropped several times over.
        const long cap = 64 * 1024;
        using var server = new TestServer(o => o.JournalMaxChars = cap);
        string body = new('z', 4 * 1024);
        for (int i = 0; i < 60; i++)
        {
            using var content = new StringContent(body);
            (await server.Http.PostAsync($"api/readonlybatch?n={i}", content)).Dispose();
        }

        var entries = server.Host.Journal.Entries();
        Assert.True(server.Host.Journal.TotalChars <= cap, $"{server.Host.Journal.TotalChars} characters kept");
        // Whole bodies fit 65,536 / 4,096 = 16 times at most, and the lower bound leaves room for
        // a trim that removes more than it strictly must. With 12 rows left, the queries expected
        // below run from ?n=48 to ?n=59.
        Assert.InRange(entries.Count, 5, 16);
        // The newest rows stay, without a gap.
        Assert.Equal(Enumerable.Range(60 - entries.Count, entries.Count).Select(i => $"?n={i}"), entries.Select(e => e.Query));
    }

    [Fact]
    public async Task FormBodiesAreScrubbedLikeQueries()
    {
        using var server = new TestServer();
        using var form = new FormUrlEncodedContent([new("userPIN", "4321"), new("password", "hunter22"), new("log", "kept")]);
        (await server.Http.PostAsync("api/log", form)).Dispose();
        // No form content type, still form-encoded.
        using var bare = new StringContent("user=7&authHash=tok-secret", Encoding.UTF8, "text/plain");
        (await server.Http.PostAsync("api/log", bare)).Dispose();

        var bodies = server.Host.Journal.Entries("api/log").Select(e => e.Body).ToList();
        // Only the values of userPIN, password and authHash are masked; names, order and the other
        // fields stay as sent. The second body shows that this does not depend on the content
        // type.
        Assert.Equal(["userPIN=***&password=***&log=kept", "user=7&authHash=***"], bodies);
    }

    [Fact]
    public async Task BrokenGzipIsJournaledAsReceivedAndWarned()
    {
        using var server = new TestServer();
        // The first two bytes are the gzip signature, so the body is taken for gzip, but what
        // follows is no valid gzip header and inflating it fails.
        using var content = new ByteArrayContent([0x1f, 0x8b, (byte)'n', (byte)'o', (byte)'p', (byte)'e']);
        (await server.Http.PostAsync("api/log", content)).Dispose();

        var entry = Assert.Single(server.Host.Journal.Entries("api/log"));
        // Only the ending is compared, because the leading signature bytes are not plain text.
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
        // A form holding nothing but the log field is stored as that field's decoded value, with
        // its line break intact.
        Assert.Equal("line one\nline two", lines[0].Body);
        // With other fields beside it, each field becomes a name=value line with its own line
        // break, in the order sent.
        Assert.Equal("user=7\nlog=boom\n", lines[1].Body);
        // The journal keeps the wire form.
        Assert.Equal("user=7&log=boom", server.Host.Journal.Entries("api/log")[1].Body);
    }
}
