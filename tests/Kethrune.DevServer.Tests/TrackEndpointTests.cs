using System.Net;
using System.Text;

namespace Kethrune.DevServer.Tests;

/// <summary>api/{org}/1/track keeps each event once per account, and only for the account whose token came with it.</summary>
public class TrackEndpointTests
{
    private static StringContent Batch(string user, params string[] eventIds) => new(
        "{\"api_key\":\"\",\"events\":[" + string.Join(",", eventIds.Select(id => "{\"type\":\"event\",\"kingdom\":\"Battle.Win\",\"event_id\":\"" + id + "\"}"))
        + "],\"user_tag\":\"" + user + "\"}", Encoding.UTF8, "application/json");

    private static async Task<HttpResponseMessage> Post(TestServer server, HttpContent body, string token)
    {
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
        using (var again = await Post(server, Batch(a.PlatformUserId, "e1", "e2", "e3"), a.Token))
            Assert.Contains("\"stored\":1", await again.Content.ReadAsStringAsync());
        // Another account may use the same ids: they are its own events.
        using (var other = await Post(server, Batch(b.PlatformUserId, "e1"), b.Token))
            Assert.Equal(HttpStatusCode.OK, other.StatusCode);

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
    public async Task RefusedBatchesKeepNothing(string kind, HttpStatusCode expected)
    {
        using var server = new TestServer();
        var a = server.Host.Accounts.Create("alice");
        HttpContent body = kind switch
        {
            "not JSON" => new StringContent("{events:", Encoding.UTF8, "application/json"),
            "too many events" => Batch(a.PlatformUserId, Enumerable.Range(0, TrackEndpoint.MaxEvents + 1).Select(i => "e" + i).ToArray()),
            "a key twice at the top" => new StringContent("{\"events\":[],\"user_tag\":\"x\",\"user_tag\":\"" + a.PlatformUserId + "\"}", Encoding.UTF8, "application/json"),
            "a key twice in an event" => new StringContent("{\"events\":[{\"type\":\"event\",\"event_id\":\"e1\",\"event_id\":\"e2\"}],\"user_tag\":\"" + a.PlatformUserId + "\"}", Encoding.UTF8, "application/json"),
            _ => Batch(a.PlatformUserId, "e1"),
        };
        string token = kind switch { "wrong token" => a.Token + "x", "no token" => "", _ => a.Token };
        using var response = await Post(server, body, token);
        Assert.Equal(expected, response.StatusCode);
        if (expected == HttpStatusCode.BadRequest)
            Assert.Equal("400", Assert.Single(response.Headers.GetValues("STATUS")));
        Assert.Empty(TrackedEvents.Read(server.Host.Database));
    }
}
