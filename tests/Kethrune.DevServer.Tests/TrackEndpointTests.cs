/*
 * Posts hand-built JSON batches over HTTP to a running test server, then reads the kept events
 * straight from its database. Batch and Bytes build the bodies, and Post adds the account's token
 * as a header. Each test starts its own server, so every count begins from an empty store. The
 * tests cover repeated events, refused bodies, and the limits on how much an account may keep and
 * how fast it may post.
 */
using System.Net;
using System.Text;

namespace Kethrune.DevServer.Tests;

/// <summary>api/{org}/1/track keeps each event once per account, and only for the account whose token came with it.</summary>
public class TrackEndpointTests
{
    /// <summary>
    /// The user and the ids go into the JSON without escaping, so pass only plain text. An event
    /// with a four-character id such as "r0e0" is 57 bytes as sent, which the tests of the bounds
    /// build on.
    /// </summary>
    private static StringContent Batch(string user, params string[] eventIds) => new(
        "{\"api_key\":\"\",\"events\":[" + string.Join(",", eventIds.Select(id => "{\"type\":\"event\",\"kingdom\":\"Battle.Win\",\"event_id\":\"" + id + "\"}"))
        + "],\"user_tag\":\"" + user + "\"}", Encoding.UTF8, "application/json");

    private static async Task<HttpResponseMessage> Post(TestServer server, HttpContent body, string token)
    {
        // The await below has to stay: returning the task directly would dispose the request, and
        // its body with it, while it is still being sent. The caller disposes the response.
        using var request = new HttpRequestMessage(HttpMethod.Post, "api/Orrinfell/1/track?current_time=2026-01-01T00:00:00Z") { Content = body };
        request.Headers.Add(TrackEndpoint.TokenHeader, token);
        return await server.Http.SendAsync(request);
    }

    [Fact]
    public async Task ABatchPostedAgainAddsNothingAndEventsStayWithTheirAccount()
    {
        using var server = new TestServer();
        var a = server.Host.Accounts.Create("alice");
        var b = server.Host.Accounts.Create("bob");
        using (var first = await Post(server, Batch(a.PlatformUserId, "e1", "e2"), a.Token))
            Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        // Two of the three ids are already kept for this account, so only "e3" counts as stored.
        using (var again = await Post(server, Batch(a.PlatformUserId, "e1", "e2", "e3"), a.Token))
            Assert.Contains("\"stored\":1", await again.Content.ReadAsStringAsync());
        // Another account may use the same ids: they are its own events.
        using (var other = await Post(server, Batch(b.PlatformUserId, "e1"), b.Token))
            Assert.Equal(HttpStatusCode.OK, other.StatusCode);

        // Read without an account id returns the events of both accounts, so the filters below
        // show whose each one is. The comparison is ordered, so the events must also come back in
        // the order they were posted.
        var kept = TrackedEvents.Read(server.Host.Database);
        Assert.Equal(new[] { "e1", "e2", "e3" }, kept.Where(e => e.AccountId == a.AccountId).Select(e => e.EventId));
        Assert.Equal(new[] { "e1" }, kept.Where(e => e.AccountId == b.AccountId).Select(e => e.EventId));
    }

    [Theory]
    [InlineData("wrong token", HttpStatusCode.Unauthorized)]
    [InlineData("no token", HttpStatusCode.Unauthorized)]
    [InlineData("not JSON", HttpStatusCode.BadRequest)]
    [InlineData("too many events", HttpStatusCode.BadRequest)]
    [InlineData("a key twice at the top", HttpStatusCode.BadRequest)]
    [InlineData("a key twice in an event", HttpStatusCode.BadRequest)]
    [InlineData("bytes that are not UTF-8 in an event", HttpStatusCode.BadRequest)]
    [InlineData("bytes that are not UTF-8 in the user tag", HttpStatusCode.BadRequest)]
    [InlineData("half a character in an event", HttpStatusCode.BadRequest)]
    [InlineData("half a character in the user tag", HttpStatusCode.BadRequest)]
    public async Task RefusedBatchesKeepNothing(string kind, HttpStatusCode expected)
    {
        // A real account exists in every row, so the refusal comes from the one thing that row
        // spoils.
        using var server = new TestServer();
        var a = server.Host.Accounts.Create("alice");
        HttpContent body = kind switch
        {
            "not JSON" => new StringContent("{events:", Encoding.UTF8, "application/json"),
            "too many events" => Batch(a.PlatformUserId, Enumerable.Range(0, TrackEndpoint.MaxEvents + 1).Select(i => "e" + i).ToArray()),
            "a key twice at the top" => new StringContent("{\"events\":[],\"user_tag\":\"x\",\"user_tag\":\"" + a.PlatformUserId + "\"}", Encoding.UTF8, "application/json"),
            "a key twice in an event" => new StringContent("{\"events\":[{\"type\":\"event\",\"event_id\":\"e1\",\"event_id\":\"e2\"}],\"user_tag\":\"" + a.PlatformUserId + "\"}", Encoding.UTF8, "application/json"),
            "bytes that are not UTF-8 in an event" => Bytes("{\"user_tag\":\"" + a.PlatformUserId + "\",\"events\":[{\"event_id\":\"\xff\xfe\",\"type\":\"t\"}]}"),
            "bytes that are not UTF-8 in the user tag" => Bytes("{\"user_tag\":\"\xff" + a.PlatformUserId + "\",\"events\":[]}"),
            "half a character in an event" => new StringContent("{\"user_tag\":\"" + a.PlatformUserId + "\",\"events\":[{\"event_id\":\"e\\ud800\",\"type\":\"t\"}]}", Encoding.UTF8, "application/json"),
            "half a character in the user tag" => new StringContent("{\"user_tag\":\"\\udc00\",\"events\":[]}", Encoding.UTF8, "application/json"),
            _ => Batch(a.PlatformUserId, "e1"),
        };
        // The two token rows send a valid batch from the default case above, so only the token can
        // cause the 401. "no token" still sends the header, with an empty value.
        string token = kind switch { "wrong token" => a.Token + "x", "no token" => "", _ => a.Token };
        using var response = await Post(server, body, token);
        Assert.Equal(expected, response.StatusCode);
        // A 400 must carry exactly one "STATUS" header, with the value "400"; GetValues throws
        // when the header is missing, which fails the test as well.
        if (expected == HttpStatusCode.BadRequest)
            Assert.Equal("400", Assert.Single(response.Headers.GetValues("STATUS")));
        // Reads all accounts, so a refused batch may not leave part of its events under any owner.
        Assert.Empty(TrackedEvents.Read(server.Host.Database));
    }

    // The text as Latin-1, so "\xff" stays the one byte it is: no UTF-8 encoder would write it.
    private static ByteArrayContent Bytes(string latin1)
    {
        var content = new ByteArrayContent(Encoding.Latin1.GetBytes(latin1));
        // ByteArrayContent sets no content type by itself; this matches what the StringContent
        // bodies send, leaving the bytes as the only difference.
        content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
        return content;
    }

    [Fact]
    public async Task AnAccountKeepsABoundedShareAndPostsAtAPace()
    {
        using var server = new TestServer(o =>
        {
            // Thirty of these small events stay far below 100,000 bytes, so here the count is the
            // bound that takes effect.
            o.TrackedEventsPerAccount = 30;
            o.TrackedBytesPerAccount = 100_000;
            o.TrackBytesPerMinute = 6_000;
        });
        var a = server.Host.Accounts.Create("alice");
        var b = server.Host.Accounts.Create("bob");
        using (var keep = await Post(server, Batch(b.PlatformUserId, "kept"), b.Token))
            Assert.Equal(HttpStatusCode.OK, keep.StatusCode);
        int refused = 0;
        // Ten events a round make a body of over 600 bytes, so twenty rounds send more than 12,000
        // bytes against 6,000 a minute. Some must be refused as long as the loop finishes well
        // within the minute.
        for (int round = 0; round < 20; round++)
        {
            using var response = await Post(server, Batch(a.PlatformUserId, Enumerable.Range(0, 10).Select(i => $"r{round}e{i}").ToArray()), a.Token);
            if (response.StatusCode == HttpStatusCode.TooManyRequests)
            {
                // Not the "STATUS" the client drops a batch on: it posts it again later.
                Assert.False(response.Headers.Contains("STATUS"));
                refused++;
            }
            else
                Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        }
        Assert.True(refused > 0, "the flood was never paced");
        var kept = TrackedEvents.Read(server.Host.Database);
        var own = kept.Where(e => e.AccountId == a.AccountId).ToList();
        // Exactly 30 means at least three batches got through before or between the refusals.
        Assert.Equal(30, own.Count);
        // The newest are kept; another account's events are untouched.
        Assert.Contains(own, e => e.EventId.EndsWith("e9", StringComparison.Ordinal));
        // The very first event goes only when more than 30 were accepted, so this proves that old
        // events make room for new ones.
        Assert.DoesNotContain(own, e => e.EventId == "r0e0");
        Assert.Single(kept, e => e.AccountId == b.AccountId);

        // One event larger than the server keeps is not kept; the bytes bound drops the oldest.
        using var big = new StringContent("{\"events\":[{\"type\":\"event\",\"event_id\":\"big\",\"pad\":\"" + new string('x', 5000)
            + "\"}],\"user_tag\":\"" + b.PlatformUserId + "\"}", Encoding.UTF8, "application/json");
        // Bob posts this one, because alice has just used up her pace and could get a 429 instead
        // of an answer about the size.
        using (var response = await Post(server, big, b.Token))
            Assert.Contains("\"rejected\":1", await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task TheBytesBoundDropsTheOldest()
    {
        // Only the bytes bound is lowered. The 25 events posted below come to 1,425 bytes as sent,
        // so they cannot all fit into 1,000.
        using var server = new TestServer(o => o.TrackedBytesPerAccount = 1_000);
        var a = server.Host.Accounts.Create("alice");
        for (int round = 0; round < 5; round++)
        {
            using var response = await Post(server, Batch(a.PlatformUserId, Enumerable.Range(0, 5).Select(i => $"r{round}e{i}").ToArray()), a.Token);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        }
        var own = TrackedEvents.Read(server.Host.Database, a.AccountId);
        // The bound is measured on the stored JSON of each event in UTF-8 bytes, not on the whole
        // request body.
        Assert.True(own.Sum(e => Encoding.UTF8.GetByteCount(e.EventJson)) <= 1_000);
        Assert.Equal("r4e4", own[^1].EventId);
        // More than five left shows that the bound trims single old events rather than keeping
        // just the last batch; fewer than 25 shows that it trimmed at all.
        Assert.True(own.Count is > 5 and < 25);
    }
}
