/*
 * Posts log bodies to a new test server per case and checks both the HTTP answer and the log lines
 * held in its database. Checking both matters because a refusal that had already written part of
 * the body would pass on status alone.
 */
using System.Net;
using System.Text;

namespace Kethrune.DevServer.Tests;

/// <summary>api/log takes every body kind up to the same cap; past it, 413 and nothing stored, never a 500.</summary>
public class LogUploadLimitTests
{
    /// <summary>
    /// Rows hold factories, so a body is built only when its case runs and the test can dispose it.
    /// The 2,000 fields come to only about 15 KB, which tests field count rather than size; the
    /// gzip body is small on the wire and large only once inflated.
    /// </summary>
    public static TheoryData<string, Func<HttpContent>> Oversized() => new()
    {
        { "2 MB multipart file", () => new MultipartFormDataContent { { new ByteArrayContent(new byte[2 * 1024 * 1024]), "log", "log.txt" } } },
        { "5 MB form value", () => new FormUrlEncodedContent([new("log", new string('v', 5 * 1024 * 1024))]) },
        { "2,000 form fields", () => new StringContent(string.Join('&', Enumerable.Range(0, 2000).Select(i => $"f{i}=1")), Encoding.UTF8, "application/x-www-form-urlencoded") },
        { "2 MB raw body", () => new StringContent(new string('r', 2 * 1024 * 1024)) },
        { "gzip inflating to 8 MB", () => new ByteArrayContent(BatchTestClient.Gzip(new string('g', 8 * 1024 * 1024))) },
    };

    [Theory]
    [MemberData(nameof(Oversized))]
    public async Task OversizedUploadsGet413AndStoreNothing(string name, Func<HttpContent> make)
    {
        using var server = new TestServer();
        using var content = make();
        using var response = await server.Http.PostAsync("api/log", content);
        Assert.True(response.StatusCode == HttpStatusCode.RequestEntityTooLarge, $"{name}: {(int)response.StatusCode}");
        Assert.Empty(server.Host.Database.ReadLogLines());
        // The server still answers.
        Assert.Equal("OK", await server.Http.GetStringAsync("ping.txt"));
    }

    [Fact]
    public async Task ACutGzipLogIsRefusedNotStoredInPart()
    {
        using var server = new TestServer();
        byte[] whole = BatchTestClient.Gzip(string.Join('\n', Enumerable.Range(0, 2000).Select(i => $"log line {i}")));
        // Half the compressed bytes keep a valid gzip start, so some lines can inflate before the
        // data runs out.
        using var content = new ByteArrayContent(whole[..(whole.Length / 2)]);
        using var response = await server.Http.PostAsync("api/log", content);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Empty(server.Host.Database.ReadLogLines());
    }

    [Fact]
    public async Task AMultipartLogUnderTheCapIsStored()
    {
        using var server = new TestServer();
        using var content = new MultipartFormDataContent { { new StringContent("7"), "user" }, { new ByteArrayContent("boom"u8.ToArray()), "log", "log.txt" } };
        using var response = await server.Http.PostAsync("api/log", content);
        Assert.Equal("OK", await response.Content.ReadAsStringAsync());
        // Parts become name=value lines in the order sent, the file under its field name "log"
        // rather than "log.txt", all in one stored entry.
        Assert.Equal("user=7\nlog=boom\n", Assert.Single(server.Host.Database.ReadLogLines()).Body);
    }
}
